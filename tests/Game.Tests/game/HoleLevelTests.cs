/*
 * Checks how swallowed score turns into level, radius, speed and model size, and also how a hole
 * is kept in the arena and gets its colour. Most tests take a hole from NewHole, which installs a
 * level table first, and feed it objects made by Worth through AddScore. The generated table gives
 * round thresholds that can be worked out by hand, while one test runs on the shipped table
 * instead.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Scenes;

namespace Game.Tests.Game;

[Collection(HostCollection.Name)]
public sealed class HoleLevelTests : MatchTest
{
    // Level n rises at 50 × (n + 1) in total; level 20's threshold is never used.
    private static readonly string Levels = "level,exp\n#\n" + string.Concat(Enumerable.Range(1, 20).Select(n => n + "," + 50 * (n + 1) + "\n"));

    /// <summary>
    /// Filled by the hole's AddScoreAction, in the order the objects are swallowed.
    /// </summary>
    private readonly List<int> credited = new();

    /// <summary>
    /// The table has to be in place before the hole is made, because the hole takes its first
    /// threshold from it. The 0.3 s wait outlasts the growth animation, so tests begin with the
    /// model at rest.
    /// </summary>
    private BaseHole NewHole(string? table = null)
    {
        ConfigMgr.HoleLevelConfig = CSVHelper.Parse(table ?? Levels);
        var hole = Hole<BaseHole>(Vector3.Zero);
        hole.AddScoreAction = credited.Add;
        Host.StepSeconds(0.3f);
        return hole;
    }

    /// <summary>
    /// A bare object with a score and nothing else: AddScore is called directly, so no collider or
    /// fall into the hole is needed.
    /// </summary>
    private static BaseBuilding Worth(int score)
    {
        var b = new SceneObject("9999").AddComponent<BaseBuilding>();
        b.Score = score;
        return b;
    }

    /// <summary>
    /// The bar is (score - CurLevelExp) / (UpLevelExp - CurLevelExp): a score of 120 at level 2
    /// gives (120 - 100) / (150 - 100) = 0.4. After 500 in one go the score is already past the
    /// next threshold, so a single further point brings level 3.
    /// </summary>
    public static TheoryData<int[], int, float, int, int> Feeds => new()
    {
        // scores fed one object at a time → level, experience bar, CurLevelExp, UpLevelExp
        { new[] { 99 }, 1, 0.99f, 0, 100 },
        // Reaching the threshold fills the bar to 1, which shows as empty, and rises a level.
        { new[] { 100 }, 2, 0f, 100, 150 },
        { new[] { 100, 20 }, 2, 0.4f, 100, 150 },
        // 120 → 155 by one object: the bar reads 1.1, is emptied, and one level is gained.
        { new[] { 100, 20, 35 }, 3, 0f, 150, 200 },
        // One object never gives more than one level, however far past the thresholds it goes.
        { new[] { 500 }, 2, 0f, 100, 150 },
        { new[] { 500, 1 }, 3, 0f, 150, 200 },
    };

    [Theory]
    [MemberData(nameof(Feeds))]
    public void Score_turns_into_levels_as_the_table_says(int[] scores, int level, float bar, int cur, int up)
    {
        var hole = NewHole();
        Assert.Equal((1, 2f, 100, 10f), (hole.HoleLevel, hole.HoleRadius, hole.UpLevelExp, hole.MoveSpeed));
        foreach (var s in scores) hole.AddScore(Worth(s));

        Assert.Equal(scores.Sum(), hole.Score);
        Assert.Equal(level, hole.HoleLevel);
        Assert.Equal(bar, hole.HoleSkin!.CurExpFill, 3);
        // The skin's ring shows the same fill.
        Assert.Equal(bar, hole.HoleSkin.CurExpImage!.FillAmount, 3);
        Assert.Equal((cur, up), (hole.CurLevelExp, hole.UpLevelExp));
        Assert.Equal(2f * level, hole.HoleRadius);
        Assert.Equal((level - 1) * 0.5f + 10f, hole.MoveSpeed);
        // The callback gets the worth of each object, not the running total.
        Assert.Equal(scores, credited);
    }

    [Fact]
    public void The_model_grows_to_the_new_size_over_a_fifth_of_a_second()
    {
        var hole = NewHole();
        var model = hole.ModeObj!.Transform;
        Assert.Equal(new Vector3(2f), model.LocalScale);
        hole.Transform.Position = new Vector3(10f, 0f, -4f);
        hole.AddScore(Worth(100));
        // Read before any step, so the node must be in place as soon as the level rises and not
        // only when the animation ends.
        Assert.Equal(new Vector3(10f, -0.1f, -4f), NodeOf(hole, "Tongzi").Position);

        // Half of the 0.2 s animation; the further 0.15 s below runs past its end, so the final
        // size is exact.
        Host.StepSeconds(0.1f);
        float midway = model.LocalScale.X;
        // Halfway through the out-quad ease: 2 + (4 - 2) * 0.75.
        Assert.Equal(3.5f, midway);
        Assert.Equal(midway, model.LocalScale.Y);
        Host.StepSeconds(0.15f);
        Assert.Equal(new Vector3(4f), model.LocalScale);
        // The skin grows with the model and stays on the ground under the hole.
        Assert.Equal(new Vector3(4f), hole.HoleSkin!.SkinObj!.Transform.LossyScale);
        Assert.Equal(new Vector3(10f, HoleSkin.GroundOffset, -4f), hole.HoleSkin.SkinObj.Transform.Position);
    }

    [Fact]
    public void No_level_is_gained_past_twenty()
    {
        var hole = NewHole();
        // Forty objects are more than the 19 rises needed, so about half of them arrive at the top
        // level and must change nothing but the score.
        for (int i = 0; i < 40; i++) hole.AddScore(Worth(100_000));
        Assert.Equal(BaseHole.MaxLevel, hole.HoleLevel);
        Assert.Equal(40f, hole.HoleRadius);
        // 19 rises of 0.5 on a base of 10.
        Assert.Equal(19.5f, hole.MoveSpeed);
        Host.StepSeconds(0.3f);
        Assert.Equal(new Vector3(40f), hole.ModeObj!.Transform.LocalScale);
    }

    [Fact]
    public void Without_a_row_for_level_one_the_hole_stays_at_level_one_with_an_empty_bar()
    {
        // The table begins at level 2, so the hole finds no threshold for level 1. The 150 points
        // fed are kept from raising it, and the bar stays at 0 although UpLevelExp is 0.
        var hole = NewHole("h\nh\n2,300\n");
        for (int i = 0; i < 3; i++) hole.AddScore(Worth(50));
        Assert.Equal((1, 0, 0, 0f), (hole.HoleLevel, hole.UpLevelExp, hole.CurLevelExp, hole.HoleSkin!.CurExpFill));
    }

    [Fact]
    public void The_shipped_level_table_drives_a_hole_to_the_top()
    {
        // Made without NewHole, which would replace the shipped table with the generated one.
        var hole = Hole<BaseHole>(Vector3.Zero);
        Host.Step();
        int levels = 1;
        while (hole.HoleLevel < BaseHole.MaxLevel && levels++ < 100)
        {
            int before = hole.HoleLevel;
            // Feeds exactly what is missing, so reaching the threshold must be enough: at a score
            // of 0 and a threshold of 100 it feeds 100.
            hole.AddScore(Worth(hole.UpLevelExp - hole.Score));
            Assert.Equal(before + 1, hole.HoleLevel);
            // After a rise the threshold must come from the row of the new level, which includes a
            // row for the top level.
            Assert.True(CSVHelper.TryGetInt(ConfigMgr.HoleLevelConfig, "", hole.HoleLevel.ToString(), 1, out var next));
            Assert.Equal(next, hole.UpLevelExp);
        }
        Assert.Equal(BaseHole.MaxLevel, hole.HoleLevel);
    }

    /// <summary>
    /// Searches inactive children too, and throws with the name so that a renamed node does not
    /// show up as a null reference.
    /// </summary>
    private static Transform NodeOf(BaseHole hole, string name)
    {
        foreach (var t in hole.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.SceneObject.Name == name) return t;
        throw new InvalidOperationException("no " + name);
    }

    /// <summary>
    /// A level-1 hole has radius 2, so half of it takes 1 off the arena's limit of 124.45 and
    /// leaves 123.45. Each axis is limited by itself: at (130, -130) both change, at (-200, 5) only
    /// x does.
    /// </summary>
    [Theory]
    [InlineData(123.6f, 0f, 123.45f, 0f)]
    [InlineData(-200f, 5f, -123.45f, 5f)]
    [InlineData(10f, 123.5f, 10f, 123.45f)]
    [InlineData(130f, -130f, 123.45f, -123.45f)]
    [InlineData(123.4f, 0f, 123.4f, 0f)]
    public void A_hole_is_kept_inside_the_arena_shrunk_by_half_its_radius(float x, float z, float keptX, float keptZ)
    {
        var hole = NewHole();
        hole.Transform.Position = new Vector3(x, 0.5f, z);
        Host.Step();
        var p = hole.Transform.Position;
        Assert.Equal(keptX, p.X, 3);
        Assert.Equal(keptZ, p.Z, 3);
        // A hole that was pushed back is also put on the ground, from 0.5 to 0; for the row left
        // alone the height is not checked.
        if (keptX != x || keptZ != z) Assert.Equal(0f, p.Y);
    }

    // The skin's colour text is RRGGBB; each pair is its own channel.
    [Theory]
    [InlineData("123456", 0x12, 0x34, 0x56)]
    [InlineData("FF0080", 0xFF, 0x00, 0x80)]
    [InlineData(" 00ff01 ", 0x00, 0xFF, 0x01)]
    public void A_holes_colour_text_becomes_its_label_colour_channel_by_channel(string text, int r, int g, int b)
    {
        var info = new HoleInfoVo { HoleName = "Me", HoleType = "Hole_1", SkinName = "Skin_0", SkinColor = text };
        var hole = PlayerPool.LoadPlayer<BaseHole>(info);
        // Each pair of hex digits is divided by 255, so "12" gives 18 / 255 for red. Spaces round
        // the text and lower case are accepted, yet ColorStr keeps the text as it was given.
        Assert.Equal(new Engine.Mathematics.Color(r / 255f, g / 255f, b / 255f, 1f), hole.SkinColor);
        Assert.Equal(text, hole.ColorStr);
    }
}
