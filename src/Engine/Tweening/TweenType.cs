namespace Engine.Tweening;

/// <summary>What kind of tween a <see cref="Tween"/> is.</summary>
public enum TweenType
{
    /// <summary>Changes one value from a start to an end (<see cref="Tweener"/>).</summary>
    Tweener,
    /// <summary>Runs other tweens on a timeline (<see cref="Sequence"/>).</summary>
    Sequence,
    /// <summary>A callback or an interval, on a sequence or as a delayed call.</summary>
    Callback,
}
