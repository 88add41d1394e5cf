namespace Engine.Tweening;

/// <summary>Which phase of the frame advances a tween.</summary>
public enum UpdateType
{
    /// <summary>Each frame, after Update, the scheduled calls and the routines.</summary>
    Normal,
    /// <summary>Each frame, after LateUpdate.</summary>
    Late,
    /// <summary>Each fixed step, after FixedUpdate and before the physics step.</summary>
    Fixed,
}
