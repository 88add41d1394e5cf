namespace Engine.Tweening;

/// <summary>Which components of a vector a tween changes; the others are left as they are each update.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}
