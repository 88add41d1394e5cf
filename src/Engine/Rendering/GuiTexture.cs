using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// One image drawn by the immediate-mode overlay: the part <see cref="Uv"/> (texture coordinates,
/// origin lower left) of a texture or render texture stretched over <see cref="Position"/> (GUI pixels:
/// origin upper left, y down), tinted by <see cref="Color"/>.
/// </summary>
public readonly record struct GuiTexture(Rect Position, Texture2D? Texture, RenderTexture? RenderTexture, Rect Uv, Color Color);
