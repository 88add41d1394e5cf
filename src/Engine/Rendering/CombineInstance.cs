using System.Numerics;

namespace Engine.Rendering;

/// <summary>One mesh to merge in <see cref="Mesh.CombineMeshes"/>, with the matrix that places it.</summary>
public record struct CombineInstance(Mesh? Mesh, int SubMeshIndex, Matrix4x4 Transform)
{
    public CombineInstance(Mesh? mesh) : this(mesh, 0, Matrix4x4.Identity) { }
}
