using System.Numerics;
using Engine.Scenes;

namespace Game.Tests.Game.Render;

[Collection(HostCollection.Name)]
public sealed class RotateTests : GameHostTest
{
    [Fact]
    public void A_spinner_turns_a_hundred_degrees_a_second_about_the_vertical_from_where_it_stood()
    {
        var obj = new SceneObject("Spinner");
        obj.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        var spin = obj.AddComponent<Rotate>();
        // The first frame takes the angles and turns on from them: sixty frames of a second make 100 degrees.
        Host.Step(60);
        Assert.Equal(130f, spin.angle.Y, 2);
        Assert.Equal(130f, obj.Transform.EulerAngles.Y, 1);
    }
}
