using Engine.Animation;

namespace Engine.Tweening;

/// <summary>
/// Chained settings of one tween, each returning the tween: <c>t.TweenMove(p, 1f).SetEase(Ease.OutBack).SetDelay(0.5f)</c>.
/// Settings of timing and values take effect from the next update; set them before the tween starts.
/// </summary>
public static class TweenSettings
{
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.Delay = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        return t;
    }

    /// <summary>Runs <paramref name="loops"/> loops (-1: for ever).</summary>
    public static T SetLoops<T>(this T t, int loops) where T : Tween
    {
        t.Loops = loops;
        return t;
    }

    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween
    {
        t.Loops = loops;
        t.LoopType = loopType;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.Ease = ease;
        return t;
    }

    /// <summary>An ease with its overshoot (back curves) or amplitude (elastic curves).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.Ease = ease;
        t.EaseOvershootOrAmplitude = overshootOrAmplitude;
        return t;
    }

    /// <summary>An ease with its amplitude and period (elastic curves) or flash count (flash curves).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.Ease = ease;
        t.EaseOvershootOrAmplitude = amplitude;
        t.EasePeriod = period;
        return t;
    }

    /// <summary>A custom ease curve, read with time and value from 0 to 1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        t.Ease = Ease.Custom;
        t.EaseCurve = curve;
        t.EaseFunction = null;
        return t;
    }

    public static T SetEase<T>(this T t, EaseFunction function) where T : Tween
    {
        t.Ease = Ease.Custom;
        t.EaseFunction = function;
        return t;
    }

    /// <summary>The frame phase that advances the tween, and whether it ignores the time scale.</summary>
    public static T SetUpdate<T>(this T t, UpdateType updateType, bool ignoreTimeScale = false) where T : Tween
    {
        t.IgnoreTimeScale = ignoreTimeScale;
        if (t.System is { } s) s.ChangeUpdateType(t, updateType);
        return t;
    }

    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        t.IgnoreTimeScale = ignoreTimeScale;
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.AutoKill = autoKill;
        return t;
    }

    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        t.IsRecyclable = recyclable;
        return t;
    }

    /// <summary>The tween's own speed (2 runs it twice as fast).</summary>
    public static T SetSpeed<T>(this T t, float timeScale) where T : Tween
    {
        t.TimeScale = timeScale;
        return t;
    }

    /// <summary>The given end value is added to the start value (set before the tween starts).</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tweener
    {
        if (!t.HasStarted && !t.IsFrom) t.IsRelative = relative;
        return t;
    }

    /// <summary>
    /// Runs from the given value to the current one instead: the current value becomes the end and the target
    /// jumps to the given value (plus the current one, if <paramref name="relative"/>) at once.
    /// </summary>
    public static T From<T>(this T t, bool relative = false) where T : Tweener
    {
        t.MakeFrom(relative);
        return t;
    }

    /// <summary>Copies every setting of <paramref name="settings"/> onto the tween.</summary>
    public static T SetAs<T>(this T t, TweenParams settings) where T : Tween
    {
        settings.ApplyTo(t);
        return t;
    }

    public static T OnStart<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.Started = callback;
        return t;
    }

    public static T OnPlay<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.Played = callback;
        return t;
    }

    public static T OnPause<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.Paused = callback;
        return t;
    }

    public static T OnUpdate<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.Updated = callback;
        return t;
    }

    public static T OnStepComplete<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.StepCompleted = callback;
        return t;
    }

    public static T OnComplete<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.Completed = callback;
        return t;
    }

    public static T OnKill<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.Killed = callback;
        return t;
    }

    public static T OnRewind<T>(this T t, TweenCallback? callback) where T : Tween
    {
        t.Rewound = callback;
        return t;
    }
}
