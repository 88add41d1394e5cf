/*
 * Decodes image bytes to four-channel pixels, then copies them into a new texture with the row
 * order reversed. Decode reports unreadable input by exception, and TryDecode turns that into a
 * false result.
 */
using Engine.Mathematics;
using Engine.Rendering;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>Decodes PNG, JPEG, BMP, TGA and GIF images into textures (rows bottom first).</summary>
public static class ImageDecoder
{
    /// <summary>The decoded texture; throws <see cref="InvalidDataException"/> for data that is not a readable image.</summary>
    public static Texture2D Decode(byte[] bytes, string name)
    {
        ImageResult image;
        try
        {
            // Forcing RGBA gives four bytes per pixel whatever the source holds, which the copy
            // loop relies on.
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable image ({e.Message})");
        }
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
            throw new InvalidDataException("not a readable image");
        var texture = new Texture2D(image.Width, image.Height, name);
        var px = texture.RawPixels;
        var data = image.Data;
        int w = image.Width, h = image.Height;
        for (int y = 0; y < h; y++)
        {
            // The decoder puts the top row first: with w = 2 and h = 3, y = 0 reads from byte 16,
            // the last row.
            int src = (h - 1 - y) * w * 4;
            int dst = y * w;
            for (int x = 0; x < w; x++, src += 4)
                px[dst + x] = new Color32(data[src], data[src + 1], data[src + 2], data[src + 3]);
        }
        return texture;
    }

    public static bool TryDecode(byte[] bytes, string name, out Texture2D? texture)
    {
        try
        {
            texture = Decode(bytes, name);
            return true;
        }
        catch (InvalidDataException)
        {
            // Other exceptions, such as running out of memory, still reach the caller.
            texture = null;
            return false;
        }
    }
}
