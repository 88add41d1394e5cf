using Engine.Assets;

namespace Engine.Animation;

/// <summary>
/// A short animation of a model: keyed curves of the local position, rotation (euler degrees) and scale of
/// the model's transforms, found by path below the animated object. A looping clip starts again after
/// <see cref="Length"/>; a clip that does not loop holds its last pose. Channels a clip has no curve for are
/// left to the object's rest pose. Loaded from content (<c>*.anim</c>) or built in code.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<ClipCurve> curves = new();
    private float length = -1f;

    public AnimationClip(string name = "") : base(name) { }

    /// <summary>Seconds of one play; unless set, the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (length >= 0f) return length;
            float end = 0f;
            foreach (var c in curves) end = MathF.Max(end, c.Curve.EndTime);
            return end;
        }
        set => length = value >= 0f && float.IsFinite(value) ? value : -1f;
    }

    /// <summary>True when <see cref="Length"/> was set rather than taken from the keys.</summary>
    public bool HasExplicitLength => length >= 0f;

    public bool IsLooping { get; set; }

    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>Sets the curve of <paramref name="channel"/> of the transform at <paramref name="path"/>, replacing
    /// one set before (null removes it).</summary>
    public void SetCurve(string path, ClipChannel channel, AnimationCurve? curve)
    {
        path ??= string.Empty;
        curves.RemoveAll(c => c.Path == path && c.Channel == channel);
        if (curve is not null) curves.Add(new ClipCurve(path, channel, curve));
    }

    /// <summary>Sets the curves of the three channels starting at <paramref name="x"/> (PositionX, RotationX or ScaleX).</summary>
    public void SetCurves(string path, ClipChannel x, AnimationCurve? curveX, AnimationCurve? curveY, AnimationCurve? curveZ)
    {
        SetCurve(path, x, curveX);
        SetCurve(path, x + 1, curveY);
        SetCurve(path, x + 2, curveZ);
    }

    public void ClearCurves() => curves.Clear();
}
