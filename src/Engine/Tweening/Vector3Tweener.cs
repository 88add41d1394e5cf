using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tweening;

/// <summary>
/// A tween of a three-float vector: a transform's position, local position or local scale, or any value
/// read and written through a getter and a setter. With an <see cref="AxisConstraint"/> only the named
/// components change. Punch and shake tweens (made by the transform shortcuts) swing around the start
/// value and end on it.
/// </summary>
public sealed class Vector3Tweener : Tweener
{
    internal enum Binding { Delegates, Position, LocalPosition, LocalScale }
    internal enum Vibration { None, Punch, Shake }

    private Binding binding;
    private Transform? transform;
    private Func<Vector3>? getter;
    private Action<Vector3>? setter;
    private Vector3 start, end, change;
    private AxisConstraint axes;
    private Vibration vibration;
    private int vibrato;
    private float elasticity;
    private bool fadeOut;
    private uint shakeSeed;

    internal Vector3Tweener() { }

    public Vector3 StartValue => start;
    public Vector3 EndValue => end;

    /// <summary>The components the tween changes (<see cref="AxisConstraint.None"/>: all).</summary>
    public AxisConstraint Axes => axes;

    internal void Setup(Func<Vector3> get, Action<Vector3> set, Vector3 endValue, float duration)
    {
        binding = Binding.Delegates;
        getter = get;
        setter = set;
        end = endValue;
        Duration = duration;
    }

    internal void Setup(Transform t, Binding b, Vector3 endValue, float duration, AxisConstraint constraint = AxisConstraint.None)
    {
        binding = b;
        transform = t;
        Target = t;
        end = endValue;
        Duration = duration;
        axes = constraint;
    }

    internal void SetVibration(Vibration kind, int vibratoCount, float elasticityOrUnused, bool fade)
    {
        vibration = kind;
        vibrato = Math.Max(1, vibratoCount);
        elasticity = Math.Clamp(elasticityOrUnused, 0f, 1f);
        fadeOut = fade;
        // Drawn once from the host's seeded source, so a headless run shakes the same way every time.
        shakeSeed = (uint)RandomSource.Current.Range(1, int.MaxValue);
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current value.</summary>
    public Vector3Tweener ChangeStartValue(Vector3 value)
    {
        if (started) return this;
        start = value;
        StartSet = true;
        change = end - start;
        return this;
    }

    private Vector3 Get() => binding switch
    {
        Binding.Position => transform!.Position,
        Binding.LocalPosition => transform!.LocalPosition,
        Binding.LocalScale => transform!.LocalScale,
        _ => getter!(),
    };

    private void Set(Vector3 v)
    {
        if (axes != AxisConstraint.None)
        {
            var current = Get();
            if ((axes & AxisConstraint.X) == 0) v.X = current.X;
            if ((axes & AxisConstraint.Y) == 0) v.Y = current.Y;
            if ((axes & AxisConstraint.Z) == 0) v.Z = current.Z;
        }
        switch (binding)
        {
            case Binding.Position: transform!.Position = v; break;
            case Binding.LocalPosition: transform!.LocalPosition = v; break;
            case Binding.LocalScale: transform!.LocalScale = v; break;
            default: setter!(v); break;
        }
    }

    internal override bool CaptureStart()
    {
        start = Get();
        if (vibration != Vibration.None) return true;
        if (IsRelative) end = start + end;
        change = end - start;
        return true;
    }

    internal override bool SwapToFrom(bool relative)
    {
        if (vibration != Vibration.None) return false;
        var current = Get();
        start = relative ? current + end : end;
        end = current;
        change = end - start;
        return true;
    }

    internal override void ApplyValue(float eased, int increments)
    {
        if (vibration != Vibration.None)
        {
            Set(eased >= 1f || eased <= 0f ? start : start + VibrationOffset(eased));
            return;
        }
        Vector3 v;
        if (increments == 0 && eased == 1f) v = end;
        else if (increments == 0 && eased == 0f) v = start;
        else v = start + change * (increments + eased);
        Set(v);
    }

    /// <summary>The swing at <paramref name="t"/> (0 … 1): a punch goes out along the vector and springs back
    /// <see cref="vibrato"/> times, shrinking; a shake jumps between seeded random points of the vector's size.</summary>
    private Vector3 VibrationOffset(float t)
    {
        float decay = 1f - t;
        if (vibration == Vibration.Punch)
        {
            float s = MathF.Sin(t * MathF.PI * vibrato);
            if (s < 0f) s *= elasticity;
            return end * (s * decay);
        }
        float x = t * vibrato;
        int step = (int)x;
        float f = x - step;
        var a = step == 0 ? Vector3.Zero : RandomPoint(step);
        var b = step + 1 >= vibrato ? Vector3.Zero : RandomPoint(step + 1);
        var p = Vector3.Lerp(a, b, f);
        return fadeOut ? p * decay : p;
    }

    private Vector3 RandomPoint(int step)
    {
        uint h = shakeSeed ^ (uint)step * 0x9E3779B9u;
        return new Vector3(end.X * Unit(ref h), end.Y * Unit(ref h), end.Z * Unit(ref h));
    }

    /// <summary>A number in [-1, 1] from a xorshift of <paramref name="h"/>.</summary>
    private static float Unit(ref uint h)
    {
        h ^= h << 13;
        h ^= h >> 17;
        h ^= h << 5;
        return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    internal override void Reset()
    {
        base.Reset();
        binding = Binding.Delegates;
        transform = null;
        getter = null;
        setter = null;
        start = end = change = Vector3.Zero;
        axes = AxisConstraint.None;
        vibration = Vibration.None;
    }
}
