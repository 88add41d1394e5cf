using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the screen-space canvas on its object, each frame the canvas is laid out (before the
/// event system's raycast and before drawing): a constant factor, or one that makes the reference resolution fit
/// the screen.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private float match;

    public CanvasScaleMode UiScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The factor used in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The screen size the layout was made for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between them a blend (clamped to 0..1).</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set => match = Math.Clamp(value, 0f, 1f);
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale for a screen of that size; <paramref name="fallback"/> when the settings give none.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight, float fallback)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : fallback;
        var reference = ReferenceResolution;
        if (!(reference.X > 0f) || !(reference.Y > 0f) || screenWidth <= 0 || screenHeight <= 0) return fallback;
        float wr = screenWidth / reference.X, hr = screenHeight / reference.Y;
        float scale = ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wr, hr),
            ScreenMatchMode.Shrink => MathF.Max(wr, hr),
            _ => MathF.Pow(2f, (1f - match) * MathF.Log2(wr) + match * MathF.Log2(hr)),
        };
        return scale > 0f && float.IsFinite(scale) ? scale : fallback;
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
