/*
 * Checks who dies when two holes meet, what the death changes on both sides, and how the openings
 * in the ground follow the live holes. Pair sets up two holes of chosen levels at a chosen
 * distance, and the next host step decides the meeting. The later tests follow the victim through
 * its dead time and revival, and read the hole count and positions from the global shader values.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.Game;

[Collection(HostCollection.Name)]
public sealed class HoleKillTests : MatchTest
{
    /// <summary>
    /// The second hole is created 60 away, so the step that sets both up cannot make them meet at
    /// their starting levels. It is moved to the wanted distance last, and the caller's next step
    /// is the first to see the pair together.
    /// </summary>
    private (BaseHole A, BaseHole B) Pair(int levelA, int levelB, float distance)
    {
        var a = Hole<BaseHole>(Vector3.Zero, HoleLayers.Player, name: "A");
        var b = Hole<BaseHole>(new Vector3(60f, 0f, 0f), HoleLayers.Player + 1, skin: 1, name: "B");
        Host.Step();
        a.HoleLevel = levelA;
        a.SetHole(levelA);
        b.HoleLevel = levelB;
        b.SetHole(levelB);
        b.Transform.Position = new Vector3(distance, 0f, 0f);
        return (a, b);
    }

    /// <summary>
    /// Columns are level A, level B, distance and the name of the one that dies, empty for none.
    /// The radius is twice the level and the limit is strict: levels 5 and 4 give (10 - 8) / 2 = 1,
    /// so 0.9 kills and 1.0 does not.
    /// </summary>
    public static TheoryData<int, int, float, string> Meetings => new()
    {
        // A level-3 hole (radius 6) kills a level-1 hole (radius 2) closer than (6 - 2) / 2.
        { 3, 1, 1.9f, "B" },
        { 3, 1, 2.0f, "" },
        { 1, 3, 1.9f, "A" },
        { 5, 1, 3.9f, "B" },
        { 5, 4, 0.9f, "B" },
        { 5, 4, 1.0f, "" },
        // Holes of equal level never kill each other.
        { 3, 3, 0f, "" },
        { 20, 20, 0.5f, "" },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void A_bigger_hole_kills_a_smaller_one_close_enough(int levelA, int levelB, float distance, string dies)
    {
        var (a, b) = Pair(levelA, levelB, distance);
        Host.Step();
        Assert.Equal(dies == "A", a.IsDead);
        Assert.Equal(dies == "B", b.IsDead);
    }

    [Fact]
    public void The_killer_gains_the_victims_worth_and_the_victim_revives_five_seconds_later_where_it_was()
    {
        var (killer, victim) = Pair(6, 4, 1f);
        victim.Score = 321;
        int killerScore = killer.Score;
        // Set to a value other than 0 so that the reset on death can be seen below.
        victim.KillFlag = 2;
        Host.Step();

        Assert.True(victim.IsDead);
        Assert.Same(killer, victim.AttAckPlayer);
        Assert.Same(victim, killer.DeadPlayer);
        Assert.Equal((1, 1, 0), (killer.KillCount, killer.KillFlag, victim.KillFlag));
        // A level-4 victim is worth 4 × 5 + 5; the killer's level waits for its next swallow.
        Assert.Equal(killerScore + 25, killer.Score);
        Assert.Equal(6, killer.HoleLevel);
        Assert.False(victim.BlackHole!.ActiveSelf);
        Assert.False(victim.HoleSkin!.SkinObj!.ActiveSelf);
        Assert.False(victim.PlayerNameLab!.SceneObject.ActiveSelf);
        // Only the killer still has an opening; the victim's comes back when it revives.
        Assert.Equal(1, GroundHoles.Count);

        // While dead it is neither killed again nor a killer.
        Host.StepSeconds(4.9f);
        Assert.True(victim.IsDead);
        Assert.Equal(1, killer.KillCount);
        // Moved while dead, which shows that revival keeps the current position, and far enough
        // from the killer not to die again at once.
        victim.Transform.Position = new Vector3(40f, 0f, 0f);
        // Brings the total to about 5.05 s, just past the five-second wait.
        Host.StepSeconds(0.15f);

        Assert.False(victim.IsDead);
        Assert.True(victim.BlackHole.ActiveSelf);
        Assert.True(victim.HoleSkin.SkinObj.ActiveSelf);
        Assert.True(victim.PlayerNameLab.SceneObject.ActiveSelf);
        Assert.Equal((321, 4), (victim.Score, victim.HoleLevel));
        Assert.Equal(new Vector3(40f, 0f, 0f), victim.Transform.Position);
        Assert.Equal(2, GroundHoles.Count);
    }

    [Fact]
    public void A_dead_hole_lets_go_of_what_it_was_swallowing()
    {
        Ground();
        // Levels 8 and 3 kill below (16 - 6) / 2 = 5, so at 40 apart only the direct IsKilled call
        // can end the victim.
        var (killer, victim) = Pair(8, 3, 40f);
        var car = Building("3004_Taxi", new Vector3(40f, 0f, 0f));
        Host.StepSeconds(0.1f);
        // An object being swallowed is on its hole's layer; returning to the building layer is the
        // sign of its release.
        Assert.Equal(victim.Layer, car.SceneObject.Layer);

        victim.IsKilled(killer);
        Host.StepSeconds(0.1f);
        Assert.Equal(HoleLayers.Building, car.SceneObject.Layer);
    }

    [Fact]
    public void The_ground_is_opened_under_each_live_hole_and_closed_behind()
    {
        var a = Hole<BaseHole>(new Vector3(5f, 0f, 7f));
        var b = Hole<BaseHole>(new Vector3(-30f, 0f, 2f), HoleLayers.Player + 1);
        Host.StepSeconds(0.3f);
        var holes = Shader.GetGlobalVectorArray(GameShaders.HolesProperty)!;
        Assert.Equal(2f, Shader.GetGlobalFloat(GameShaders.HoleCountProperty));
        // Each entry is the hole's position with its opening size in w, here the level-1 radius of
        // 2 times the scale.
        Assert.Contains(new Vector4(5f, 0f, 7f, 2f * BaseHole.OpeningScale), holes);
        Assert.Contains(new Vector4(-30f, 0f, 2f, 2f * BaseHole.OpeningScale), holes);

        a.Transform.Position = new Vector3(6f, 0f, 7f);
        Host.Step();
        Assert.Contains(new Vector4(6f, 0f, 7f, 2f * BaseHole.OpeningScale), Shader.GetGlobalVectorArray(GameShaders.HolesProperty)!);

        PlayerPool.Clear();
        Host.Step();
        Assert.Equal(0f, Shader.GetGlobalFloat(GameShaders.HoleCountProperty));
        Assert.Null(SceneObject.FindObjectOfType<BaseHole>());
        // The variable still refers to the hole, so this holds only because a destroyed object
        // compares equal to null.
        Assert.True(b == null);
    }
}
