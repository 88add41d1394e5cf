using Engine.Mathematics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// The immediate-mode overlay that behaviours draw from OnGUI. Its coordinates are GUI pixels: the
/// origin is the upper left corner of the screen and y grows downwards. Labels are recorded for the
/// frame and drawn by the renderer after the cameras; <see cref="Labels"/> shows those of the current
/// (or last) frame.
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
        frame.Labels.Add(new GuiLabel(position, text, new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A),
            style.FontSize > 0 ? style.FontSize : DefaultFontSize, style.Alignment, style.WordWrap, style.Font));
    }

    /// <summary>The labels of the current frame (or the last one that drew any).</summary>
    public static IReadOnlyList<GuiLabel> Labels => (IReadOnlyList<GuiLabel>?)Frame?.Labels ?? [];

    internal static GuiFrame? Frame => GameHost.Current?.GetService(static _ => new GuiFrame());
}

/// <summary>The labels recorded during one frame's overlay.</summary>
internal sealed class GuiFrame
{
    private int frame = -1;

    public readonly List<GuiLabel> Labels = new();
    public Color Tint = Color.White;

    /// <summary>Starts a fresh list on the first label of a frame, so a host without a renderer keeps only one frame's worth.</summary>
    public void BeginIfNew()
    {
        int now = Time.FrameCount;
        if (now == frame) return;
        frame = now;
        Labels.Clear();
    }

    /// <summary>Called by a renderer before the overlay runs.</summary>
    public void Begin()
    {
        frame = Time.FrameCount;
        Labels.Clear();
        Tint = Color.White;
    }
}
