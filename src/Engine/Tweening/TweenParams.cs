/*
 * Collects tween settings through chained setters, each of which stores its values and returns the
 * same object. ApplyTo then writes the stored settings to a tween and leaves this object
 * unchanged, so one filled set can serve many tweens. Settings that were not given leave the
 * tween's own values alone. Later changes here do not reach tweens already set up, though they
 * share the same curve, id, target and callback objects.
 */
using Engine.Animation;

namespace Engine.Tweening;

/// <summary>
/// A set of tween settings kept apart from any tween, to give many tweens the same settings with
/// <see cref="TweenSettings.SetAs{T}(T, TweenParams)"/>. Only the settings given here are copied.
/// </summary>
public sealed class TweenParams
{
    private object? id, target;
    /// <summary>
    /// A flag marks a setting as given, so that null, 0 or false can be applied as real values:
    /// SetId(null) clears a tween's id, while no SetId call keeps it.
    /// </summary>
    private bool hasId, hasTarget, hasDelay, hasLoops, hasEase, hasUpdate, hasAutoKill, hasSpeed, hasRelative, hasRecyclable;
    private float delay, overshoot, period, speed;
    private bool hasOvershoot, hasPeriod;
    private int loops;
    private LoopType loopType;
    private Ease ease;
    private AnimationCurve? curve;
    private EaseFunction? function;
    private UpdateType updateType;
    private bool ignoreTimeScale, autoKill, relative, recyclable;
    /// <summary>
    /// These have no flags: null means not given, so a set cannot remove a callback the tween
    /// already has.
    /// </summary>
    private TweenCallback? onStart, onPlay, onUpdate, onStepComplete, onComplete, onKill;

    /// <summary>Forgets every setting, to fill the object again.</summary>
    public TweenParams Clear()
    {
        // Plain values such as delay or loops may stay behind, since they are read only when their
        // flag is set. References are dropped so that a cleared set does not keep those objects
        // alive.
        id = target = null;
        hasId = hasTarget = hasDelay = hasLoops = hasEase = hasUpdate = hasAutoKill = hasSpeed = hasRelative = hasRecyclable = false;
        hasOvershoot = hasPeriod = false;
        curve = null;
        function = null;
        onStart = onPlay = onUpdate = onStepComplete = onComplete = onKill = null;
        return this;
    }

    public TweenParams SetId(object? value) { id = value; hasId = true; return this; }
    public TweenParams SetTarget(object? value) { target = value; hasTarget = true; return this; }
    public TweenParams SetDelay(float seconds) { delay = seconds; hasDelay = true; return this; }
    public TweenParams SetLoops(int count, LoopType type = LoopType.Restart) { loops = count; loopType = type; hasLoops = true; return this; }
    /// <summary>
    /// Overshoot and period survive this call: SetEase(a, 2f) followed by SetEase(b) still applies
    /// an overshoot of 2.
    /// </summary>
    public TweenParams SetEase(Ease value) { ease = value; curve = null; function = null; hasEase = true; return this; }

    public TweenParams SetEase(Ease value, float overshootOrAmplitude, float periodOrFlashes = 0f)
    {
        SetEase(value);
        overshoot = overshootOrAmplitude;
        period = periodOrFlashes;
        // Both count as given even when the period is left out, so the tween's period is then
        // overwritten with 0.
        hasOvershoot = hasPeriod = true;
        return this;
    }

    public TweenParams SetEase(AnimationCurve value) { ease = Ease.Custom; curve = value; function = null; hasEase = true; return this; }
    public TweenParams SetEase(EaseFunction value) { ease = Ease.Custom; function = value; curve = null; hasEase = true; return this; }
    public TweenParams SetUpdate(UpdateType type, bool ignoreScale = false) { updateType = type; ignoreTimeScale = ignoreScale; hasUpdate = true; return this; }
    public TweenParams SetAutoKill(bool value = true) { autoKill = value; hasAutoKill = true; return this; }
    public TweenParams SetRecyclable(bool value = true) { recyclable = value; hasRecyclable = true; return this; }
    public TweenParams SetSpeed(float timeScale) { speed = timeScale; hasSpeed = true; return this; }
    /// <summary>Applies to tweeners only.</summary>
    public TweenParams SetRelative(bool value = true) { relative = value; hasRelative = true; return this; }
    public TweenParams OnStart(TweenCallback? callback) { onStart = callback; return this; }
    public TweenParams OnPlay(TweenCallback? callback) { onPlay = callback; return this; }
    public TweenParams OnUpdate(TweenCallback? callback) { onUpdate = callback; return this; }
    public TweenParams OnStepComplete(TweenCallback? callback) { onStepComplete = callback; return this; }
    public TweenParams OnComplete(TweenCallback? callback) { onComplete = callback; return this; }
    public TweenParams OnKill(TweenCallback? callback) { onKill = callback; return this; }

    internal void ApplyTo(Tween t)
    {
        if (hasId) t.Id = id;
        // Goes through the property, which also updates EngineTarget; a null target therefore ends
        // the link to an engine object's destruction.
        if (hasTarget) t.Target = target;
        if (hasDelay) t.SetDelay(delay);
        if (hasLoops) t.SetLoops(loops, loopType);
        if (hasEase)
        {
            // The three are written together, nulls included, because a function left on the tween
            // would win over a new curve in EaseAt.
            t.Ease = ease;
            t.EaseCurve = curve;
            t.EaseFunction = function;
        }
        if (hasOvershoot) t.EaseOvershootOrAmplitude = overshoot;
        if (hasPeriod) t.EasePeriod = period;
        if (hasUpdate) t.SetUpdate(updateType, ignoreTimeScale);
        if (hasAutoKill) t.AutoKill = autoKill;
        if (hasRecyclable) t.IsRecyclable = recyclable;
        // The setter turns a negative or non-finite speed into 0, which holds the tween still.
        if (hasSpeed) t.TimeScale = speed;
        if (hasRelative && t is Tweener tw) tw.SetRelative(relative);
        // Replaces the tween's callback rather than adding to it.
        if (onStart is not null) t.Started = onStart;
        if (onPlay is not null) t.Played = onPlay;
        if (onUpdate is not null) t.Updated = onUpdate;
        if (onStepComplete is not null) t.StepCompleted = onStepComplete;
        if (onComplete is not null) t.Completed = onComplete;
        if (onKill is not null) t.Killed = onKill;
    }
}
