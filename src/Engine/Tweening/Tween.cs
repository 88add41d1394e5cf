using Engine.Animation;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tweening;

/// <summary>
/// Something that runs over time on the frame loop: a <see cref="Tweener"/> (one value from a start to an end)
/// or a <see cref="Sequence"/> (other tweens on a timeline). A tween is made by <see cref="Tweens"/> or a shortcut
/// operation, plays at once, waits its <see cref="Delay"/>, then runs <see cref="Loops"/> loops of
/// <see cref="Duration"/> seconds and ends; with <see cref="AutoKill"/> (the default) it is then killed and may
/// no longer be used. It advances in the phase its <see cref="UpdateType"/> names, by game time (or real time
/// with <see cref="IgnoreTimeScale"/>).
/// <para>Notifications, in the order they run within one update: <see cref="Started"/> (once, when the delay is
/// over and the start value is read), <see cref="Updated"/>, <see cref="StepCompleted"/> (at the end of each
/// loop), <see cref="Completed"/>. <see cref="Killed"/> runs once when the tween is killed, <see cref="Played"/>,
/// <see cref="Paused"/> and <see cref="Rewound"/> when those controls change something. An exception thrown by a
/// notification is logged and the tween goes on.</para>
/// <para>A tween whose target is a destroyed engine object ends quietly: it stops changing anything and is
/// killed, running no notification but <see cref="Killed"/>.</para>
/// <para>A tween placed in a sequence is driven by the sequence: its own controls do nothing.</para>
/// </summary>
public abstract class Tween
{
    private const double Tolerance = 1e-5;

    internal TweenSystem? System;
    internal TweenList? List;
    internal int Slot = -1;
    internal Sequence? Parent;

    private object? target;
    internal EngineObject? EngineTarget;

    internal bool killed, started, isPlaying, isComplete;
    // Counts the tween object's uses, so a wait made for one use does not wait on the next one from the pool.
    internal int Generation;
    internal double position, delayElapsed;
    internal int completedLoops;
    private int loops = 1;
    private float timeScale = 1f;
    internal UpdateType updateType;

    /// <summary>What this tween is.</summary>
    public abstract TweenType TweenType { get; }

    /// <summary>A caller's name or number for the tween, for the by-id controls of <see cref="Tweens"/>.</summary>
    public object? Id { get; set; }

    /// <summary>The object the tween changes (a transform, a material …), for the by-target controls. A target
    /// that is an engine object ends the tween quietly once destroyed.</summary>
    public object? Target
    {
        get => target;
        set
        {
            target = value;
            EngineTarget = value as EngineObject;
        }
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration
    {
        get => duration;
        internal set
        {
            // A script's 0 / 0 would make a tween that never ends nor calls its completion: it ends at once instead.
            if (float.IsNaN(value))
            {
                Debug.LogError("Tween: a duration that is not a number counts as 0.");
                value = 0f;
            }
            duration = value;
        }
    }

    private float duration;

    /// <summary>Seconds waited after the tween is made (or restarted) before it starts.</summary>
    public float Delay { get; set; }

    /// <summary>Loops to run; -1 runs for ever. A value of 0 counts as 1.</summary>
    public int Loops
    {
        get => loops;
        set => loops = value < 0 ? -1 : Math.Max(1, value);
    }

    public LoopType LoopType { get; set; }

    /// <summary>The curve from start to end; <see cref="Ease.Unset"/> uses <see cref="TweenSystem.DefaultEase"/>.</summary>
    public Ease Ease { get; set; }

    /// <summary>The custom curve of <see cref="Ease.Custom"/> (time and value from 0 to 1).</summary>
    public AnimationCurve? EaseCurve { get; set; }

    /// <summary>The custom function of <see cref="Ease.Custom"/>; wins over <see cref="EaseCurve"/>.</summary>
    public EaseFunction? EaseFunction { get; set; }

    /// <summary>How far back curves overshoot, or how far elastic curves swing.</summary>
    public float EaseOvershootOrAmplitude { get; set; }

    /// <summary>The swing period of elastic curves (0: the curve's own), the number of flashes of flash curves.</summary>
    public float EasePeriod { get; set; }

    /// <summary>The frame phase that advances the tween; change it with <see cref="TweenSettings.SetUpdate{T}(T, UpdateType, bool)"/>.</summary>
    public UpdateType UpdateType => updateType;

    /// <summary>Advance by real time, unaffected by the time scale (and by a time scale of 0).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The tween's own speed factor.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Kill the tween once it completes (the default); switch off to restart or rewind it later.</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>
    /// Give the tween object back to the pool once killed, for a later tween to reuse. Keep a reference to a
    /// recyclable tween only while it is <see cref="IsActive"/>: afterwards it may be someone else's tween.
    /// </summary>
    public bool IsRecyclable { get; set; }

