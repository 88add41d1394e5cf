using Engine.Animation;

namespace Engine.Tweening;

/// <summary>Makes custom eases (<see cref="EaseFunction"/>s) out of the standard curves and keyed curves.</summary>
public static class EaseFactory
{
    /// <summary><paramref name="ease"/> moved in steps of 1 / <paramref name="framesPerSecond"/> seconds, like a
    /// stop-motion film; the end value is still reached exactly.</summary>
    public static EaseFunction StopMotion(int framesPerSecond, Ease ease = Ease.Linear)
    {
        if (framesPerSecond < 1) framesPerSecond = 1;
        float frame = 1f / framesPerSecond;
        var curve = ease is Ease.Unset or Ease.Custom ? Ease.OutQuad : ease;
        return (time, duration, overshoot, period) =>
        {
            if (!(duration > 0f) || time >= duration) return 1f;
            float stepped = MathF.Floor(time / frame) * frame;
            return EaseMath.Evaluate(curve, stepped / duration, overshoot, period);
        };
    }

    /// <summary>A keyed curve as an ease function, read with time and value from 0 to 1.</summary>
    public static EaseFunction FromCurve(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return (time, duration, _, _) => curve.Evaluate(duration > 0f ? time / duration : 1f);
    }
}
