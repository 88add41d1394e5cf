using System.Numerics;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Draws something of its object with one or more materials. Reading <see cref="Material"/> or
/// <see cref="Materials"/> gives this renderer its own copies of its shared materials (made once), so
/// changing them changes only this renderer; <see cref="SharedMaterial"/> and
/// <see cref="SharedMaterials"/> are the assets themselves.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material?[] sharedMaterials = [];
    [SerializeField] private bool[] ownsMaterial = [];

    public ShadowCastingMode ShadowCastingMode = ShadowCastingMode.On;
    public bool ReceiveShadows = true;
    /// <summary>Whether light probes light this renderer (kept as a setting: the renderer has none).</summary>
    public LightProbeUsage LightProbeUsage = LightProbeUsage.BlendProbes;
    /// <summary>Breaks ties in the draw order of transparent renderers at the same distance (higher is drawn later).</summary>
    public int SortingOrder;
    /// <summary>The entry of <see cref="LightmapSettings.Lightmaps"/> baked for this renderer, or -1.</summary>
    public int LightmapIndex = -1;
    /// <summary>Scale (xy) and offset (zw) of this renderer's part of its lightmap.</summary>
    public System.Numerics.Vector4 LightmapScaleOffset = new(1f, 1f, 0f, 0f);

    internal int WorldSlot = -1;
    private int boundsVersion = -1;
    private Bounds boundsLocal;
    private Mesh? boundsMesh;
    private Bounds worldBounds;

    /// <summary>The frame in which a camera last drew this renderer (-1: never).</summary>
    internal int LastVisibleFrame = -1;

    /// <summary>In some enabled camera's view at the last visibility check (see <see cref="VisibilityTracker"/>).</summary>
    internal bool SeenByCamera;

    /// <summary>What a camera that keeps its still draws (<see cref="Camera.KeepsStillDraws"/>) knows of this renderer.</summary>
    internal StillDraw Still;

    /// <summary>The mesh this renderer draws, or null.</summary>
    public abstract Mesh? DrawnMesh { get; }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) SharedMaterials = [value];
            else
            {
                sharedMaterials[0] = value;
                ownsMaterial[0] = false;
            }
        }
    }

    /// <summary>A copy of the list of shared materials; assign a new array to change it.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value is null ? [] : (Material?[])value.Clone();
            ownsMaterial = new bool[sharedMaterials.Length];
        }
    }

    /// <summary>This renderer's own copy of its first material.</summary>
    public Material? Material
    {
        get => sharedMaterials.Length > 0 ? Own(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[sharedMaterials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Own(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    internal int MaterialCount => sharedMaterials.Length;

    internal Material? MaterialAt(int index) => sharedMaterials[index];

    /// <summary>Whether some camera drew this renderer in the last frame that was drawn.</summary>
    public bool IsVisible => LastVisibleFrame >= 0 && LastVisibleFrame == (RenderWorld.Current?.LastDrawnFrame ?? -2);

    /// <summary>The world-space box around what this renderer draws.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            var t = Transform;
            if (mesh is null) return new Bounds(t.Position, Vector3.Zero);
            if (boundsVersion != t.Version || !ReferenceEquals(mesh, boundsMesh) || boundsLocal != mesh.Bounds)
            {
                worldBounds = Transformed(mesh.Bounds, t.LocalToWorldMatrix);
                boundsVersion = t.Version;
                boundsMesh = mesh;
                boundsLocal = mesh.Bounds;
            }
            return worldBounds;
        }
    }

    /// <summary>The box around <paramref name="local"/> after <paramref name="m"/> (row-vector convention).</summary>
    public static Bounds Transformed(Bounds local, Matrix4x4 m)
    {
        var centre = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(centre, extents);
    }

    private Material? Own(int index)
    {
        var m = sharedMaterials[index];
        if (m is null || m.IsDestroyed || ownsMaterial[index]) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        sharedMaterials[index] = copy;
        ownsMaterial[index] = true;
        return copy;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RenderWorld.Current?.Add(this);
    }

    internal override void EngineDisable()
    {
        RenderWorld.Current?.Remove(this);
        VisibilityTracker.RendererLeft(this);
        base.EngineDisable();
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        // A clone shares the original's materials, including the ones the original owns.
        ownsMaterial = new bool[sharedMaterials.Length];
    }
}
