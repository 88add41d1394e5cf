using Engine.Assets;
using Engine.Mathematics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// An image a camera draws into (its <see cref="Camera.TargetTexture"/>). The pixels live on the GPU;
/// <see cref="ReadPixels()"/> copies them back, bottom row first.
/// </summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height, int depthBits, RenderTextureFormat format, string name = "") : this(width, height, depthBits, name) =>
        Format = format;

    public RenderTexture(int width, int height, int depthBits = 24, string name = "") : base(name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }

    /// <summary>The pixel format asked for; the colour is kept as 8-bit RGBA whatever it is.</summary>
    public RenderTextureFormat Format { get; } = RenderTextureFormat.ARGB32;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Set by the renderer when it draws into the texture; null before.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>What the null renderer "draws": the clear colour of the last camera that targeted it.</summary>
    internal Color32 ClearedTo { get; set; }

    /// <summary>The pixels, bottom row first, as drawn so far.</summary>
    public Color32[] ReadPixels() => ReadPixels(new Rect(0, 0, Width, Height));

    /// <summary>The pixels of <paramref name="area"/> (clamped to the texture), bottom row first.</summary>
    public Color32[] ReadPixels(Rect area)
    {
        var (x, y, w, h) = PixelArea.Clamp(area, Width, Height);
        var result = new Color32[w * h];
        // A destroyed texture has no pixels left; asking the renderer would make its target anew.
        if (w == 0 || h == 0 || IsDestroyed) return result;
        if (GameHost.Current?.Renderer is IRenderBackend backend) backend.ReadPixels(this, x, y, w, h, result);
        else Array.Fill(result, ClearedTo);
        return result;
    }

    /// <summary>A new texture holding the current pixels.</summary>
    public Texture2D ToTexture2D()
    {
        var tex = new Texture2D(Width, Height, Name);
        tex.SetPixels32(ReadPixels());
        tex.Apply();
        return tex;
    }

    protected override void OnUnload()
    {
        if (BackendHandle is IDisposable d) d.Dispose();
        BackendHandle = null;
    }
}
