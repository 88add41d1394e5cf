using Engine.Rendering;

namespace Engine.UI;

/// <summary>Turns code points of a font into glyph bitmaps at a pixel size. Called when a text first needs glyphs it
/// has not used at that size; the results go into the font's glyph atlas and are kept.</summary>
public interface IGlyphRasterizer
{
    /// <summary>Appends a glyph for each of <paramref name="codePoints"/> to <paramref name="into"/> (one per code point,
    /// an empty bitmap with an advance for those the font lacks or that show nothing).</summary>
    void Rasterize(Font? font, int pixelSize, ReadOnlySpan<int> codePoints, List<RasterGlyph> into);
}
