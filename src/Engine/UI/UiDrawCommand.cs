using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One draw of a UI draw list: <see cref="Count"/> quad corners (four per quad) from <see cref="First"/>, sampling
/// <see cref="Texture"/> (null: white; <see cref="RenderTexture"/> when a camera's picture is shown), clipped to <see cref="Clip"/> (screen pixels from the lower left) when
/// <see cref="Clipped"/>, with a stencil state. Consecutive graphics that agree on all of these share one command.</summary>
public readonly record struct UiDrawCommand(Texture2D? Texture, int First, int Count, bool Clipped, Rect Clip, StencilState Stencil, RenderTexture? RenderTexture = null);
