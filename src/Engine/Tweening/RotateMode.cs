namespace Engine.Tweening;

/// <summary>How a rotation tween reaches its euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Angle by angle from the start angles to the given ones, so 360 turns once around.</summary>
    FastBeyond360,
    /// <summary>Adds the angles about the world axes to the start rotation.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles about the object's own axes to the start rotation.</summary>
    LocalAxisAdd,
}
