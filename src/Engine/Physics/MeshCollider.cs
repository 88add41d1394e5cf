using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collider made of the triangles of a mesh, for static and kinematic geometry such as the walls of a
/// pit. Triangles are one-sided: they hold bodies on the side their front face looks to (as in every
/// engine mesh, the vertices wind clockwise seen from the front). Degenerate triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? sharedMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var mesh = sharedMesh;
        if (mesh is null) return;
        var source = mesh.Vertices;
        var indices = mesh.Triangles;
        if (source.Length == 0 || indices.Length < 3) return;
        if (indices.Length % 3 != 0)
        {
            Debug.LogError($"Mesh collider of {Name}: the mesh {mesh.Name} has {indices.Length} triangle indices, not a multiple of 3.");
            return;
        }
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] < (uint)source.Length) continue;
            Debug.LogError($"Mesh collider of {Name}: the mesh {mesh.Name} cannot be used: triangle index {i} is {indices[i]}, past its {source.Length} vertices.");
            return;
        }
        var vertices = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = offset + Vector3.Transform(source[i] * scale, rotation);
        TriangleMesh triangles;
        try
        {
            triangles = new TriangleMesh(vertices, indices, ignoreDegenerated: true);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"Mesh collider of {Name}: the mesh {mesh.Name} cannot be used: {e.Message}");
            return;
        }
        for (int i = 0; i < triangles.Indices.Length; i++) into.Add(new ColliderTriangle(this, triangles, i));
    }
}
