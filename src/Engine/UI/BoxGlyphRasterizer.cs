using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Glyphs without a font engine: a filled box per visible character, half the pixel size wide for most scripts and
/// the full size for CJK ones. Lays text out exactly the same on every machine, so a host without a window (tests,
/// servers) measures and wraps texts deterministically.
/// </summary>
public sealed class BoxGlyphRasterizer : IGlyphRasterizer
{
    public void Rasterize(Font? font, int pixelSize, ReadOnlySpan<int> codePoints, List<RasterGlyph> into)
    {
        foreach (int cp in codePoints)
        {
            float advance = TextWrap.IsCjk(cp) ? pixelSize : MathF.Round(pixelSize * 0.5f);
            bool blank = cp is ' ' or '\t' or '\n' or '\r' or 0x3000;
            int w = blank ? 0 : Math.Max(1, (int)(advance * 0.8f));
            int h = blank ? 0 : Math.Max(1, (int)(pixelSize * 0.7f));
            var coverage = new byte[w * h];
            Array.Fill(coverage, (byte)255);
            into.Add(new RasterGlyph
            {
                CodePoint = cp, Width = w, Height = h, OffsetX = (advance - w) * 0.5f, OffsetY = pixelSize * 0.15f,
                Advance = advance, Coverage = coverage,
            });
        }
    }
}
