using System.Numerics;

namespace Engine.Rendering;

/// <summary>One surface drawn alone: a see-through one (after the opaque ones, farthest first) or an opaque one lit by its own part of a lightmap.</summary>
public readonly record struct TransparentDraw(Material Material, Mesh Mesh, Matrix4x4 World, float Distance, int SortingOrder, int Id)
{
    /// <summary>Whether the sun's shadows darken it.</summary>
    public bool ReceiveShadows { get; init; } = true;

    /// <summary>Which of its renderer's materials this is: a renderer's see-through materials draw in their order.</summary>
    public int MaterialIndex { get; init; }

    /// <summary>The baked lightmap that lights it (opaque lightmapped surfaces are drawn alone too), or null.</summary>
    public Texture2D? Lightmap { get; init; }

    /// <summary>Scale (xy) and offset (zw) of its part of <see cref="Lightmap"/>, applied to the second texture coordinates.</summary>
    public Vector4 LightmapScaleOffset { get; init; }
}
