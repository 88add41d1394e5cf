using Engine.Mathematics;

namespace Engine.Tweening;

/// <summary>Tweens of no object: a float handed to a callback as it changes, a call after a delay, and the
/// eased value between two numbers for code that drives its own time.</summary>
public static class VirtualTweens
{
    /// <summary>Runs <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds,
    /// handing each value to <paramref name="onValue"/>.</summary>
    public static FloatTweener Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        float value = from;
        var t = Tweens.To(() => value, v =>
        {
            value = v;
            onValue(v);
        }, to, duration);
        t.ChangeStartValue(from);
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real seconds with
    /// <paramref name="ignoreTimeScale"/>). Kill the returned tween to cancel the call.</summary>
    public static Tween DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = TweenSystem.Current.SpawnCallback();
        t.SetDelay(delay);
        t.IgnoreTimeScale = ignoreTimeScale;
        t.Completed = callback;
        return t;
    }

    /// <summary>The value <paramref name="progress"/> (0 … 1) of the way from <paramref name="from"/> to
    /// <paramref name="to"/> along <paramref name="ease"/>.</summary>
    public static float EasedValue(float from, float to, float progress, Ease ease, float overshootOrAmplitude = 1.70158f, float period = 0f)
    {
        float e = EaseMath.Evaluate(ease == Ease.Unset || ease == Ease.Custom ? Ease.OutQuad : ease, progress, overshootOrAmplitude, period);
        if (e == 1f) return to;
        return from + (to - from) * e;
    }

    public static Color EasedValue(Color from, Color to, float progress, Ease ease)
    {
        float e = EaseMath.Evaluate(ease == Ease.Unset || ease == Ease.Custom ? Ease.OutQuad : ease, progress, 1.70158f, 0f);
        return e == 1f ? to : Color.Lerp(from, to, e);
    }
}
