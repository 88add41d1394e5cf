using System.Numerics;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position (in the graphic's rectangle space, or world space once drawn),
/// colour, and texture coordinates (origin lower left).</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public UiVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
