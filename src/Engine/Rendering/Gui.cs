using Engine.Mathematics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// The immediate-mode overlay that behaviours draw from OnGUI. Its coordinates are GUI pixels: the
/// origin is the upper left corner of the screen and y grows downwards. Labels and images are recorded
/// for the frame in order and drawn by the renderer after the cameras, each clipped to the clip
/// rectangles open when it was recorded; <see cref="Labels"/> shows the labels of the current (or last) frame.
/// </summary>
public static class Gui
{
    public const int DefaultFontSize = 14;

    private static readonly GuiStyle Plain = new();

    /// <summary>Tints every label drawn after it is set (multiplied with the style's colour), until reset.</summary>
    public static Color Color
    {
        get => Frame?.Tint ?? Color.White;
        set
        {
            if (Frame is { } f) f.Tint = value;
        }
    }

    public static void Label(Rect position, string text) => Label(position, text, Plain);

    public static void Label(Rect position, string text, GuiStyle style)
    {
        var frame = Frame;
        if (frame is null || string.IsNullOrEmpty(text)) return;
        frame.BeginIfNew();
        var c = style.TextColor;
        var t = frame.Tint;
        frame.Add(new GuiLabel(position, text, new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A),
            style.FontSize > 0 ? style.FontSize : DefaultFontSize, style.Alignment, style.WordWrap, style.Font));
    }

    /// <summary>Draws the whole texture over <paramref name="position"/>, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture2D texture) => DrawTexture(position, texture, new Rect(0, 0, 1, 1), Color.White);

    /// <summary>Draws the part <paramref name="uv"/> (texture coordinates, origin lower left) of a texture over <paramref name="position"/>.</summary>
    public static void DrawTexture(Rect position, Texture2D texture, Rect uv, Color tint) => AddTexture(position, texture, null, uv, tint);

    /// <summary>Draws a sprite (its rectangle of its texture) over <paramref name="position"/>.</summary>
    public static void DrawSprite(Rect position, Sprite sprite, Color tint)
    {
        var t = sprite.Texture;
        var r = sprite.Rect;
        DrawTexture(position, t, new Rect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height), tint);
    }

    /// <summary>Draws what a camera drew into <paramref name="texture"/> over <paramref name="position"/>.</summary>
    public static void DrawTexture(Rect position, RenderTexture texture, Rect uv, Color tint) => AddTexture(position, null, texture, uv, tint);

    private static void AddTexture(Rect position, Texture2D? texture, RenderTexture? renderTexture, Rect uv, Color tint)
    {
        var frame = Frame;
        if (frame is null || (!EngineObject.IsAlive(texture) && !EngineObject.IsAlive(renderTexture))) return;
        frame.BeginIfNew();
        var t = frame.Tint;
        frame.Add(new GuiTexture(position, texture, renderTexture, uv, new Color(tint.R * t.R, tint.G * t.G, tint.B * t.B, tint.A * t.A)));
    }

    /// <summary>Clips what is drawn until the matching <see cref="EndClip"/> to <paramref name="area"/> (within any clip already open).</summary>
    public static void BeginClip(Rect area)
    {
        var frame = Frame;
        if (frame is null) return;
        frame.BeginIfNew();
        frame.PushClip(area);
    }

    public static void EndClip() => Frame?.PopClip();

    /// <summary>The labels of the current frame (or the last one that drew any).</summary>
    public static IReadOnlyList<GuiLabel> Labels => (IReadOnlyList<GuiLabel>?)Frame?.Labels ?? [];

    /// <summary>The images of the current frame (or the last one that drew any).</summary>
    public static IReadOnlyList<GuiTexture> Textures => (IReadOnlyList<GuiTexture>?)Frame?.Textures ?? [];

    /// <summary>The order in which <see cref="Labels"/> and <see cref="Textures"/> are drawn, with their clips.</summary>
    public static IReadOnlyList<GuiDrawItem> DrawOrder => (IReadOnlyList<GuiDrawItem>?)Frame?.Order ?? [];

    internal static GuiFrame? Frame => GameHost.Current?.GetService(static _ => new GuiFrame());
}
