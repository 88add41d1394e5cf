namespace Engine.UI;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode
{
    /// <summary>Leaves it alone.</summary>
    Unconstrained,

    /// <summary>To the preferred size of the content (a text's, or a layout group's children's).</summary>
    PreferredSize,
}
