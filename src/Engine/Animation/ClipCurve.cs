namespace Engine.Animation;

/// <summary>One curve of an <see cref="AnimationClip"/>: the transform at <see cref="Path"/> below the animated
/// object ("" for the object itself, "Body/Head" for a grandchild) and the channel the curve drives.</summary>
public readonly record struct ClipCurve(string Path, ClipChannel Channel, AnimationCurve Curve);
