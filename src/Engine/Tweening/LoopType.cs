namespace Engine.Tweening;

/// <summary>How a tween that loops begins its next loop.</summary>
public enum LoopType
{
    /// <summary>From the start value again.</summary>
    Restart,
    /// <summary>Back and forth: every second loop runs from the end value to the start value.</summary>
    Yoyo,
    /// <summary>Each loop goes on from where the previous one ended, by the same change.</summary>
    Incremental,
}
