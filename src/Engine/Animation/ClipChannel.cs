namespace Engine.Animation;

/// <summary>One animated number of a transform: a component of its local position, local rotation (euler
/// degrees) or local scale.</summary>
public enum ClipChannel : byte
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
}
