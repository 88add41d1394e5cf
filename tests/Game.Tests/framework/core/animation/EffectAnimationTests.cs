/*
 * Plays a three-frame effect on a stepped host and checks which child objects are active as time
 * passes. The constructor builds an inactive root with children f0 to f2; activating that root
 * starts playback, so tests set any type or interval first. Watch then advances the host and
 * samples Shown, which joins the names of active children with "+", so two frames visible together
 * would fail the comparison.
 */
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Framework.Core.Animation;

[Collection(HostCollection.Name)]
public sealed class EffectAnimationTests : GameHostTest
{
    private readonly SceneObject root;
    private readonly EffectAnimation effect;

    public EffectAnimationTests()
    {
        Host.FrameTime = 0.05f;
        root = new SceneObject("Effect");
        root.SetActive(false);
        for (int i = 0; i < 3; i++) new SceneObject("f" + i).Transform.SetParent(root.Transform);
        effect = root.AddComponent<EffectAnimation>();
    }

    /// <summary>The names of the frames showing.</summary>
    private string Shown() => string.Join("+", Enumerable.Range(0, root.Transform.ChildCount)
        .Select(root.Transform.GetChild).Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));

    /// <summary>What shows at each tenth of a second, for <paramref name="steps"/> tenths.</summary>
    private List<string> Watch(int steps)
    {
        // The state before any step is sampled too, so the list holds steps + 1 names; two steps
        // of 0.05 s make one tenth.
        var seen = new List<string> { Shown() };
        for (int i = 0; i < steps; i++)
        {
            Host.Step(2);
            seen.Add(Shown());
        }
        return seen;
    }

    [Theory]
    [InlineData(AnimationType.Once, new[] { "f0", "f1", "f2", "f2", "f2", "f2", "f2" })]
    [InlineData(AnimationType.Loop, new[] { "f0", "f1", "f2", "f0", "f1", "f2", "f0" })]
    public void Frames_show_one_at_a_time_in_child_order(AnimationType type, string[] expected)
    {
        effect.animationType = type;
        effect.Jiange = 0.1f;
        root.SetActive(true);
        Assert.Equal(expected, Watch(6));
        // A one-shot that has reached its last frame leaves no timer pending, while a loop keeps
        // one.
        Assert.Equal(type == AnimationType.Loop, effect.IsInvoking());
    }

    [Fact]
    public void Disabling_shows_the_first_frame_again_and_enabling_plays_from_there()
    {
        root.SetActive(true);
        // Five steps make 0.25 s, which reaches f2 on the component's default interval.
        Host.Step(5);
        Assert.Equal("f2", Shown());
        effect.Enabled = false;
        Assert.Equal(("f0", 0), (Shown(), effect.CurFrame));
        Assert.Equal(["f0", "f0", "f0"], Watch(2));

        effect.Enabled = true;
        Assert.Equal(["f0", "f1", "f2"], Watch(2));
    }

    [Fact]
    public void A_single_frame_just_stays()
    {
        // The higher index goes first so child 1 keeps its place, and immediate destruction leaves
        // one child before activation.
        EngineObject.DestroyImmediate(root.Transform.GetChild(2).SceneObject);
        EngineObject.DestroyImmediate(root.Transform.GetChild(1).SceneObject);
        effect.animationType = AnimationType.Once;
        root.SetActive(true);
        Assert.Equal(["f0", "f0", "f0"], Watch(2));
        Assert.False(effect.IsInvoking());
    }
}
