/*
 * Animates a colour from a start to an end and hands each result to a setter. Setup stores the
 * delegates and the target, then CaptureStart or SwapToFrom fixes start, end and their difference,
 * which ApplyValue reads. Reset drops them all, so Setup must run again before reuse.
 */
using Engine.Mathematics;

namespace Engine.Tweening;

/// <summary>A tween of a colour read and written through a getter and a setter (all four channels).</summary>
public sealed class ColorTweener : Tweener
{
    private Func<Color>? getter;
    private Action<Color>? setter;
    private Color start, end, change;

    internal ColorTweener() { }

    public Color StartValue => start;
    public Color EndValue => end;

    internal void Setup(Func<Color> get, Action<Color> set, Color endValue, float duration)
    {
        getter = get;
        setter = set;
        end = endValue;
        Duration = duration;
    }

    internal override bool CaptureStart()
    {
        start = getter!();
        // A relative end is only an offset until this point, and absolute afterwards.
        if (IsRelative) end = Add(start, end);
        change = Sub(end, start);
        return true;
    }

    internal override bool SwapToFrom(bool relative)
    {
        // The configured value becomes the start and the colour read now becomes the end.
        var current = getter!();
        start = relative ? Add(current, end) : end;
        end = current;
        change = Sub(end, start);
        return true;
    }

    internal override void ApplyValue(float eased, int increments)
    {
        Color v;
        // Returning the stored ends avoids rounding in start + change; otherwise 2 increments at
        // eased 0.5 give start + 2.5 × change.
        if (increments == 0 && eased == 1f) v = end;
        else if (increments == 0 && eased == 0f) v = start;
        else
        {
            float k = increments + eased;
            v = new Color(start.R + change.R * k, start.G + change.G * k, start.B + change.B * k, start.A + change.A * k);
        }
        setter!(v);
    }

    private static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    private static Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    internal override void Reset()
    {
        base.Reset();
        getter = null;
        setter = null;
        start = end = change = default;
    }
}
