namespace Engine.UI;

/// <summary>One rasterised glyph: its coverage bitmap (top row first, 0..255), where the bitmap sits against the pen
/// (<see cref="OffsetX"/> right of it, <see cref="OffsetY"/> below the top of the line) and how far the pen moves on.</summary>
public sealed class RasterGlyph
{
    public int CodePoint { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public float OffsetX { get; init; }
    public float OffsetY { get; init; }
    public float Advance { get; init; }
    public byte[] Coverage { get; init; } = [];
}
