namespace Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the canvas's scale.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed scale factor: one canvas unit is that many screen pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>Scales so the reference resolution fits the screen, by the screen match mode.</summary>
    ScaleWithScreenSize,
}
