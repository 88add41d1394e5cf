using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>One label drawn by the immediate-mode overlay (rectangle in GUI pixels: origin upper left, y down).</summary>
public readonly record struct GuiLabel(Rect Position, string Text, Color Color, int FontSize, TextAnchor Alignment, bool WordWrap, Font? Font);
