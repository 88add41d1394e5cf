using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>One step of the overlay: a label (index into <see cref="Gui.Labels"/>) or an image (into
/// <see cref="Gui.Textures"/>), clipped to <paramref name="Clip"/> (GUI pixels) when set.</summary>
public readonly record struct GuiDrawItem(bool IsLabel, int Index, Rect? Clip);
