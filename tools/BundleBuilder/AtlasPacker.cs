/*
 * Lays images out on shelves from the bottom row of the pixel array upwards, copies their pixels
 * into one texture and cuts a sprite for each. Sizes are settled first, then places, then pixels,
 * so the texture is made once at its final size. The list must not be empty, since Max throws on
 * an empty one.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace BundleBuilder;

/// <summary>Packs images into one texture in shelves, tallest first, with a transparent border between them.</summary>
internal static class AtlasPacker
{
    /// <summary>
    /// Free pixels kept after each image in x and y; none are added before the first column or row.
    /// </summary>
    private const int Padding = 2;

    public static SpriteAtlas Pack(string name, IReadOnlyList<(string Name, Texture2D Image, Vector2 Pivot, float PixelsPerUnit)> images)
    {
        // The name breaks ties in height, so equal input gives an equal layout.
        var order = images.Select((img, i) => (img, i))
            .OrderByDescending(x => x.img.Image.Height)
            .ThenBy(x => x.img.Name, StringComparer.Ordinal)
            .Select(x => x.img)
            .ToArray();
        int widest = order.Max(x => x.Image.Width) + Padding;
        long area = order.Sum(x => (long)(x.Image.Width + Padding) * (x.Image.Height + Padding));
        // Doubles until the widest padded image fits and a square of that side holds the padded
        // area: a single 31-pixel square needs 33, hence 64.
        int width = 32;
        while (width < widest || (long)width * width < area) width *= 2;

        var places = new (int X, int Y)[order.Length];
        int shelfY = 0, shelfH = 0, x = 0;
        for (int i = 0; i < order.Length; i++)
        {
            var img = order[i].Image;
            if (x + img.Width + Padding > width)
            {
                shelfY += shelfH;
                x = 0;
                shelfH = 0;
            }
            places[i] = (x, shelfY);
            x += img.Width + Padding;
            shelfH = Math.Max(shelfH, img.Height + Padding);
        }
        int height = 32;
        while (height < shelfY + shelfH) height *= 2;

        var texture = new Texture2D(width, height, name);
        var px = texture.RawPixels;
        var sprites = new List<Sprite>();
        for (int i = 0; i < order.Length; i++)
        {
            var (n, img, pivot, ppu) = order[i];
            var (ox, oy) = places[i];
            var src = img.RawPixels;
            for (int y = 0; y < img.Height; y++)
                Array.Copy(src, y * img.Width, px, (oy + y) * width + ox, img.Width);
            sprites.Add(new Sprite(n, texture, new Rect(ox, oy, img.Width, img.Height), pivot, ppu));
        }
        sprites.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new SpriteAtlas(name, texture, sprites);
    }
}
