/*
 * Keeps a picture as floats, four per pixel and row by row, starting fully transparent. Blend
 * calls layer onto it in call order, and ToPng rounds to bytes only at the end, so faint layers
 * add up without 8-bit steps.
 */
using StbImageWriteSharp;

namespace EffectBuilder;

/// <summary>An RGBA picture to draw frames into, composited "over" with straight alpha, saved as PNG.</summary>
public sealed class FrameCanvas(int width, int height)
{
    private readonly float[] rgba = new float[width * height * 4];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Lays a colour of coverage <paramref name="alpha"/> over the pixel.</summary>
    public void Blend(int x, int y, float r, float g, float b, float alpha)
    {
        // Shapes may reach past the edges; those pixels are dropped here.
        if (x < 0 || y < 0 || x >= Width || y >= Height || alpha <= 0) return;
        alpha = Math.Min(1f, alpha);
        int i = (y * Width + x) * 4;
        float da = rgba[i + 3], oa = alpha + da * (1 - alpha);
        if (oa <= 0) return;
        // Stored colour is not multiplied by alpha, hence the division: alpha 0.5 over 0.5 gives
        // oa 0.75, two thirds new colour.
        rgba[i] = (r * alpha + rgba[i] * da * (1 - alpha)) / oa;
        rgba[i + 1] = (g * alpha + rgba[i + 1] * da * (1 - alpha)) / oa;
        rgba[i + 2] = (b * alpha + rgba[i + 2] * da * (1 - alpha)) / oa;
        rgba[i + 3] = oa;
    }

    public byte[] ToPng()
    {
        var bytes = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i++) bytes[i] = (byte)Math.Round(Math.Clamp(rgba[i], 0f, 1f) * 255f);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
