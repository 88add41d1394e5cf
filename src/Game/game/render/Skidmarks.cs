using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using VarekEngine;

/// <summary>
/// Fading track marks on the ground: a ring of the last <see cref="MAX_MARKS"/> marks, drawn as strips
/// of quads in one dynamic mesh of the component's own object. Scripts lay a mark with
/// <see cref="AddSkidMark"/> and pass its answer back with the next point, so that the marks join. Each
/// frame, after the frame ticks, every mark's opacity follows its age (full when laid, none after
/// <see cref="remainTime"/> seconds) and the mesh is handed the arrays.
/// </summary>
public class Skidmarks : BaseBehaviour
{
    public Material? skidmarksMaterial;
    /// <summary>Seconds a mark takes to fade out; must be positive.</summary>
    public float remainTime = 5f;

    public const int MAX_MARKS = 50;
    public const float MARK_WIDTH = 0.35f;
    public const float GROUND_OFFSET = 0.02f;
    public const float MIN_DISTANCE = 0.5f;
    public const float MIN_SQR_DISTANCE = 0.25f;

    private int markIndex;
    private MarkSection[] skidmarks = [];
    private Mesh? marksMesh;
    private MeshRenderer? mr;
    private MeshFilter? mf;
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Color32[] colors = [];
    private Vector2[] uvs = [];
    private int[] triangles = [];
    private bool updated;
    // Never set: the bounds are handed to the mesh every frame.
    private readonly bool haveSetBounds = false;
    private bool warnedRemainTime;

    private static readonly Bounds MeshBounds = new(Vector3.Zero, new Vector3(50f, 60f, 100000f) * 0.5f);

    /// <summary>The slot the next mark goes to.</summary>
    public int MarkIndex => markIndex;

    /// <summary>The marks, as a ring (for tests and tools; do not keep).</summary>
    public IReadOnlyList<MarkSection> Marks => skidmarks;

    /// <summary>The dynamic mesh "SkidMarks".</summary>
    public Mesh? MarksMesh => marksMesh;

    protected override void OnCreated()
    {
        skidmarks = new MarkSection[MAX_MARKS];
        for (int i = 0; i < MAX_MARKS; i++) skidmarks[i] = new MarkSection();
        mf = SceneObject.GetComponent<MeshFilter>();
        mr = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        marksMesh = new Mesh("SkidMarks");
        marksMesh.MarkDynamic();
        mf ??= SceneObject.AddComponent<MeshFilter>();
        mf.SharedMesh = marksMesh;
        AllocateArrays();
        mr.ShadowCastingMode = ShadowCastingMode.Off;
        mr.ReceiveShadows = false;
        mr.SharedMaterial = skidmarksMaterial;
        mr.LightProbeUsage = LightProbeUsage.Off;
    }

    private void AllocateArrays()
    {
        vertices = new Vector3[MAX_MARKS * 4];
        normals = new Vector3[MAX_MARKS * 4];
        tangents = new Vector4[MAX_MARKS * 4];
        colors = new Color32[MAX_MARKS * 4];
        uvs = new Vector2[MAX_MARKS * 4];
        triangles = new int[MAX_MARKS * 6];
    }

    /// <summary>
    /// Lays a mark at <paramref name="pos"/> continuing mark <paramref name="lastIndex"/> (−1: a new strip);
    /// returns the mark's slot, to pass back with the next point. A negative intensity lays nothing (−1); a
    /// point closer than the minimum spacing to its previous mark lays nothing and returns that mark.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (intensity > 1f) intensity = 1f;
        if (intensity < 0f) return -1;
        // An index the ring never handed out (a script's mistake) starts a new strip instead of failing.
        if (lastIndex < -1 || lastIndex >= MAX_MARKS) lastIndex = -1;
        if (lastIndex > 0 && Vector3.DistanceSquared(pos, skidmarks[lastIndex].Pos) < MIN_DISTANCE) return lastIndex;

