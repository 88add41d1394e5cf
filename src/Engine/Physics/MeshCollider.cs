using System.Numerics;
using System.Runtime.InteropServices;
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

    // The triangles last built, and for each of their vertices the mesh vertex it came from, so a new
    // scale (a hole growing) moves the vertices in place instead of building every triangle anew.
    private TriangleMesh? built;
    private Mesh? builtFrom;
    private int builtRevision;
    private int[]? sourceOf;
    private int sourceLength;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        built = null;
        sourceOf = null;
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
        Remember(mesh, triangles, vertices);
    }

    private void Remember(Mesh mesh, TriangleMesh triangles, JVector[] vertices)
    {
        // The triangle mesh keeps each distinct vertex once, in the order it first appears.
        var order = new int[triangles.Vertices.Length];
        var seen = new Dictionary<JVector, int>(vertices.Length);
        int next = 0;
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!seen.TryAdd(vertices[i], next)) continue;
            if (next == order.Length || triangles.Vertices[next] != vertices[i]) return;
            order[next++] = i;
        }
        if (next != order.Length) return;
        built = triangles;
        builtFrom = mesh;
        builtRevision = mesh.Revision;
        sourceLength = vertices.Length;
        sourceOf = order;
    }

    /// <summary>
    /// Moves the built triangles' vertices to a new scale at the same offset and rotation, as a rebuild
    /// would place them. Only a change by one positive factor on every axis keeps each triangle's normal
    /// and its neighbours; any other change, or a changed mesh, needs a rebuild (false).
    /// </summary>
    internal bool TryRescale(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var triangles = built;
        var order = sourceOf;
        var mesh = builtFrom;
        if (triangles is null || order is null || mesh is null || !ReferenceEquals(mesh, sharedMesh) || mesh.Revision != builtRevision) return false;
        if (offset != BuiltOffset || rotation != BuiltRotation) return false;
        var old = BuiltScale;
        if (old.X == 0f || old.Y == 0f || old.Z == 0f) return false;
        float k = scale.X / old.X;
        if (!(k > 0f) || !float.IsFinite(k)) return false;
        const float tolerance = 1e-5f;
        if (MathF.Abs(scale.Y - old.Y * k) > tolerance * MathF.Abs(scale.Y) ||
            MathF.Abs(scale.Z - old.Z * k) > tolerance * MathF.Abs(scale.Z)) return false;
        var source = mesh.Vertices;
        if (source.Length != sourceLength) return false;
        // The triangle mesh only hands out a read-only view of its vertices; it derives nothing from
        // them but the normals, which a uniform positive factor leaves as they are.
        var target = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(triangles.Vertices), triangles.Vertices.Length);
        for (int i = 0; i < target.Length; i++) target[i] = offset + Vector3.Transform(source[order[i]] * scale, rotation);
        return true;
    }
}
