using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// An RGBA image. Pixels are kept on the CPU side, rows from the bottom up (pixel (0, 0) is the lower
/// left, as in screen and texture coordinates); a renderer uploads them on first use and again after
/// <see cref="Apply"/>.
/// </summary>
public class Texture2D : Asset
{
    private Color32[] pixels;

    public Texture2D(int width, int height, string name = "") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>; a renderer re-uploads when it changes.</summary>
    public int Revision { get; private set; }

    /// <summary>The pixel store itself (no copy), bottom row first.</summary>
    public Color32[] RawPixels => pixels;

    public Color32 GetPixel(int x, int y) =>
        pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = c;
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] source)
    {
        if (source.Length != pixels.Length)
            throw new ArgumentException($"Expected {pixels.Length} pixels for {Width}x{Height}, got {source.Length}.", nameof(source));
        Array.Copy(source, pixels, pixels.Length);
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        Revision++;
    }

    /// <summary>
    /// Copies the screen area <paramref name="source"/> (pixels, origin lower left) of the frame drawn so
    /// far into this texture with its lower left corner at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// Call it once the frame is drawn (in an end-of-frame routine), then <see cref="Apply"/>. Parts
    /// outside the screen or the texture are left out; without a screen the area turns black.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var (x, y, w, h) = PixelArea.Clamp(source, Runtime.Screen.Width, Runtime.Screen.Height);
        w = Math.Min(w, Width - Math.Max(destX, 0));
        h = Math.Min(h, Height - Math.Max(destY, 0));
        if (w <= 0 || h <= 0 || destX < 0 || destY < 0) return;
        var area = new Color32[w * h];
        if (!(Runtime.GameHost.Current?.Renderer is IRenderBackend backend && backend.ReadScreenPixels(x, y, w, h, area)))
            Array.Fill(area, new Color32(0, 0, 0, 255));
        for (int row = 0; row < h; row++)
            Array.Copy(area, row * w, pixels, (destY + row) * Width + destX, w);
    }

    /// <summary>
    /// Packs <paramref name="textures"/> into this texture, resized to hold them (at most
    /// <paramref name="maxSize"/> on a side; when they do not fit, all are scaled down alike), with
    /// <paramref name="padding"/> pixels between them. Returns each texture's rectangle in texture
    /// coordinates (0..1 of the atlas, origin lower left), in the order given.
    /// </summary>
    public Rect[] PackTextures(IReadOnlyList<Texture2D> textures, int padding, int maxSize = 2048)
    {
        padding = Math.Max(0, padding);
        maxSize = Math.Max(1, maxSize);
        var rects = new Rect[textures.Count];
        if (textures.Count == 0) return rects;
        // Shelves, tallest first: simple, and tight enough for a few character textures.
        var order = new int[textures.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => textures[b].Height.CompareTo(textures[a].Height));
        long area = 0;
        int widest = 0;
        foreach (var t in textures)
        {
            area += (long)(t.Width + padding) * (t.Height + padding);
            widest = Math.Max(widest, t.Width + padding);
        }
        for (float scale = 1f; ; scale *= 0.5f)
        {
            int shelfWidth = Math.Min(maxSize, Math.Max((int)(widest * scale), NextPowerOfTwo((int)Math.Ceiling(Math.Sqrt(area) * scale))));
            var placed = new (int X, int Y, int W, int H)[textures.Count];
            int x = 0, y = 0, rowHeight = 0, usedWidth = 0;
            bool fits = true;
            foreach (int i in order)
            {
                int w = Math.Max(1, (int)(textures[i].Width * scale)), h = Math.Max(1, (int)(textures[i].Height * scale));
                if (x > 0 && x + w > shelfWidth)
                {
                    y += rowHeight + padding;
                    x = 0;
                    rowHeight = 0;
                }
                if (w > shelfWidth || y + h > maxSize)
                {
                    fits = false;
                    break;
                }
                placed[i] = (x, y, w, h);
                x += w + padding;
                rowHeight = Math.Max(rowHeight, h);
                usedWidth = Math.Max(usedWidth, x - padding);
            }
            if (!fits && scale > 1f / 1024f) continue;
            int atlasW = Math.Max(1, usedWidth), atlasH = Math.Max(1, y + rowHeight);
            Resize(atlasW, atlasH);
            for (int i = 0; i < textures.Count; i++)
            {
                var (px, py, pw, ph) = placed[i];
                var src = textures[i];
                for (int row = 0; row < ph && py + row < atlasH; row++)
                    for (int col = 0; col < pw && px + col < atlasW; col++)
                        pixels[(py + row) * atlasW + px + col] = src.GetPixel(col * src.Width / pw, row * src.Height / ph);
                rects[i] = new Rect(px / (float)atlasW, py / (float)atlasH, pw / (float)atlasW, ph / (float)atlasH);
            }
            Apply();
            return rects;
        }
    }

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v && p < 1 << 20) p <<= 1;
        return p;
    }

    /// <summary>Marks the pixels as changed so the renderer uploads them again.</summary>
    public void Apply() => Revision++;
}
