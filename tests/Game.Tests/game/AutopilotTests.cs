using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Devices;

namespace Game.Tests.Game;

/// <summary>The autopilot plays through the input: its own finger, held in the joystick's area and dragged towards its target.</summary>
[Collection(HostCollection.Name)]
public sealed class AutopilotTests : MatchTest
{
    [Fact]
    public void During_a_match_a_finger_drags_towards_the_target_and_lifts_when_the_match_ends()
    {
        var pilot = Autopilot.Install(Host);
        Manager.GameStart("testcity", "Ann", 0);
        Host.StepSeconds(1f);
        // Holes are held still at first: no finger yet.
        Assert.Equal(0, Input.TouchCount);
        Host.StepSeconds(SceneMgr.StartDelay);

        var touch = Input.GetTouch(0);
        Assert.Equal(Autopilot.FingerId, touch.FingerId);
        Assert.True(touch.Position.Y < Engine.Runtime.Screen.Height * 0.8f, "the finger is in the joystick's area");
        Assert.NotNull(pilot.Target);
        var here = PlayerPool.Player!.Transform.Position;
        var want = Vector2.Normalize(new Vector2(pilot.Target!.Value.X - here.X, pilot.Target.Value.Z - here.Z));
        var origin = new Vector2(Engine.Runtime.Screen.Width * 0.5f, Engine.Runtime.Screen.Height * 0.3f);
        var drag = Vector2.Normalize(touch.Position - origin);
        // Screen right is world +x and screen up world +z.
        Assert.True(Vector2.Dot(want, drag) > 0.99f, $"drag {drag} towards {want}");

        Manager.GameOver();
        Host.Step(2);
        Assert.Equal(0, Input.TouchCount);
    }
}
