/*
 * Turns code points into coverage bitmaps with their metrics. One native call rasterises them
 * together and returns an unmanaged array, whose entries are copied into managed memory and
 * appended in the order of the code points. A missing font, an empty request or a failed call goes
 * to the box rasteriser instead.
 */
using Engine.Rendering;
using Raylib_cs;
using Font = Engine.Rendering.Font;

namespace Engine.UI.Desktop;

/// <summary>Rasterises TrueType glyphs with raylib's font loader (on the CPU; no window needed). Without a font file
/// (no system font found) it falls back to plain boxes.</summary>
internal sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    private readonly BoxGlyphRasterizer fallback = new();

    public void Rasterize(Font? font, int pixelSize, ReadOnlySpan<int> codePoints, List<RasterGlyph> into)
    {
        font ??= Font.Default;
        if (font is null || codePoints.Length == 0)
        {
            fallback.Rasterize(font, pixelSize, codePoints, into);
            return;
        }
        GlyphInfo* glyphs;
        // Pinned so that the garbage collector cannot move the arrays while native code reads
        // them.
        fixed (byte* data = font.Data)
        fixed (int* cps = codePoints)
            glyphs = Raylib.LoadFontData(data, font.Data.Length, pixelSize, cps, codePoints.Length, FontType.Default);
        if (glyphs is null)
        {
            Runtime.Debug.LogWarning("Font " + font.Name + " could not be rasterised at " + pixelSize + " px; drawing boxes.");
            fallback.Rasterize(font, pixelSize, codePoints, into);
            return;
        }
        try
        {
            for (int i = 0; i < codePoints.Length; i++)
            {
                var g = glyphs[i];
                var image = g.Image;
                // An entry without pixel data counts as 0 by 0, so nothing is read through a null
                // pointer.
                int w = image.Data is null ? 0 : image.Width, h = image.Data is null ? 0 : image.Height;
                var coverage = new byte[w * h];
                if (w > 0 && h > 0) new ReadOnlySpan<byte>(image.Data, w * h).CopyTo(coverage);
                // Spaces and glyphs with no covered pixel lose their bitmap but keep their
                // advance, so text still moves on. An advance of 0 is replaced by width plus
                // offset: 10 and 1 give 11.
                bool blank = codePoints[i] is ' ' or 0x3000 || coverage.AsSpan().IndexOfAnyExcept((byte)0) < 0;
                into.Add(new RasterGlyph
                {
                    CodePoint = codePoints[i], Width = blank ? 0 : w, Height = blank ? 0 : h,
                    OffsetX = g.OffsetX, OffsetY = g.OffsetY,
                    Advance = g.AdvanceX != 0 ? g.AdvanceX : w + g.OffsetX,
                    Coverage = blank ? [] : coverage,
                });
            }
        }
        finally
        {
            // The collector does not know this memory, so it is freed even when a copy throws; the
            // coverage arrays are separate and outlive it.
            Raylib.UnloadFontData(glyphs, codePoints.Length);
        }
    }
}
