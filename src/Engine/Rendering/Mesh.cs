using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Triangles with positions, normals, texture coordinates and optional vertex colours, in the engine's
/// left-handed frame (a triangle's front face winds clockwise seen from the front). A renderer
/// uploads it on first use and again when <see cref="Revision"/> changes.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color32[] colors = [];
    private Vector4[] tangents = [];
    private int[] triangles = [];
    private Vector2[] uv2 = [];
    private BoneWeight[] boneWeights = [];
    private Matrix4x4[] bindPoses = [];

    public Mesh(string name = "") : base(name)
    {
    }

    public int Revision { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; Changed(); }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; Changed(); }
    }

    public Vector2[] Uv
    {
        get => uv;
        set { uv = value ?? []; Changed(); }
    }

    /// <summary>The second set of texture coordinates: where each vertex lies in its renderer's lightmap.</summary>
    public Vector2[] Uv2
    {
        get => uv2;
        set { uv2 = value ?? []; Changed(); }
    }

    /// <summary>Up to four bones per vertex (indices into <see cref="BindPoses"/> and the renderer's bones).</summary>
    public BoneWeight[] BoneWeights
    {
        get => boneWeights;
        set { boneWeights = value ?? []; Changed(); }
    }

    /// <summary>Per bone: the inverse of the bone's world matrix at binding, relative to the mesh.</summary>
    public Matrix4x4[] BindPoses
    {
        get => bindPoses;
        set { bindPoses = value ?? []; Changed(); }
    }

    public Color32[] Colors
    {
        get => colors;
        set { colors = value ?? []; Changed(); }
    }

    /// <summary>Tangents (xyz, with the bitangent's sign in w), for shaders that read them.</summary>
    public Vector4[] Tangents
    {
        get => tangents;
        set { tangents = value ?? []; Changed(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? []; Changed(); }
    }

    public int VertexCount => vertices.Length;

    /// <summary>The box around the vertices: recalculated when they change, or set by hand (until they change again).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Marks the mesh as rewritten often (a hint for the renderer's upload).</summary>
    public void MarkDynamic() => IsDynamic = true;

    public bool IsDynamic { get; private set; }

    /// <summary>
    /// Replaces this mesh's geometry with the meshes of <paramref name="combine"/> one after another,
    /// each moved by its transform when <paramref name="useMatrices"/> is set (normals and tangents turned
    /// with it). Sub-meshes are always merged: a mesh here has one. Second texture coordinates, bone weights
    /// and bind poses are carried along, each mesh's bone indices shifted past the bind poses of the meshes
    /// before it.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        int vertexTotal = 0, indexTotal = 0;
        foreach (var c in combine)
        {
            if (c.Mesh is null) continue;
            vertexTotal += c.Mesh.VertexCount;
            indexTotal += c.Mesh.Triangles.Length;
        }
        var v = new Vector3[vertexTotal];
        var n = new Vector3[vertexTotal];
        var t = new Vector2[vertexTotal];
        var tan = new Vector4[vertexTotal];
        var col = new Color32[vertexTotal];
        var tri = new int[indexTotal];
        var uv2s = new Vector2[vertexTotal];
        var weights = new BoneWeight[vertexTotal];
        var poses = new List<Matrix4x4>();
        bool anyColours = false, anyTangents = false, anyUv2 = false, anyWeights = false;
        int vo = 0, io = 0;
        foreach (var c in combine)
        {
            var m = c.Mesh;
            if (m is null) continue;
            var matrix = useMatrices ? c.Transform : Matrix4x4.Identity;
            // Each mesh's bones follow those of the meshes before it, as the renderer's bone list does.
            int boneOffset = poses.Count;
            poses.AddRange(m.bindPoses);
            for (int i = 0; i < m.VertexCount; i++)
            {
                v[vo + i] = Vector3.Transform(m.vertices[i], matrix);
                n[vo + i] = i < m.normals.Length ? SafeNormalize(Vector3.TransformNormal(m.normals[i], matrix)) : Vector3.UnitY;
                t[vo + i] = i < m.uv.Length ? m.uv[i] : Vector2.Zero;
                if (i < m.tangents.Length)
                {
                    var d = SafeNormalize(Vector3.TransformNormal(new Vector3(m.tangents[i].X, m.tangents[i].Y, m.tangents[i].Z), matrix));
                    tan[vo + i] = new Vector4(d, m.tangents[i].W);
                    anyTangents = true;
                }
                if (i < m.colors.Length)
                {
                    col[vo + i] = m.colors[i];
                    anyColours = true;
                }
                else col[vo + i] = new Color32(255, 255, 255, 255);
                if (i < m.uv2.Length)
                {
                    uv2s[vo + i] = m.uv2[i];
                    anyUv2 = true;
                }
                if (i < m.boneWeights.Length)
                {
                    weights[vo + i] = m.boneWeights[i].Shifted(boneOffset);
                    anyWeights = true;
                }
            }
            foreach (int index in m.triangles) tri[io++] = index + vo;
            vo += m.VertexCount;
        }
        vertices = v;
        normals = n;
        uv = t;
        tangents = anyTangents ? tan : [];
        colors = anyColours ? col : [];
        uv2 = anyUv2 ? uv2s : [];
        boneWeights = anyWeights ? weights : [];
        bindPoses = poses.ToArray();
        triangles = tri;
        Changed();
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.UnitY;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            // Clockwise front faces in a left-handed frame: (b - a) x (c - a) points out of the front.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Changed();
    }

    private void Changed()
    {
        Revision++;
        RecalculateBoundsIfReady();
    }

    private void RecalculateBoundsIfReady()
    {
        if (vertices.Length > 0) RecalculateBounds();
    }
}