        var curr = skidmarks[markIndex];
        curr.Pos = pos + normal * GROUND_OFFSET;
        curr.Normal = normal;
        curr.Alpha = (byte)(intensity * 255f);
        curr.LastIndex = lastIndex;
        curr.addTime = Time.RealtimeSinceStartup;

        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex];
            var s = Normalized(Vector3.Cross(curr.Pos - last.Pos, normal));
            var half = s * MARK_WIDTH * 0.5f;
            curr.Posl = curr.Pos + half;
            curr.Posr = curr.Pos - half;
            curr.Tangent = new Vector4(s, 1f);
            if (last.LastIndex == -1)
            {
                last.Tangent = new Vector4(s, 1f);
                last.Posl = last.Pos + half;
                last.Posr = last.Pos - half;
            }
        }
        UpdateSkidmarksMesh(markIndex);
        int written = markIndex;
        markIndex = (markIndex + 1) % MAX_MARKS;
        return written;
    }

    // A zero-length direction (a mark continuing its own slot) gives no side direction rather than NaN.
    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;

    private void UpdateSkidmarksMesh(int m)
    {
        var curr = skidmarks[m];
        if (curr.LastIndex == -1) return;
        var last = skidmarks[curr.LastIndex];
        int v = m * 4;
        vertices[v] = last.Posl;
        vertices[v + 1] = last.Posr;
        vertices[v + 2] = curr.Posl;
        vertices[v + 3] = curr.Posr;
        normals[v] = normals[v + 1] = last.Normal;
        normals[v + 2] = normals[v + 3] = curr.Normal;
        tangents[v] = tangents[v + 1] = last.Tangent;
        tangents[v + 2] = tangents[v + 3] = curr.Tangent;
        colors[v] = colors[v + 1] = new Color32(0, 0, 0, last.Alpha);
        colors[v + 2] = colors[v + 3] = new Color32(0, 0, 0, curr.Alpha);
        uvs[v] = new Vector2(0f, 0f);
        uvs[v + 1] = new Vector2(1f, 0f);
        uvs[v + 2] = new Vector2(0f, 1f);
        uvs[v + 3] = new Vector2(1f, 1f);
        int t = m * 6;
        triangles[t] = v;
        triangles[t + 1] = v + 2;
        triangles[t + 2] = v + 1;
        triangles[t + 3] = v + 2;
        triangles[t + 4] = v + 3;
        triangles[t + 5] = v + 1;
        updated = true;
    }

    /// <summary>The opacity now of a mark laid at <paramref name="addTime"/> that fades over <paramref name="remainTime"/>.</summary>
    public byte Alpha(float addTime, float remainTime)
    {
        // A fade time that is not positive cannot be divided by: such marks show nothing.
        if (!(remainTime > 0f)) return 0;
        float k = MathF.Max(1f - (Time.RealtimeSinceStartup - addTime) / remainTime, 0f);
        return (byte)(MathF.Min(k, 1f) * 255f);
    }

    protected override void OnLateTick()
    {
        if (marksMesh is null) return;
        if (!(remainTime > 0f) && !warnedRemainTime)
        {
            warnedRemainTime = true;
            Log.Error("Skidmarks: remainTime must be positive");
        }
        for (int i = 0; i < MAX_MARKS; i++)
        {
            var mark = skidmarks[i];
            mark.Alpha = Alpha(mark.addTime, remainTime);
            var c = new Color32(0, 0, 0, mark.Alpha);
            int v = i * 4;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
        }
        // A material given after creation (a script's AddComponent) is taken up here.
        if (mr != null && mr.SharedMaterial is null && skidmarksMaterial is not null) mr.SharedMaterial = skidmarksMaterial;
        updated = false;
        marksMesh.Vertices = vertices;
        marksMesh.Colors = colors;
        marksMesh.Normals = normals;
        marksMesh.Tangents = tangents;
        marksMesh.Triangles = triangles;
        marksMesh.Uv = uvs;
        // The fixed box, widened to the marks (the mesh has just measured its vertices): a camera culls
        // by this box, and marks laid outside it would vanish from view.
        if (!haveSetBounds)
        {
            var measured = marksMesh.Bounds;
            bool finite = float.IsFinite(measured.Center.X + measured.Center.Y + measured.Center.Z + measured.Extents.X + measured.Extents.Y + measured.Extents.Z);
            marksMesh.Bounds = finite ? MeshBounds.Encapsulate(measured) : MeshBounds;
        }
        if (mf != null) mf.SharedMesh = marksMesh;
    }

    /// <summary>Forgets every mark and starts the ring again at slot 0.</summary>
    public void Reset()
    {
        for (int i = 0; i < skidmarks.Length; i++) skidmarks[i].Reset();
        AllocateArrays();
        markIndex = 0;
        updated = true;
    }

    /// <summary>Whether a mark was laid since the mesh last took the arrays.</summary>
    public bool Updated => updated;
}
