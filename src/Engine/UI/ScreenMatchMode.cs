namespace Engine.UI;

/// <summary>How a canvas scaled with the screen size follows a screen of another aspect ratio than its reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width (0) and the height (1), on a logarithmic scale.</summary>
    MatchWidthOrHeight,

    /// <summary>The canvas is never smaller than the reference resolution.</summary>
    Expand,

    /// <summary>The canvas is never larger than the reference resolution.</summary>
    Shrink,
}
