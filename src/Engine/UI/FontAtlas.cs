using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The glyphs of one font at one pixel size, packed into one texture (white, with the coverage as alpha) in
/// shelves. Glyphs are added the first time a text asks for them; a full texture is replaced by one twice as tall
/// holding the same glyphs, and <see cref="Version"/> tells texts to rebuild their meshes.
/// </summary>
public sealed class FontAtlas
{
    /// <summary>Where a glyph lies in the atlas and how it sits on the line.</summary>
    public readonly record struct Glyph(int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);

    private readonly Dictionary<int, Glyph> glyphs = new();
    private readonly List<int> missing = new();
    private readonly List<RasterGlyph> made = new();
    private const int MaxHeight = 8192;
    private int shelfX = 1, shelfY = 1, shelfHeight;

    internal FontAtlas(Font? font, int pixelSize)
    {
        Font = font;
        PixelSize = pixelSize;
        Texture = new Texture2D(1024, 256, $"Glyphs {font?.Name ?? "built-in"} {pixelSize}") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
    }

    public Font? Font { get; }

    public int PixelSize { get; }

    public Texture2D Texture { get; private set; }

    /// <summary>Bumped when glyphs moved (the texture was replaced); meshes built before then are stale.</summary>
    public int Version { get; private set; }

    public int GlyphCount => glyphs.Count;

    public bool TryGetGlyph(int codePoint, out Glyph glyph) => glyphs.TryGetValue(codePoint, out glyph);

    /// <summary>Makes sure every character of <paramref name="text"/> has its glyph; false when nothing had to be added.</summary>
    public bool Ensure(ReadOnlySpan<char> text, IGlyphRasterizer rasterizer)
    {
        missing.Clear();
        int i = 0;
        while (i < text.Length)
        {
            System.Text.Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += used;
            int cp = rune.Value;
            if (cp < 32 || glyphs.ContainsKey(cp) || missing.Contains(cp)) continue;
            missing.Add(cp);
        }
        if (missing.Count == 0) return false;
        made.Clear();
        rasterizer.Rasterize(Font, PixelSize, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(missing), made);
        foreach (var g in made) Place(g);
        // A rasteriser that left some out: remember them as empty so they are not asked for on every layout.
        foreach (int cp in missing)
            if (!glyphs.ContainsKey(cp)) glyphs[cp] = new Glyph(0, 0, 0, 0, 0f, 0f, PixelSize * 0.5f);
        Texture.Apply();
        return true;
    }

    private void Place(RasterGlyph g)
    {
        if (g.Width <= 0 || g.Height <= 0)
        {
            glyphs[g.CodePoint] = new Glyph(0, 0, 0, 0, g.OffsetX, g.OffsetY, g.Advance);
            return;
        }
        if (g.Width + 2 > Texture.Width) return;
        if (shelfX + g.Width + 1 > Texture.Width)
        {
            shelfY += shelfHeight + 1;
            shelfX = 1;
            shelfHeight = 0;
        }
        while (shelfY + g.Height + 1 > Texture.Height)
        {
            // A glyph that would need an atlas beyond what any GPU takes is left out (drawn as nothing).
            if (Texture.Height >= MaxHeight) return;
            Grow();
        }
        // Shelves fill from the top of the picture down; texture rows count from the bottom.
        int x = shelfX, top = Texture.Height - shelfY;
        var pixels = Texture.RawPixels;
        int w = Texture.Width;
        for (int row = 0; row < g.Height; row++)
        {
            int ty = top - 1 - row;
            for (int col = 0; col < g.Width; col++)
                pixels[ty * w + x + col] = new Color32(255, 255, 255, g.Coverage[row * g.Width + col]);
        }
        glyphs[g.CodePoint] = new Glyph(x, top - g.Height, g.Width, g.Height, g.OffsetX, g.OffsetY, g.Advance);
        shelfX += g.Width + 1;
        shelfHeight = Math.Max(shelfHeight, g.Height);
    }

    private void Grow()
    {
        var old = Texture;
        var next = new Texture2D(old.Width, old.Height * 2, old.Name)
        {
            FilterMode = old.FilterMode, WrapMode = old.WrapMode,
        };
        // Keep the shelves' distance from the top: the old picture goes to the top of the new one.
        int dy = next.Height - old.Height;
        var src = old.RawPixels;
        var dst = next.RawPixels;
        for (int y = 0; y < old.Height; y++) Array.Copy(src, y * old.Width, dst, (y + dy) * next.Width, old.Width);
        var keys = new List<int>(glyphs.Keys);
        foreach (var k in keys)
        {
            var g = glyphs[k];
            if (g.Width > 0) glyphs[k] = g with { Y = g.Y + dy };
        }
        Texture = next;
        Version++;
    }
}
