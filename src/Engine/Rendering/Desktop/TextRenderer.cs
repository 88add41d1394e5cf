/*
 * Turns a label into a single raylib text call. Draw fetches an atlas covering the label's
 * characters, wraps the text if asked, encodes it as UTF-8, then measures and places it. AtlasFor
 * keeps one atlas per font and size, and Load rasterises it or falls back to raylib's built-in
 * font. The text buffers and the pending list are reused by every call, so calls must not overlap.
 * Atlases are GPU textures, so raylib's window must be open from the first Draw through Dispose.
 */
using System.Numerics;
using System.Text;
using Engine.Mathematics;
using Raylib_cs;

namespace Engine.Rendering.Desktop;

/// <summary>
/// Draws labels with TrueType fonts. A font is rasterised per pixel size with the code points its texts
/// have asked for so far (printable ASCII from the start); a text with a new character, a CJK one say,
/// rebuilds that atlas once with the character added.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private sealed class Atlas
    {
        public Raylib_cs.Font Gpu;
        public readonly HashSet<int> CodePoints = new();
        public bool Loaded;
    }

    private readonly Dictionary<(Font? Font, int Size), Atlas> atlases = new();
    private byte[] utf8 = new byte[256];
    private char[] wrapped = new char[256];

    /// <summary>Advances as raylib measures them: the glyph's advance, or its width when it has none.</summary>
    private readonly struct GlyphMetrics(Raylib_cs.Font font, float size) : IGlyphAdvance
    {
        public float Advance(int codePoint)
        {
            int i = Raylib.GetGlyphIndex(font, codePoint);
            var glyph = font.Glyphs[i];
            float a = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width + glyph.OffsetX;
            // Scales from the atlas's base size to the drawn size: an advance of 6 at base size 10
            // becomes 12 at size 20.
            return a * size / font.BaseSize;
        }
    }
    private readonly List<int> pending = new();

    public void Draw(in GuiLabel label)
    {
        // Comes before wrapping, which measures with this atlas's glyphs.
        var atlas = AtlasFor(label.Font ?? Font.Default, label.FontSize, label.Text);
        ReadOnlySpan<char> shown = label.Text;
        if (label.WordWrap && label.Position.Width > 0f)
        {
            int most = TextWrap.MaxOutputLength(shown.Length);
            if (wrapped.Length < most) wrapped = new char[Math.Max(most, wrapped.Length * 2)];
            var metrics = new GlyphMetrics(atlas.Gpu, label.FontSize);
            shown = wrapped.AsSpan(0, TextWrap.Wrap(shown, metrics, label.Position.Width, wrapped));
        }
        // Worst case plus one byte for the terminator: 10 chars reserve 33 + 1 bytes.
        int n = Encoding.UTF8.GetMaxByteCount(shown.Length) + 1;
        if (utf8.Length < n) utf8 = new byte[Math.Max(n, utf8.Length * 2)];
        int len = Encoding.UTF8.GetBytes(shown, utf8);
        // Raylib reads up to the zero; without it, leftovers of a longer earlier label would be
        // drawn too.
        utf8[len] = 0;
        fixed (byte* p = utf8)
        {
            float size = label.FontSize;
            var measured = Raylib.MeasureTextEx(atlas.Gpu, (sbyte*)p, size, 0f);
            var r = label.Position;
            // The remainder picks the column and the quotient the row: alignment 5 gives 2 (right)
            // and 1 (middle).
            float x = ((int)label.Alignment % 3) switch
            {
                0 => r.X,
                1 => r.X + (r.Width - measured.X) * 0.5f,
                _ => r.XMax - measured.X,
            };
            float y = ((int)label.Alignment / 3) switch
            {
                0 => r.Y,
                1 => r.Y + (r.Height - measured.Y) * 0.5f,
                _ => r.YMax - measured.Y,
            };
            var c = label.Color.ToColor32();
            // Centring can give half pixels, which would blur glyphs under the bilinear filter, so
            // the origin is rounded.
            Raylib.DrawTextEx(atlas.Gpu, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        }
    }

    private Atlas AtlasFor(Font? font, int size, string text)
    {
        if (!atlases.TryGetValue((font, size), out var atlas))
        {
            atlas = new Atlas();
            for (int c = 32; c < 127; c++) atlas.CodePoints.Add(c);
            atlases[(font, size)] = atlas;
        }
        pending.Clear();
        // Runes join surrogate pairs into one code point. Control characters such as line breaks
        // need no glyph and never cause a rebuild.
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && !atlas.CodePoints.Contains(rune.Value) && !pending.Contains(rune.Value)) pending.Add(rune.Value);
        if (atlas.Loaded && pending.Count == 0) return atlas;

        foreach (var c in pending) atlas.CodePoints.Add(c);
        // The old texture must go before Gpu is overwritten, but the built-in font belongs to
        // raylib and is shared between atlases.
        if (atlas.Loaded && atlas.Gpu.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(atlas.Gpu);
        atlas.Gpu = Load(font, size, atlas.CodePoints);
        atlas.Loaded = true;
        return atlas;
    }

    private static Raylib_cs.Font Load(Font? font, int size, HashSet<int> codePoints)
    {
        if (font is null) return Raylib.GetFontDefault();
        var points = new int[codePoints.Count];
        codePoints.CopyTo(points);
        Array.Sort(points);
        Raylib_cs.Font loaded;
        fixed (byte* data = font.Data)
        fixed (int* cp = points)
        fixed (byte* ext = ".ttf\0"u8)
            loaded = Raylib.LoadFontFromMemory((sbyte*)ext, data, font.Data.Length, size, cp, points.Length);
        // The fallback is stored like any atlas, so rasterising is retried only when a text brings
        // a new character.
        if (loaded.Texture.Id == 0 || loaded.GlyphCount == 0)
        {
            Runtime.Debug.LogWarning("Font " + font.Name + " could not be rasterised; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        return loaded;
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var a in atlases.Values)
            if (a.Loaded && a.Gpu.Texture.Id != builtIn) Raylib.UnloadFont(a.Gpu);
        // Leaves nothing for a second call to unload twice.
        atlases.Clear();
    }
}
