namespace Engine.Animation;

/// <summary>
/// A value over time given by keys, joined by cubic Hermite segments that follow each key's tangents.
/// Before the first key and after the last the curve holds the end values. Used for animation clips and
/// for custom tween eases (where time and value run from 0 to 1).
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        Sort();
    }

    /// <summary>The keys in time order (a copy).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set
        {
            keys = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone();
            Sort();
        }
    }

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    /// <summary>Adds a key (keeping time order); returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var grown = new Keyframe[keys.Length + 1];
        int i = 0;
        while (i < keys.Length && keys[i].Time <= key.Time) { grown[i] = keys[i]; i++; }
        grown[i] = key;
        for (int j = i; j < keys.Length; j++) grown[j + 1] = keys[j];
        keys = grown;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>The straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float span = timeEnd - timeStart;
        float slope = span != 0f ? (valueEnd - valueStart) / span : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>A curve that starts and ends flat.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>The time of the last key (0 without keys).</summary>
    public float EndTime => keys.Length == 0 ? 0f : keys[^1].Time;

    /// <summary>The curve's value at <paramref name="time"/> (0 without keys).</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(time > k[0].Time)) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;
        // Binary search for the segment: curves of clips can hold many keys.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (!(dt > 0f)) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private void Sort()
    {
        // Stable, so keys at the same time keep their order (a step).
        var sorted = keys.Select(static (k, i) => (k, i)).OrderBy(static p => p.k.Time).ThenBy(static p => p.i).Select(static p => p.k).ToArray();
        keys = sorted;
    }
}
