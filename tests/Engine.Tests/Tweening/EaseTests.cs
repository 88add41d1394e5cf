/*
 * Checks the easing curves both as plain functions and as they shape running tweens. The function
 * tests call EasedValue directly with a start, an end and a fraction of the way. The tween tests
 * start a tween on a local variable and step the host, so the values seen depend on the frame time
 * set in the constructor. Keyed animation curves are tested by themselves and as an ease.
 */
using Engine.Animation;
using Engine.Runtime;
using Engine.Tweening;


namespace Engine.Tests.Tweening;

[Collection(HostCollection.Name)]
public sealed class EaseTests : HostTest
{

    /// <summary>
    /// Ten frames make one second, so the step counts below read as tenths of a one-second tween.
    /// </summary>
    public EaseTests() : base(frameTime: 0.1f) { }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Taken from the enum itself, so a newly added ease is checked without touching this test.
        foreach (var e in Enum.GetValues<Ease>())
            if (e is not Ease.Unset and not Ease.Custom) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one_exactly(Ease ease)
    {
        Assert.Equal(0f, VirtualTweens.EasedValue(0f, 1f, 0f, ease));
        Assert.Equal(1f, VirtualTweens.EasedValue(0f, 1f, 1f, ease));
        // Compared without tolerance: start plus difference can miss 37.3 by a rounding error, so
        // the end value has to come out exact.
        Assert.Equal(37.3f, VirtualTweens.EasedValue(-2.1f, 37.3f, 1f, ease));
    }

    // Reference values of the standard curves at a few points (back with overshoot 1.70158).
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 0.5f, 0.5f)]
    public void Curves_match_reference_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, VirtualTweens.EasedValue(0f, 1f, t, ease), 5);

    [Fact]
    public void Elastic_and_back_curves_overshoot_and_settle()
    {
        float max = 0f;
        // Samples from 0.01 to 0.99; the two ends are left out, as they are pinned by the exact
        // test above.
        for (int i = 1; i < 100; i++) max = MathF.Max(max, VirtualTweens.EasedValue(0f, 1f, i / 100f, Ease.OutElastic));
        Assert.True(max > 1.05f, $"out-elastic peaked at {max}");
        Assert.Equal(1f, VirtualTweens.EasedValue(0f, 1f, 0.99f, Ease.OutElastic), 2);
    }

    [Fact]
    public void A_custom_curve_or_function_shapes_the_tween()
    {
        float a = 0f, b = 0f;
        // A curve that goes to 1 by half time and stays there.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(0.5f, 1f, 2f, 0f), new Keyframe(1f, 1f));
        Tweens.To(() => a, v => a = v, 10f, 1f).SetEase(curve);
        // A jump at half time: 0 up to 0.5 s and the full value after it.
        Tweens.To(() => b, v => b = v, 10f, 1f).SetEase(static (time, duration, _, _) => time < duration / 2f ? 0f : 1f);
        // At 0.4 s the function still gives 0. At 0.5 s the curve reaches its key of value 1, so a
        // is 10; b is checked again at 0.7 s, clear of the jump.
        host.Step(4);
        Assert.Equal(0f, b);
        host.Step(1);
        Assert.Equal(10f, a, 4);
        host.Step(2);
        Assert.Equal(10f, a, 4);
        Assert.Equal(10f, b);
    }

    [Fact]
    public void A_stop_motion_ease_moves_in_steps_and_still_ends_exactly()
    {
        float v = 0f;
        // Steps of a quarter second at ten frames a second: the value changes every third frame or so.
        Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(EaseFactory.StopMotion(4, Ease.Linear));
        var seen = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            host.Step(1);
            seen.Add(v);
        }
        // Time is rounded down to quarter seconds: 0.3 s gives 0.25, 0.7 s still gives 0.5 and 0.8
        // s gives 0.75. Quarters are exact in binary, so no tolerance is needed.
        Assert.Equal(new[] { 0f, 0f, 0.25f, 0.25f, 0.5f, 0.5f, 0.5f, 0.75f, 0.75f, 1f }, seen);
    }

    [Fact]
    public void A_keyed_curve_interpolates_between_its_tangents_and_holds_its_ends()
    {
        // Arguments are start time, start value, end time and end value: from 2 at time 0 to 6 at
        // time 2, so 4 at time 1. Times outside hold the nearest end value.
        var line = AnimationCurve.Linear(0f, 2f, 2f, 6f);
        Assert.Equal(4f, line.Evaluate(1f), 5);
        Assert.Equal(2f, line.Evaluate(-5f));
        Assert.Equal(6f, line.Evaluate(9f));
        var smooth = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 5);
        // A slow start keeps the curve below the straight line early on, while its symmetry puts
        // it at 0.5 halfway.
        Assert.True(smooth.Evaluate(0.1f) < 0.1f);
        // A curve without keys evaluates to 0 and does not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }
}
