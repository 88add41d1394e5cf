using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Scenes;

namespace Game.Tests.Game;

[Collection(HostCollection.Name)]
public sealed class SwallowTests : MatchTest
{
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
        var building = Building(template, new Vector3(0f, 0f, 0.1f * hole.HoleRadius), yaw: 20f);
        // The hole drives over the object from one side, as a player steers onto it, and stops past its centre.
        var start = new Vector3(-hole.HoleRadius * 1.6f, 0f, 0f);
        var stop = new Vector3(hole.HoleRadius * 0.25f, 0f, 0f);
        int scoreBefore = hole.Score;

        float lowest = 0f;
        bool tipped = false;
        int sinkingFrames = 0;
        var obj = building.SceneObject;
        for (int frame = 0; frame < 600 && obj.ActiveSelf; frame++)
        {
            hole.Transform.Position = Vector3.Lerp(start, stop, MathF.Min(1f, frame / 120f));
            Host.Step();
            var y = obj.Transform.Position.Y;
            lowest = MathF.Min(lowest, y);
            if (y < -0.2f) sinkingFrames++;
            tipped |= Vector3.Dot(obj.Transform.Up, Vector3.UnitY) < 0.97f;
        }

        Assert.Same(hole, building.Hole);
        Assert.False(building.Rigbody!.IsKinematic);
        if (swallowed)
        {
            Assert.False(obj.ActiveSelf, $"still at {obj.Transform.Position} on layer {obj.Layer}");
            Assert.Equal(scoreBefore + building.Score, hole.Score);
            // It tipped over the rim and went down under physics over several frames, not in one jump.
            Assert.True(tipped);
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
}
