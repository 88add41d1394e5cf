using System.Numerics;

namespace Engine.Rendering;

/// <summary>One see-through surface, drawn alone, after the opaque ones, farthest first.</summary>
public readonly record struct TransparentDraw(Material Material, Mesh Mesh, Matrix4x4 World, float Distance, int SortingOrder, int Id)
{
    /// <summary>Whether the sun's shadows darken it.</summary>
    public bool ReceiveShadows { get; init; } = true;

    /// <summary>Which of its renderer's materials this is: a renderer's see-through materials draw in their order.</summary>
    public int MaterialIndex { get; init; }
}
