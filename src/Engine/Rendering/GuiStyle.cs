using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>How an immediate-mode label looks.</summary>
public sealed class GuiStyle
{
    /// <summary>Text height in pixels; 0 takes <see cref="Gui.DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }

    /// <summary>The font, or null for <see cref="Font.Default"/>.</summary>
    public Font? Font { get; set; }
}
