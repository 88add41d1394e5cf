using Engine.Mathematics;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>Encodes textures as image files.</summary>
public static class ImageConversion
{
    /// <summary>The texture as PNG bytes (top row first, as image files store it).</summary>
    public static byte[] EncodeToPng(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var rgba = new byte[w * h * 4];
        var pixels = texture.RawPixels;
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w;
            int dst = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                Color32 c = pixels[src + x];
                rgba[dst++] = c.R;
                rgba[dst++] = c.G;
                rgba[dst++] = c.B;
                rgba[dst++] = c.A;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Writes the texture as a PNG file; the file appears whole or not at all.</summary>
    public static void SavePng(Texture2D texture, string path)
    {
        var bytes = EncodeToPng(texture);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }
}
