namespace Engine.Tweening;

/// <summary>
/// A tween of one value from a start to an end. The start value is read from the target when the delay is
/// over (or, for a from-tween, the current value becomes the end and the given one the start, applied at
/// once). A relative tween's end is its start plus the given value.
/// </summary>
public abstract class Tweener : Tween
{
    public override TweenType TweenType => TweenType.Tweener;

    /// <summary>The given end is added to the start value.</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>The tween runs from the given value to the value the target had.</summary>
    public bool IsFrom { get; private set; }

    /// <summary>The start value was set before the start (by a from-tween or a given start value).</summary>
    internal bool StartSet;

    internal sealed override bool Startup()
    {
        if (EngineTarget is not null && EngineTarget.IsDestroyed) return false;
        if (StartSet) return true;
        return CaptureStart();
    }

    /// <summary>Reads the start value from the target and works out the change.</summary>
    internal abstract bool CaptureStart();

    /// <summary>Turns the tween into a from-tween: see <see cref="TweenSettings.From{T}(T, bool)"/>.</summary>
    internal void MakeFrom(bool relative)
    {
        if (started || IsFrom) return;
        if (EngineTarget is not null && EngineTarget.IsDestroyed) return;
        IsFrom = true;
        if (SwapToFrom(relative))
        {
            StartSet = true;
            ApplyValue(0f, 0);
        }
    }

    /// <summary>Current value becomes the end; the given end (plus the current value if relative) the start.</summary>
    internal abstract bool SwapToFrom(bool relative);

    internal sealed override void ApplyAt(int loopIndex, double inLoop, bool fire)
    {
        if (EngineTarget is not null && EngineTarget.IsDestroyed) return;
        bool backwards = LoopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        float t = Duration > 0f ? (float)(inLoop / Duration) : 1f;
        if (backwards) t = 1f - t;
        int increments = LoopType == LoopType.Incremental ? loopIndex : 0;
        ApplyValue(EaseAt(t), increments);
    }

    /// <summary>Sets the target to start + change × (<paramref name="increments"/> + <paramref name="eased"/>);
    /// the exact start and end values at 0 and 1 of the first loop.</summary>
    internal abstract void ApplyValue(float eased, int increments);

    internal override void Reset()
    {
        base.Reset();
        IsRelative = false;
        IsFrom = false;
        StartSet = false;
    }
}
