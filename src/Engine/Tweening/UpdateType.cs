namespace Engine.Tweening;

/// <summary>Which phase of the frame advances a tween.</summary>
public enum UpdateType
{
    /// <summary>Each frame, after Update and before the scheduled calls and routines.</summary>
    Normal,
    /// <summary>Each frame, after LateUpdate.</summary>
    Late,
    /// <summary>Each fixed step, after FixedUpdate and before the physics step.</summary>
    Fixed,
}
