/*
 * Steers a player's hole with scripted pointer and key input and checks where it goes, then lets
 * another hole kill it and follows the countdown, the revival and the calls to the scripts. Input
 * set on the scripted device is seen by the game when the host steps a frame, so each press, move
 * or release is followed by a step. The tests build single holes and not a whole match, so they
 * set SceneMgr.IsCanMove and CommonData.GameMode themselves.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Devices;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;

namespace Game.Tests.Game;

/// <summary>The player's hole: steered by the content's joystick, its death and revival heard by the scripts.</summary>
[Collection(HostCollection.Name)]
public sealed class PlayerTests : MatchTest
{
    /// <summary>
    /// Pointer and keys stay as last set until they are released, so one call covers a drag or a
    /// key held over many frames.
    /// </summary>
    private readonly ScriptedInput input;

    /// <summary>
    /// Runs after the MatchTest constructor, so the host already exists. The fixed screen size
    /// gives the pixel positions used below the same meaning in every run.
    /// </summary>
    public PlayerTests()
    {
        input = ScriptedInput.Attach(Host);
        Host.Settings.SetScreenSize(1920, 1080);
    }

    /// <summary>
    /// Overrides the template's radius and touch area so the tests do not depend on the content's
    /// values. With a radius of 200, a drag of 100 pixels is half strength.
    /// </summary>
    private Joystick MakeJoystick()
    {
        var template = SResources.Load<SceneObject>("Prefabs/UI/Joystick", LoadType.AssetBundle)!;
        var stick = SceneObject.Instantiate(template).GetComponentInChildren<Joystick>()!;
        stick.joystickRadius = 200f;
        stick.touchArea = new Engine.Mathematics.Rect(0f, 0f, 1f, 1f);
        return stick;
    }

    /// <summary>
    /// Brings an angle into 0 to 360, because % keeps the sign in C#: -225 stays -225, plus 360 is
    /// 135, and the last % leaves 135.
    /// </summary>
    private static float Yaw(Transform t) => ((t.LocalEulerAngles.Y % 360f) + 360f) % 360f;

    /// <summary>
    /// Runs the same drag with the move flag off and then on: the arrow must follow the stick in
    /// both cases, the hole only in the second.
    /// </summary>
    [Fact]
    public void The_joystick_turns_the_arrow_at_once_but_moves_the_hole_only_once_holes_may_move()
    {
        MakeJoystick();
        var player = Hole<Player>(Vector3.Zero);
        Host.Step();
        var skin = player.HoleSkin!;
        Assert.False(skin.TrJiantou!.SceneObject.ActiveSelf);

        SceneMgr.IsCanMove = false;
        input.PressPointer(new Vector2(800f, 500f));
        // The press needs a frame of its own, so the stick takes this point as its centre before
        // the pointer moves away.
        Host.Step();
        // Down and to the left, half strength: angle360 225.
        input.MovePointer(new Vector2(800f - 70.7107f, 500f - 70.7107f));
        Host.Step(10);
        Assert.True(skin.TrJiantou.SceneObject.ActiveSelf);
        Assert.Equal(135f, Yaw(skin.TrRotate!), 2);
        Assert.Equal(Vector3.Zero, player.Transform.Position);

        SceneMgr.IsCanMove = true;
        Host.Step(30);
        // 30 frames at speed 10 × strength 0.5, towards screen lower left = world −x, −z.
        float travelled = 30 * Host.FrameTime * 10f * 0.5f;
        var p = player.Transform.Position;
        // The drag is diagonal, so each axis gets √0.5 of the way. At 60 frames a second the way
        // is 2.5 and each axis about 1.77.
        Assert.Equal(-travelled * MathF.Sqrt(0.5f), p.X, 3);
        Assert.Equal(-travelled * MathF.Sqrt(0.5f), p.Z, 3);
        Assert.Equal(0f, p.Y, 4);

        // No drift after release.
        input.ReleasePointer();
        Host.Step(10);
        Assert.Equal(p, player.Transform.Position);
    }

    /// <summary>
    /// Keys count as full strength. The drag is about 424 pixels long, well past the radius of 200,
    /// so its strength must be capped at 1 for the two ways to match.
    /// </summary>
    [Fact]
    public void Keys_move_the_hole_exactly_as_a_drag_to_the_ring_does()
    {
        MakeJoystick();
        var player = Hole<Player>(Vector3.Zero);
        SceneMgr.IsCanMove = true;
        Host.Step();

        input.PressPointer(new Vector2(800f, 500f));
        Host.Step();
        input.MovePointer(new Vector2(800f + 300f, 500f + 300f));
        Host.Step(40);
        input.ReleasePointer();
        // Lets the stick see the release before the hole is put back, so the second run starts
        // from rest.
        Host.Step();
        var byDrag = player.Transform.Position;

        player.Transform.Position = Vector3.Zero;
        input.PressKey(Key.W).PressKey(Key.D);
        // The frame of the key press moves as the frame of the drag's move did.
        Host.Step(40);
        input.ReleaseKey(Key.W).ReleaseKey(Key.D);
        Host.Step();
        var byKeys = player.Transform.Position;

        // Two holes that never moved would also be equal. At 60 frames a second, 40 frames at
        // speed 10 give about 4.71 on each axis, so 4 is a fair lower bound.
        Assert.True(byDrag.X > 4f && byDrag.Z > 4f);
        Assert.Equal(byDrag.X, byKeys.X, 3);
        Assert.Equal(byDrag.Z, byKeys.Z, 3);
    }

    /// <summary>
    /// Mode 2 is the one a match against robots sets. In both modes the hole dies and revives in
    /// the same way; only the countdown ring differs.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Death_reaches_the_scripts_and_the_countdown_shows_only_against_robots(int mode, bool countdown)
    {
        CommonData.GameMode = mode;
        SceneMgr.IsCanMove = true;
        var heard = new List<string>();
        var player = Hole<Player>(Vector3.Zero, name: "Me");
        // Notes IsDead at the moment of the call, so the text proves that the flag is set before
        // the scripts hear of the death.
        player.IsKilledAction = () => heard.Add("killed " + player.IsDead);
        player.KillAction = () => heard.Add("kill");
        // Starts 60 away, because growing to level 4 steps frames and a nearer killer could take
        // the player before the test is ready.
        var killer = Hole<BaseHole>(new Vector3(60f, 0f, 0f), HoleLayers.Player + 1, name: "Max");
        Host.Step();
        AtLevel(killer, 4);
        killer.Transform.Position = new Vector3(1f, 0f, 0f);
        Host.Step();

        Assert.Equal(new[] { "killed True" }, heard);
        Assert.Equal(1, CountContaining("---IsKilled---"));
        Assert.Same(killer, player.AttAckPlayer);
        var ring = NodeTools(player, "Resurrection");
        Assert.Equal(countdown, ring.ActiveSelf);
        var fill = NodeTools(player, "DownTime").GetComponent<Image>()!;
        var label = NodeTools(player, "DownTimeLabel").GetComponent<Text>()!;
        // Moved off again, or the player would revive within the killer's reach.
        killer.Transform.Position = new Vector3(60f, 0f, 0f);

        if (countdown)
        {
            var seen = new List<string>();
            // Notes the label only when it changes, so the list holds one entry per number shown.
            // The frame limit ends the loop if the ring never hides.
            for (int i = 0; i < 5 * 60 && ring.ActiveSelf; i++)
            {
                if (seen.Count == 0 || seen[^1] != label.Content) seen.Add(label.Content);
                Host.Step();
            }
            // 5, 4, 3, 2, 1, then hidden, the fill having grown to full.
            Assert.Equal(new[] { "5", "4", "3", "2", "1" }, seen);
            Assert.False(ring.ActiveSelf);
            // The last frame before hiding can fall a little short of a full ring, hence 0.98 and
            // not 1.
            Assert.True(fill.FillAmount >= 0.98f);
        }
        else
        {
            // Without a countdown the label keeps its first text. 4.9 seconds here and the 0.2
            // below pass the revival at 5 seconds.
            Host.StepSeconds(4.9f);
            Assert.Equal("5", label.Content);
            Assert.False(ring.ActiveSelf);
        }

        // Revived 5 s after the death, with its level, on the spot; the scripts hear nothing more.
        Host.StepSeconds(0.2f);
        Assert.False(player.IsDead);
        Assert.True(player.BlackHole!.ActiveSelf);
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        Assert.Single(heard);
    }

    /// <summary>
    /// Searches inactive nodes too, since the ring is hidden most of the time. Single throws if the
    /// name is missing or occurs twice.
    /// </summary>
    private static SceneObject NodeTools(BaseHole hole, string name) =>
        hole.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.SceneObject.Name == name).SceneObject;

    /// <summary>
    /// OnTouchMove is static and outlives the hole. The two listeners are the player's own and the
    /// one added here, and both are gone after the death, so other code listening to the stick must
    /// subscribe again for a new player.
    /// </summary>
    [Fact]
    public void The_death_of_the_player_drops_every_joystick_listener()
    {
        var player = Hole<Player>(Vector3.Zero);
        Host.Step();
        Joystick.OnTouchMove += _ => { };
        Assert.Equal(2, Joystick.OnTouchMove!.GetInvocationList().Length);
        EngineObject.Destroy(player.SceneObject);
        Host.Step();
        Assert.Null(Joystick.OnTouchMove);
    }
}