    public TweenCallback? Started { get; set; }
    public TweenCallback? Played { get; set; }
    public TweenCallback? Paused { get; set; }
    public TweenCallback? Updated { get; set; }
    public TweenCallback? StepCompleted { get; set; }
    public TweenCallback? Completed { get; set; }
    public TweenCallback? Killed { get; set; }
    public TweenCallback? Rewound { get; set; }

    /// <summary>True until the tween is killed.</summary>
    public bool IsActive => !killed && System is not null;

    public bool IsPlaying => isPlaying && !killed;

    /// <summary>True once the last loop has ended (until rewound).</summary>
    public bool IsComplete => isComplete;

    /// <summary>True once the delay is over and the tween has read its start value.</summary>
    public bool HasStarted => started;

    /// <summary>True while the tween is part of a sequence.</summary>
    public bool IsNested => Parent is not null;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => completedLoops;

    /// <summary>Seconds run since the delay ended, over all loops.</summary>
    public float Elapsed => (float)position;

    /// <summary>Seconds of all loops (infinity for endless loops), without the delay.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : Duration * loops;

    /// <summary>How far the whole tween is, from 0 to 1 (for endless loops, how far the current loop is).</summary>
    public float ElapsedPercentage()
    {
        if (Duration <= 0f) return isComplete ? 1f : 0f;
        if (loops < 0) return (float)(position % Duration / Duration);
        return (float)(position / (Duration * loops));
    }

    // ---- controls --------------------------------------------------------------------------------

    /// <summary>Plays a paused tween (a completed one stays complete until rewound).</summary>
    public void Play()
    {
        if (!Controllable || isPlaying) return;
        isPlaying = true;
        if (!isComplete) Fire(Played);
    }

    public void Pause()
    {
        if (!Controllable || !isPlaying) return;
        isPlaying = false;
        Fire(Paused);
    }

    public void TogglePause()
    {
        if (isPlaying) Pause();
        else Play();
    }

    /// <summary>Goes back to the start values and pauses (waiting the delay again if <paramref name="includeDelay"/>).</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable) return;
        bool changed = position > 0d || isComplete || isPlaying;
        ResetToStart();
        if (includeDelay) delayElapsed = 0d;
        isPlaying = false;
        if (changed) Fire(Rewound);
    }

