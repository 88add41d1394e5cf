using System.Numerics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A renderer of a mesh bound to a skeleton. When the mesh has bone weights and bind poses and the
/// renderer has bones for them, it draws the mesh as the bones pose it, skinned on the CPU whenever a
/// bone or the renderer's object moved (checked when the mesh is asked for, once per draw); otherwise it
/// draws the mesh as it is at the object's place.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? sharedMesh;
    [SerializeField] private Transform?[] bones = [];
    [SerializeField] private Transform? rootBone;

    private Mesh? skinned;
    private Matrix4x4[] skinMatrices = [];
    private int[] seenVersions = [];
    private int seenOwnVersion = -1, seenMeshRevision = -1;
    private Mesh? seenMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    /// <summary>A copy of the bone list; assign an array to change it.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set
        {
            bones = value is null ? [] : (Transform?[])value.Clone();
            seenMesh = null;
        }
    }

    public Transform? RootBone
    {
        get => rootBone;
        set => rootBone = value;
    }

    /// <summary>The posed mesh when the renderer can skin, otherwise the shared mesh.</summary>
    public override Mesh? DrawnMesh
    {
        get
        {
            var mesh = sharedMesh;
            if (!CanSkin(mesh)) return mesh;
            if (PoseChanged(mesh!))
            {
                skinned ??= new Mesh(mesh!.Name + " (Skinned)");
                skinned.MarkDynamic();
                BakeMesh(skinned);
            }
            return skinned;
        }
    }

    private bool CanSkin(Mesh? mesh) =>
        mesh is { IsDestroyed: false } && mesh.BoneWeights.Length == mesh.VertexCount && mesh.VertexCount > 0 &&
        mesh.BindPoses.Length > 0 && bones.Length > 0;

    private bool PoseChanged(Mesh mesh)
    {
        bool changed = !ReferenceEquals(mesh, seenMesh) || mesh.Revision != seenMeshRevision || Transform.Version != seenOwnVersion;
        if (seenVersions.Length != bones.Length)
        {
            seenVersions = new int[bones.Length];
            changed = true;
        }
        for (int i = 0; i < bones.Length; i++)
        {
            int v = bones[i] is { } b ? b.Version : -1;
            if (seenVersions[i] != v) changed = true;
            seenVersions[i] = v;
        }
        seenMesh = mesh;
        seenMeshRevision = mesh.Revision;
        seenOwnVersion = Transform.Version;
        return changed;
    }

    /// <summary>
    /// Writes the mesh as the bones pose it now into <paramref name="result"/>, in this renderer's local
    /// space. Weights of bones that are missing (no transform, or no bind pose) are left out and the rest
    /// renormalised; a vertex with none left keeps its bind position.
    /// </summary>
    public void BakeMesh(Mesh result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var mesh = sharedMesh;
        if (mesh is null) return;
        var poses = mesh.BindPoses;
        int count = Math.Min(poses.Length, bones.Length);
        if (skinMatrices.Length != count) skinMatrices = new Matrix4x4[count];
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var worldToLocal);
        for (int i = 0; i < count; i++)
            skinMatrices[i] = bones[i] is { } b ? poses[i] * b.LocalToWorldMatrix * worldToLocal : new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

        var src = mesh.Vertices;
        var srcNormals = mesh.Normals;
        var weights = mesh.BoneWeights;
        var v = result.Vertices.Length == src.Length && !ReferenceEquals(result, mesh) ? result.Vertices : new Vector3[src.Length];
        var n = result.Normals.Length == src.Length && !ReferenceEquals(result, mesh) ? result.Normals : new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            v[i] = SkinPoint(src[i], weights[i], skinMatrices);
            n[i] = i < srcNormals.Length ? SkinNormal(srcNormals[i], weights[i], skinMatrices) : Vector3.UnitY;
        }
        if (!ReferenceEquals(result.Triangles, mesh.Triangles)) result.Triangles = mesh.Triangles;
        if (!ReferenceEquals(result.Uv, mesh.Uv)) result.Uv = mesh.Uv;
        if (!ReferenceEquals(result.Colors, mesh.Colors)) result.Colors = mesh.Colors;
        if (!ReferenceEquals(result.Uv2, mesh.Uv2)) result.Uv2 = mesh.Uv2;
        result.Normals = n;
        result.Vertices = v;
    }

    /// <summary>
    /// A point moved by its bones: the weighted sum of the point through each bone's skin matrix (bind pose
    /// × bone's world matrix × renderer's world-to-local, row vectors). Bones outside the list or with a NaN
    /// matrix (missing) are skipped and the other weights renormalised.
    /// </summary>
    public static Vector3 SkinPoint(Vector3 point, BoneWeight w, ReadOnlySpan<Matrix4x4> skin)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        Add(ref sum, ref total, point, w.BoneIndex0, w.Weight0, skin, asNormal: false);
        Add(ref sum, ref total, point, w.BoneIndex1, w.Weight1, skin, asNormal: false);
        Add(ref sum, ref total, point, w.BoneIndex2, w.Weight2, skin, asNormal: false);
        Add(ref sum, ref total, point, w.BoneIndex3, w.Weight3, skin, asNormal: false);
        return total > 1e-6f ? sum / total : point;
    }

    private static Vector3 SkinNormal(Vector3 normal, BoneWeight w, ReadOnlySpan<Matrix4x4> skin)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        Add(ref sum, ref total, normal, w.BoneIndex0, w.Weight0, skin, asNormal: true);
        Add(ref sum, ref total, normal, w.BoneIndex1, w.Weight1, skin, asNormal: true);
        Add(ref sum, ref total, normal, w.BoneIndex2, w.Weight2, skin, asNormal: true);
        Add(ref sum, ref total, normal, w.BoneIndex3, w.Weight3, skin, asNormal: true);
        return total > 1e-6f && sum.LengthSquared() > 0f ? Vector3.Normalize(sum) : normal;
    }

    private static void Add(ref Vector3 sum, ref float total, Vector3 p, int bone, float weight, ReadOnlySpan<Matrix4x4> skin, bool asNormal)
    {
        if (weight <= 0f || (uint)bone >= (uint)skin.Length || float.IsNaN(skin[bone].M11)) return;
        sum += (asNormal ? Vector3.TransformNormal(p, skin[bone]) : Vector3.Transform(p, skin[bone])) * weight;
        total += weight;
    }
}
