using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Scenes;

namespace Game.Tests.Game;

[Collection(HostCollection.Name)]
public sealed class SwallowTests : MatchTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the ground is laid before any hole or
    /// object is placed.
    /// </summary>
    public SwallowTests() => Ground();

    public static TheoryData<string, int, bool> Fits => new()
    {
        // Props fit a level-1 hole (swallowing size 2).
        { "1001_Hydrant", 1, true },
        { "1004_Bench", 1, true },
        { "1005_Tree", 1, true },
        // Cars from level 3 (size 6): a taxi is 4.5 wide, a van 5.5.
        { "3004_Taxi", 2, false },
        { "3004_Taxi", 3, true },
        { "4011_Van", 3, true },
        // Houses from level 5 to 7.
        { "5001_Cottage", 4, false },
        { "5001_Cottage", 5, true },
        { "5003_House", 7, true },
        // Blocks from level 8, towers late.
        { "6001_Block", 7, false },
        { "6001_Block", 8, true },
        { "7002_HighTower", 15, false },
        { "7002_HighTower", 16, true },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_hole_swallows_what_fits_and_only_presses_on_the_rest(string template, int level, bool swallowed)
    {
        var hole = Hole<BaseHole>(new Vector3(-40f, 0f, 0f));
        AtLevel(hole, level);
        // The small z offset, a tenth of the hole's radius, and the yaw keep the object from
        // meeting the rim squarely.
        var building = Building(template, new Vector3(0f, 0f, 0.1f * hole.HoleRadius), yaw: 20f);
        // The hole drives over the object from one side, as a player steers onto it, and stops past its centre.
        var start = new Vector3(-hole.HoleRadius * 1.6f, 0f, 0f);
        // The run is 1.85 radii long; at level 3 the hole covers it at (3 - 1) * 0.5 + 10 = 11
        // units a second.
        var stop = new Vector3(hole.HoleRadius * 0.25f, 0f, 0f);
        // At the speed of the level.
        float approachFrames = Vector3.Distance(start, stop) / ((level - 1) * 0.5f + 10f) * 60f;
        // Read after AtLevel, so any score that raising the level leaves behind is not taken for
        // the object's.
        int scoreBefore = hole.Score;

        float lowest = 0f;
        bool tipped = false;
        int sinkingFrames = 0;
        var obj = building.SceneObject;
        // 900 frames are 15 seconds; an object that is swallowed ends the loop early through its
        // active flag.
        for (int frame = 0; frame < 900 && obj.ActiveSelf; frame++)
        {
            // Capped at 1, so after the approach the hole rests at stop while the object goes on
            // sinking.
            hole.Transform.Position = Vector3.Lerp(start, stop, MathF.Min(1f, frame / approachFrames));
            Host.Step();
            var y = obj.Transform.Position.Y;
            lowest = MathF.Min(lowest, y);
            if (y < -0.2f) sinkingFrames++;
            // An up vector below 0.97 means a lean of more than about 14 degrees; the 20 degree
            // yaw does not affect it.
            tipped |= Vector3.Dot(obj.Transform.Up, Vector3.UnitY) < 0.97f;
        }

        // Holds for both outcomes: even an object that is too wide is claimed by the hole and
        // handed to physics, and the layer is what sets them apart.
        Assert.Same(hole, building.Hole);
        Assert.False(building.Rigbody!.IsKinematic);
        if (swallowed)
        {
            Assert.False(obj.ActiveSelf, $"still at {obj.Transform.Position} on layer {obj.Layer}");
            Assert.Equal(scoreBefore + building.Score, hole.Score);
            // It went down under physics over several frames, not in one jump; from cars up it tipped
            // over the rim on the way (props just pop in).
            if (building.EatedSize > 2f) Assert.True(tipped, "did not tip");
            Assert.True(sinkingFrames >= 3, "sank over " + sinkingFrames + " frames");
            Assert.Equal(hole.Layer, obj.Layer);
        }
        else
        {
            Assert.True(obj.ActiveSelf);
            Assert.Equal(HoleLayers.Building, obj.Layer);
            Assert.True(lowest > -0.5f, "sank to " + lowest);
            Assert.Equal(scoreBefore, hole.Score);
        }
    }

    // The smaller horizontal side decides: a long object fits sideways.
    [Theory]
    [InlineData(2.0f, 3f, true)]
    [InlineData(2.01f, 3f, false)]
    [InlineData(3f, 2.0f, true)]
    [InlineData(3f, 2.01f, false)]
    public void An_object_as_wide_as_the_swallowing_size_is_taken_onto_the_holes_layer(float sizeX, float sizeZ, bool taken)
    {
        var hole = Hole<BaseHole>(Vector3.Zero);
        Host.StepSeconds(0.3f);
        var obj = new SceneObject("1001 test");
        obj.Transform.Position = new Vector3(0f, 0f, 0f);
        var box = obj.AddComponent<Engine.Physics.BoxCollider>();
        box.Size = new Vector3(sizeX, 0.5f, sizeZ);
        box.Center = new Vector3(0f, 0.25f, 0f);
        var building = obj.AddComponent<BaseBuilding>();
        Assert.Equal(MathF.Min(sizeX, sizeZ), building.EatedSize);
        Host.Step(2);
        Assert.Equal(taken ? hole.Layer : HoleLayers.Building, obj.Layer);
        Assert.False(building.Rigbody!.IsKinematic);
        Assert.Same(hole, building.Hole);
    }

    // A level-3 hole with a driving taxi in its trigger: the taxi is taken onto the hole's layer and its mover stops.
    private (BaseHole Hole, BaseBuilding Car, Com.VarekGame.Hole.PathTools.MoveController Mover) TaxiInTheTrigger()
    {
        var hole = Hole<BaseHole>(Vector3.Zero);
        AtLevel(hole, 3);
        var car = Building("3004_Taxi", new Vector3(3f, 0f, 0f));
        var mover = car.SceneObject.AddComponent<Com.VarekGame.Hole.PathTools.MoveController>();
        mover.Rigidbody = car.Rigbody;
        Host.Step(2);
        Assert.Equal(hole.Layer, car.SceneObject.Layer);
        Assert.True(mover.isStop);
        return (hole, car, mover);
    }

    [Fact]
    public void What_leaves_the_trigger_before_it_sinks_goes_back_to_the_city_and_its_mover_drives_on()
    {
        var (hole, car, mover) = TaxiInTheTrigger();

        hole.Transform.Position = new Vector3(-60f, 0f, 0f);
        Host.Step(2);
        Assert.Equal(HoleLayers.Building, car.SceneObject.Layer);
        Assert.False(mover.isStop);
        Assert.True(car.Rigbody!.IsKinematic);
        Assert.True(car.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_object_below_the_ground_goes_off_whatever_moved_it_there_and_scores_only_for_a_hole_that_touched_it()
    {
        var hole = Hole<BaseHole>(new Vector3(80f, 0f, 0f));
        var untouched = Building("3004_Taxi", new Vector3(-40f, 0f, 0f));
        var resting = Building("3004_Taxi", new Vector3(-20f, 0f, 0f));
        Host.Step(2);
        untouched.Transform.Position = new Vector3(-40f, -50f, 0f);
        Host.Step(2);
        Assert.False(untouched.SceneObject.ActiveSelf);
        Assert.True(resting.SceneObject.ActiveSelf);
        Assert.Equal(0, hole.Score);
    }

    [Fact]
    public void What_has_sunk_when_it_leaves_the_trigger_stays_in_the_hole_and_its_mover_stays_stopped()
    {
        var (hole, car, mover) = TaxiInTheTrigger();

        // Already below the rim when the hole moves off.
        car.Transform.Position = new Vector3(3f, -0.6f, 0f);
        hole.Transform.Position = new Vector3(-60f, 0f, 0f);
        Host.Step(2);
        Assert.Equal(hole.Layer, car.SceneObject.Layer);
        Assert.True(mover.isStop);
        Assert.False(car.Rigbody!.IsKinematic);
    }
}
