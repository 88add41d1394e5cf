namespace Engine.Tweening;

/// <summary>How much the tweening facility writes to the log console.</summary>
public enum LogBehaviour
{
    /// <summary>Warnings and errors.</summary>
    Default,
    /// <summary>Also the quiet events: a tween ended because its target was destroyed.</summary>
    Verbose,
    /// <summary>Errors only.</summary>
    ErrorsOnly,
}
