using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// A TrueType or OpenType font (a .ttf, .otf, or the first face of a .ttc collection). The renderer
/// rasterises the glyphs a text needs at the size it is drawn with, so one font serves Latin and CJK
/// text alike when its file has the glyphs.
/// </summary>
public sealed class Font : Asset
{
    private static readonly Lock DefaultGate = new();
    private static Font? defaultFont, boldFont;
    private static bool defaultSearched, boldSearched;

    /// <summary>Fonts tried for <see cref="Default"/>, in order: a CJK face first (it has Latin glyphs too).</summary>
    public static readonly string[] SystemFontPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "C:/Windows/Fonts/msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    ];

    /// <summary>Bold faces tried for <see cref="DefaultBold"/>, in order.</summary>
    public static readonly string[] SystemBoldFontPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Bold.otf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/msyhbd.ttc",
    ];

    private Font(string name, byte[] data, string? path) : base(name)
    {
        Data = data;
        Path = path;
    }

    /// <summary>The font file's bytes (for a collection: one face, rewritten as a single font).</summary>
    public byte[] Data { get; }

    /// <summary>The file it came from, if any.</summary>
    public string? Path { get; }

    /// <summary>A font from font file bytes; collections (.ttc) give their first face.</summary>
    public static Font FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!TrueTypeCollection.TryFirstFace(data, out var face, out var error))
            throw new InvalidDataException($"Font '{name}': {error}");
        return new Font(name, face, null);
    }

    /// <summary>The font in <paramref name="path"/>; a missing or malformed file throws naming the path.</summary>
    public static Font FromFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Font file not found: {path}", path);
        var bytes = File.ReadAllBytes(path);
        if (!TrueTypeCollection.TryFirstFace(bytes, out var face, out var error))
            throw new InvalidDataException($"Font file {path}: {error}");
        return new Font(System.IO.Path.GetFileNameWithoutExtension(path), face, path);
    }

    /// <summary>The first of <see cref="SystemFontPaths"/> that loads, or null (text then uses the renderer's built-in font).</summary>
    public static Font? Default
    {
        get
        {
            lock (DefaultGate)
            {
                if (!defaultSearched)
                {
                    defaultSearched = true;
                    defaultFont = FirstLoading(SystemFontPaths);
                }
                return defaultFont;
            }
        }
    }

    /// <summary>The first of <see cref="SystemBoldFontPaths"/> that loads, else <see cref="Default"/>.</summary>
    public static Font? DefaultBold
    {
        get
        {
            lock (DefaultGate)
            {
                if (!boldSearched)
                {
                    boldSearched = true;
                    boldFont = FirstLoading(SystemBoldFontPaths);
                }
            }
            return boldFont ?? Default;
        }
    }

    private static Font? FirstLoading(string[] paths)
    {
        foreach (var path in paths)
        {
            try
            {
                if (File.Exists(path)) return FromFile(path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Runtime.Debug.LogWarning("Skipping font " + path + ": " + e.Message);
            }
        }
        return null;
    }
}
