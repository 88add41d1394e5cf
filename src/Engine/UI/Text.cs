using System.Numerics;
using System.Text;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A text label: TrueType glyphs (Latin, CJK and anything else the font holds) from the font's glyph atlas,
/// laid out in the rectangle by size, alignment, line spacing, wrapping and overflow, optionally shrunk or grown
/// to fit (best fit). The layout runs only when the text or a setting changed (or the canvas scale, since glyphs
/// are rasterised at the pixel size they are shown at); drawing reuses the mesh. Markup in the text is shown as
/// written (no rich text).
/// </summary>
public class Text : MaskableGraphic
{
    private const float LineHeightFactor = 1.15f;

    private string text = string.Empty;
    private Font? font;
    private int fontSize = 14;
    private float lineSpacing = 1f;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private bool bestFit;
    private int minSize = 10, maxSize = 40;
    private FontAtlas? atlas;
    private int builtAtlasVersion = -1, builtGeneration = -1;
    private float builtScale = -1f;
    private char[] wrapped = new char[64];
    private readonly List<(int Start, int Length, float Width)> lines = new();

    /// <summary>The text shown; scripts also reach it as <c>text</c> and <c>Text</c>.</summary>
    [ScriptName("text"), ScriptName("Text")]
    public string Content
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (text == value) return;
            text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font (null: the system's default font).</summary>
    public Font? Font
    {
        get => font;
        set { if (!ReferenceEquals(font, value)) { font = value; SetVerticesDirty(); } }
    }

    /// <summary>Bold picks the system's bold face when <see cref="Font"/> is not set.</summary>
    public FontStyle FontStyle
    {
        get => fontStyle;
        set { if (fontStyle != value) { fontStyle = value; SetVerticesDirty(); } }
    }

    private FontStyle fontStyle;

    /// <summary>The font glyphs come from: <see cref="Font"/>, else the system's default (bold) face.</summary>
    private Font? EffectiveFont => font ?? (fontStyle == FontStyle.Bold ? Font.DefaultBold : Font.Default);

    public int FontSize
    {
        get => fontSize;
        set { value = Math.Clamp(value, 1, 1000); if (fontSize != value) { fontSize = value; SetVerticesDirty(); } }
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set { if (lineSpacing != value) { lineSpacing = value; SetVerticesDirty(); } }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set { if (alignment != value) { alignment = value; SetVerticesDirty(); } }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set { if (horizontalOverflow != value) { horizontalOverflow = value; SetVerticesDirty(); } }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set { if (verticalOverflow != value) { verticalOverflow = value; SetVerticesDirty(); } }
    }

    /// <summary>Picks the largest size from <see cref="ResizeTextMinSize"/> to <see cref="ResizeTextMaxSize"/> at which the text fits.</summary>
    public bool ResizeTextForBestFit
    {
        get => bestFit;
        set { if (bestFit != value) { bestFit = value; SetVerticesDirty(); } }
    }

    public int ResizeTextMinSize
    {
        get => minSize;
        set { if (minSize != value) { minSize = Math.Max(1, value); SetVerticesDirty(); } }
    }

    public int ResizeTextMaxSize
    {
        get => maxSize;
        set { if (maxSize != value) { maxSize = Math.Max(1, value); SetVerticesDirty(); } }
    }

    /// <summary>Markup is not interpreted; the setting is kept for templates that name it.</summary>
    public bool SupportRichText { get; set; }

    /// <summary>The size the last layout used (the best-fit size when that is on).</summary>
    public int CachedFontSize { get; private set; }

    /// <summary>The number of lines of the last layout.</summary>
    public int LineCount => lines.Count;

    public override Texture2D? MainTexture
    {
        get
        {
            GetMesh();
            return atlas?.Texture;
        }
    }

    /// <summary>The width of the widest line at <see cref="FontSize"/> without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var a = AtlasFor(fontSize, out float f);
            float widest = 0f, line = 0f;
            int i = 0;
            while (i < text.Length)
            {
                Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
                i += used;
                if (rune.Value == '\n') { widest = MathF.Max(widest, line); line = 0f; continue; }
                line += a.TryGetGlyph(rune.Value, out var g) ? g.Advance * f : 0f;
            }
            return MathF.Max(widest, line);
        }
    }

    /// <summary>The advance width of <paramref name="characters"/> at <see cref="FontSize"/>, in canvas units.</summary>
    public float MeasureWidth(ReadOnlySpan<char> characters)
    {
        var a = AtlasFor(fontSize, out float f);
        a.Ensure(characters, UiSystem.Current?.GlyphRasterizer ?? new BoxGlyphRasterizer());
        float w = 0f;
        int i = 0;
        while (i < characters.Length)
        {
            Rune.DecodeFromUtf16(characters[i..], out var rune, out int used);
            i += used;
            w += a.TryGetGlyph(rune.Value, out var g) ? g.Advance * f : 0f;
        }
        return w;
    }

    /// <summary>The height the text needs at its size with its wrapping, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            GetMesh();
            int n = Math.Max(1, CountLines(fontSize));
            return (n - 1) * fontSize * LineHeightFactor * lineSpacing + fontSize;
        }
    }

    protected internal override bool MeshIsStale
    {
        get
        {
            if (text.Length == 0) return false;
            var ui = UiSystem.Current;
            if (ui is not null && ui.AtlasGeneration != builtGeneration) return true;
            if (atlas is not null && atlas.Version != builtAtlasVersion) return true;
            return PixelScale() != builtScale;
        }
    }

    private float PixelScale()
    {
        var c = Canvas;
        if (c is null) return 1f;
        var root = c.RootCanvas;
        return root.RenderMode == RenderMode.WorldSpace ? 1f : root.ScaleFactor;
    }

    private FontAtlas AtlasFor(int size, out float unitsPerPixel)
    {
        var host = GameHost.Current;
        float scale = PixelScale();
        int px = Math.Max(1, (int)MathF.Round(size * scale));
        unitsPerPixel = size / (float)px;
        var ui = host is null ? null : UiSystem.Of(host);
        var a = ui?.GetFontAtlas(EffectiveFont, px) ?? new FontAtlas(EffectiveFont, px);
        a.Ensure(text, ui?.GlyphRasterizer ?? new BoxGlyphRasterizer());
        return a;
    }

    private readonly struct Advances(FontAtlas atlas, float factor) : IGlyphAdvance
    {
        public float Advance(int codePoint) => atlas.TryGetGlyph(codePoint, out var g) ? g.Advance * factor : 0f;
    }

    /// <summary>Breaks the text into lines at a size (factor: canvas units per atlas pixel) into <see cref="lines"/>.</summary>
    private ReadOnlySpan<char> BreakLines(FontAtlas a, float factor, float width)
    {
        ReadOnlySpan<char> shown = text;
        var metrics = new Advances(a, factor);
        if (horizontalOverflow == HorizontalWrapMode.Wrap && width > 0f)
        {
            int most = TextWrap.MaxOutputLength(shown.Length);
            if (wrapped.Length < most) wrapped = new char[Math.Max(most, wrapped.Length * 2)];
            shown = wrapped.AsSpan(0, TextWrap.Wrap(shown, metrics, width, wrapped));
        }
        lines.Clear();
        int start = 0;
        float w = 0f;
        int i = 0;
        while (i < shown.Length)
        {
            Rune.DecodeFromUtf16(shown[i..], out var rune, out int used);
            if (rune.Value == '\n')
            {
                lines.Add((start, i - start, w));
                start = i + used;
                w = 0f;
            }
            else w += metrics.Advance(rune.Value);
            i += used;
        }
        lines.Add((start, shown.Length - start, w));
        return shown;
    }

    private int CountLines(int size)
    {
        var a = AtlasFor(size, out float f);
        BreakLines(a, f, RectTransform.Rect.Width);
        return lines.Count;
    }

    private bool Fits(int size, Rect r)
    {
        var a = AtlasFor(size, out float f);
        BreakLines(a, f, r.Width);
        float height = (lines.Count - 1) * size * LineHeightFactor * lineSpacing + size;
        if (height > r.Height + 0.01f) return false;
        if (horizontalOverflow == HorizontalWrapMode.Wrap)
            for (int i = 0; i < lines.Count; i++)
                if (lines[i].Width > r.Width + 0.01f) return false;
        return true;
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var ui = UiSystem.Current;
        builtGeneration = ui?.AtlasGeneration ?? 0;
        builtScale = PixelScale();
        var r = RectTransform.Rect;
        int size = fontSize;
        if (bestFit && text.Length > 0)
        {
            int lo = Math.Min(minSize, maxSize), hi = Math.Max(minSize, maxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(mid, r)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        CachedFontSize = size;
        atlas = AtlasFor(size, out float f);
        builtAtlasVersion = atlas.Version;
        if (text.Length == 0)
        {
            lines.Clear();
            return;
        }
        var shown = BreakLines(atlas, f, r.Width);
        float pitch = size * LineHeightFactor * lineSpacing;
        int count = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            int fit = r.Height + 0.01f >= size ? 1 + (int)MathF.Floor((r.Height + 0.01f - size) / pitch) : 0;
            count = Math.Min(count, Math.Max(fit, 0));
        }
        float block = count > 0 ? (count - 1) * pitch + size : 0f;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height + block) * 0.5f,
            _ => r.Y + block,
        };
        var color = Color.ToColor32();
        float scale = builtScale;
        float tw = atlas.Texture.Width, th = atlas.Texture.Height;
        for (int l = 0; l < count; l++)
        {
            var (start, length, width) = lines[l];
            float x = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) * 0.5f,
                _ => r.XMax - width,
            };
            x = MathF.Round(x * scale) / scale;
            float lineTop = MathF.Round((top - l * pitch) * scale) / scale;
            int i = start, end = start + length;
            while (i < end)
            {
                Rune.DecodeFromUtf16(shown[i..end], out var rune, out int used);
                i += used;
                if (!atlas.TryGetGlyph(rune.Value, out var g)) continue;
                if (g.Width > 0)
                {
                    float x0 = x + g.OffsetX * f, y1 = lineTop - g.OffsetY * f;
                    float x1 = x0 + g.Width * f, y0 = y1 - g.Height * f;
                    vh.AddRect(new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(g.X / tw, g.Y / th),
                        new Vector2((g.X + g.Width) / tw, (g.Y + g.Height) / th), color);
                }
                x += g.Advance * f;
            }
        }
    }
}