    /// <summary>Rewinds and plays again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable) return;
        ResetToStart();
        if (includeDelay) delayElapsed = 0d;
        isPlaying = true;
        Fire(Played);
    }

    /// <summary>Jumps to the end values now, running the completion (endless loops: nothing happens).</summary>
    public void Complete()
    {
        if (!Controllable || loops < 0 || isComplete) return;
        delayElapsed = Delay;
        GotoCore(double.PositiveInfinity, fire: true);
    }

    /// <summary>Kills the tween: it stops where it is (or at its end values, with <paramref name="complete"/>)
    /// and may no longer be used.</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable) return;
        if (complete) Complete();
        if (!killed) KillCore(notify: true);
    }

    /// <summary>Jumps to <paramref name="seconds"/> into the tween (after the delay) without running
    /// notifications, then plays or pauses.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!Controllable) return;
        delayElapsed = Delay;
        GotoCore(seconds, fire: false);
        if (killed) return;
        isPlaying = andPlay && !isComplete;
    }

    /// <summary>A wait for routines: <c>yield return tween.WaitForCompletion();</c> goes on once the tween has
    /// completed or was killed.</summary>
    public WaitUntil WaitForCompletion()
    {
        int generation = Generation;
        return new WaitUntil(() => killed || isComplete || Generation != generation);
    }

    // ---- the engine's side -----------------------------------------------------------------------

    private bool Controllable => !killed && Parent is null && System is not null;

    /// <summary>Advances a tween that is not in a sequence by one update of <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (!isPlaying) return;
        if (EngineTarget is not null && EngineTarget.IsDestroyed)
        {
            EndQuietly();
            return;
        }
        double step = (double)dt * timeScale;
        if (delayElapsed < Delay)
        {
            delayElapsed += step;
            if (delayElapsed < Delay - Tolerance) return;
            step = Math.Max(0d, delayElapsed - Delay);
            delayElapsed = Delay;
        }
        GotoCore(position + step, fire: true);
    }

    /// <summary>Puts the tween at <paramref name="to"/> seconds of its loops, applying its value and (with
    /// <paramref name="fire"/>) running the notifications that moment crosses.</summary>
    internal void GotoCore(double to, bool fire)
    {
        if (killed) return;
        if (!started)
        {
            started = true;
            if (!Startup())
            {
                EndQuietly();
                return;
            }
            if (fire) Fire(Started);
            if (killed) return;
        }
        double duration = Duration;
        bool endless = loops < 0 && duration > 0f;
        double full = endless ? double.PositiveInfinity : duration * Math.Max(loops, 1);
        if (!(to > 0d)) to = 0d;
        bool complete = false;
        int loopIndex, doneLoops;
        double inLoop;
        if (duration <= 0f)
        {
            // A tween without duration ends at once, in one loop.
            to = 0d;
            complete = true;
            loopIndex = 0;
            doneLoops = 1;
            inLoop = 0d;
        }
        else if (!endless && to >= full - Tolerance)
        {
            to = full;
            complete = true;
            loopIndex = Math.Max(loops, 1) - 1;
            doneLoops = Math.Max(loops, 1);
            inLoop = duration;
        }
        else
        {
            loopIndex = (int)Math.Min(int.MaxValue - 1, Math.Floor(to / duration));
            inLoop = to - loopIndex * duration;
            if (inLoop >= duration - Tolerance)
            {
                loopIndex++;
                inLoop = 0d;
            }
            doneLoops = loopIndex;
        }
        int previousLoops = completedLoops;
        position = to;
        completedLoops = doneLoops;
        if (!complete) isComplete = false;
        ApplyAt(loopIndex, inLoop, fire);
        if (killed || !fire) 
        {
            if (complete) isComplete = true;
            return;
        }
        Fire(Updated);
        // One notification per loop ended, but a huge frame over tiny loops does not run thousands.
        int ended = Math.Min(doneLoops - previousLoops, 64);
        for (int i = 0; i < ended && !killed; i++) Fire(StepCompleted);
        if (killed || !complete || isComplete) return;
        isComplete = true;
        isPlaying = false;
        Fire(Completed);
        if (!killed && AutoKill && Parent is null) KillCore(notify: true);
    }

    /// <summary>Progress (0 … 1, overshooting for some curves) at <paramref name="t"/> of a loop, 0 … 1.</summary>
    internal float EaseAt(float t)
    {
        var ease = Ease == Ease.Unset ? System?.DefaultEase ?? Ease.OutQuad : Ease;
        if (ease == Ease.Custom)
        {
            if (EaseFunction is { } f) return f(t * Duration, Duration, EaseOvershootOrAmplitude, EasePeriod);
            if (EaseCurve is { } c) return c.Evaluate(t);
            return t;
        }
        return EaseMath.Evaluate(ease, t, EaseOvershootOrAmplitude, EasePeriod);
    }

    /// <summary>Reads start values when the delay is over; false when the tween cannot run (its target is gone).</summary>
    internal virtual bool Startup() => true;

    /// <summary>Applies the state <paramref name="inLoop"/> seconds into loop <paramref name="loopIndex"/>.</summary>
    internal abstract void ApplyAt(int loopIndex, double inLoop, bool fire);

    /// <summary>Back to the start values and the state before the first update (start values stay read).</summary>
    internal virtual void ResetToStart()
    {
        if (started && !(EngineTarget is not null && EngineTarget.IsDestroyed)) ApplyAt(0, 0d, fire: false);
        position = 0d;
        completedLoops = 0;
        isComplete = false;
    }

    internal void EndQuietly()
    {
        if (killed) return;
        if (System?.LogBehaviour == LogBehaviour.Verbose)
            Debug.Log("Tween ended: its target was destroyed.");
        KillCore(notify: true);
    }

    internal virtual void KillCore(bool notify)
    {
        killed = true;
        isPlaying = false;
        if (notify) Fire(Killed);
        if (Parent is null) System?.Retire(this);
    }

    /// <summary>Back to a fresh tween's settings, for a new use from the pool.</summary>
    internal virtual void Reset()
    {
        Generation++;
        Id = null;
        Target = null;
        Duration = 0f;
        Delay = 0f;
        loops = 1;
        var d = System!;
        LoopType = d.DefaultLoopType;
        Ease = d.DefaultEase;
        EaseCurve = null;
        EaseFunction = null;
        EaseOvershootOrAmplitude = d.DefaultOvershootOrAmplitude;
        EasePeriod = 0f;
        updateType = d.DefaultUpdateType;
        IgnoreTimeScale = d.DefaultIgnoreTimeScale;
        timeScale = 1f;
        AutoKill = d.DefaultAutoKill;
        IsRecyclable = d.DefaultRecyclable;
        Started = Played = Paused = Updated = StepCompleted = Completed = Killed = Rewound = null;
        killed = started = isComplete = false;
        isPlaying = true;
        position = delayElapsed = 0d;
        completedLoops = 0;
        Parent = null;
    }

    internal static void Fire(TweenCallback? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
