/*
 * Interpolates a float and hands each result to a setter delegate. Setup stores the delegates and
 * the end value; CaptureStart or SwapToFrom then reads the getter and settles the start, end and
 * change that ApplyValue works from. Reset drops the delegates, so Setup has to run again before
 * they are used.
 */
namespace Engine.Tweening;

/// <summary>A tween of a float read and written through a getter and a setter.</summary>
public sealed class FloatTweener : Tweener
{
    private Func<float>? getter;
    private Action<float>? setter;
    private float start, end, change;

    internal FloatTweener() { }

    public float StartValue => start;
    public float EndValue => end;

    internal void Setup(Func<float> get, Action<float> set, float endValue, float duration)
    {
        getter = get;
        setter = set;
        end = endValue;
        Duration = duration;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current value.</summary>
    public FloatTweener ChangeStartValue(float value)
    {
        if (started) return this;
        start = value;
        StartSet = true;
        change = end - start;
        return this;
    }

    internal override bool CaptureStart()
    {
        start = getter!();
        // A relative end is an offset: start 2 and end 3 give end 5, change 3.
        if (IsRelative) end = start + end;
        change = end - start;
        return true;
    }

    internal override bool SwapToFrom(bool relative)
    {
        float current = getter!();
        start = relative ? current + end : end;
        end = current;
        change = end - start;
        return true;
    }

    internal override void ApplyValue(float eased, int increments)
    {
        float v;
        // The exact ends skip the arithmetic, whose rounding could miss them. Whole loops add up:
        // start 2, change 3, increments 1 and eased 0.5 give 6.5.
        if (increments == 0 && eased == 1f) v = end;
        else if (increments == 0 && eased == 0f) v = start;
        else v = start + change * (increments + eased);
        setter!(v);
    }

    internal override void Reset()
    {
        base.Reset();
        getter = null;
        setter = null;
        start = end = change = 0f;
    }
}
