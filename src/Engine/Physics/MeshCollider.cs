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
/// A <see cref="Convex"/> collider instead takes each connected piece of the mesh as a solid.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? sharedMesh;
    [SerializeField] private bool convex;

    // The triangles last built, and for each of their vertices the mesh vertex it came from, so a new
    // scale (a hole growing) moves the vertices in place instead of building every triangle anew.
    private TriangleMesh? built;
    private Mesh? builtFrom;
    private int builtRevision;
    private int[]? sourceOf;
    private int sourceLength;

    // For a convex collider: the hulls last built and, for each of their points, the mesh vertex it came from.
    private List<ColliderHull>? hulls;
    private List<int[]>? hullSources;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; ShapeChanged(); }
    }

    /// <summary>
    /// Each connected piece of the mesh (triangles that share vertex indices) is one solid, the convex hull of
    /// its vertices: one shape in the broad phase per piece instead of one per triangle, so a moving body
    /// made of a few pieces is cheap to place each step. Pieces are solid from every side.
    /// </summary>
    public bool Convex
    {
        get => convex;
        set { convex = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        built = null;
        sourceOf = null;
        hulls = null;
        hullSources = null;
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
        if (convex)
        {
            BuildHulls(mesh, scale, offset, rotation, into);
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

    private void BuildHulls(Mesh mesh, Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var source = mesh.Vertices;
        var indices = mesh.Triangles;
        // Pieces by union of the vertices each triangle joins; vertices no triangle names belong to none.
        // Only shared indices join: pieces that touch (the sides of a ring) keep vertices of their own.
        var parent = new int[source.Length];
        for (int i = 0; i < parent.Length; i++) parent[i] = i;
        int Find(int v)
        {
            while (parent[v] != v) v = parent[v] = parent[parent[v]];
            return v;
        }
        var used = new bool[source.Length];
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = Find(indices[t]), b = Find(indices[t + 1]), c = Find(indices[t + 2]);
            parent[b] = a;
            parent[c] = a;
            used[indices[t]] = used[indices[t + 1]] = used[indices[t + 2]] = true;
        }
        var pieceOf = new Dictionary<int, List<int>>();
        var order = new List<List<int>>();
        for (int v = 0; v < source.Length; v++)
        {
            if (!used[v]) continue;
            int root = Find(v);
            if (!pieceOf.TryGetValue(root, out var members))
            {
                pieceOf[root] = members = [];
                order.Add(members);
            }
            members.Add(v);
        }
        var pieces = new List<ColliderHull>(order.Count);
        var sources = new List<int[]>(order.Count);
        foreach (var members in order)
        {
            if (members.Count < 3) continue;
            var from = members.ToArray();
            var points = new JVector[from.Length];
            for (int i = 0; i < from.Length; i++) points[i] = offset + Vector3.Transform(source[from[i]] * scale, rotation);
            var hull = new ColliderHull(this, points);
            pieces.Add(hull);
            sources.Add(from);
            into.Add(hull);
        }
        hulls = pieces;
        hullSources = sources;
        builtFrom = mesh;
        builtRevision = mesh.Revision;
        sourceLength = source.Length;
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
        if (hulls is not null) return TryRescaleHulls(scale, offset, rotation);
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

    // Hull points follow any scale: a hull scaled on its axes is still the hull of its scaled points.
    private bool TryRescaleHulls(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var mesh = builtFrom;
        var pieces = hulls!;
        var sources = hullSources!;
        if (mesh is null || !ReferenceEquals(mesh, sharedMesh) || mesh.Revision != builtRevision) return false;
        if (offset != BuiltOffset || rotation != BuiltRotation) return false;
        var source = mesh.Vertices;
        if (source.Length != sourceLength) return false;
        for (int h = 0; h < pieces.Count; h++)
        {
            var points = pieces[h].Points;
            var from = sources[h];
            for (int i = 0; i < points.Length; i++) points[i] = offset + Vector3.Transform(source[from[i]] * scale, rotation);
        }
        return true;
    }
}
