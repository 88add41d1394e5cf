using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a mesh over the element's rectangle in a colour, with an optional
/// material. The mesh is built by <see cref="OnPopulateMesh"/> (then reworked by the <see cref="IMeshModifier"/>s
/// beside it) only when something that shapes it changed (<see cref="SetVerticesDirty"/>, the rectangle's size),
/// at the next layout of the canvas before drawing or raycasting; the material goes through the
/// <see cref="IMaterialModifier"/>s on the object when <see cref="SetMaterialDirty"/> was called or the masks
/// above changed. A graphic with <see cref="RaycastTarget"/> can be hit by the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static Material? defaultMaterial;

    private Color color = Color.White;
    private Material? material;
    private readonly VertexHelper mesh = new();
    private bool verticesDirty = true;
    private int builtRectVersion = -1;
    private bool materialDirty = true;
    private Material? renderMaterial;
    private StencilState renderStencil = StencilState.None;

    // A colour fade (button transitions): multiplied into the vertex colours when drawn.
    private Color tint = Color.White, tintFrom = Color.White, tintTo = Color.White;
    private float fadeStart, fadeDuration;
    private bool fadeIgnoresTimeScale;

    // World-space copy of the mesh, remade when the mesh or the transform moved.
    internal UiVertex[] WorldVertices = [];
    internal int WorldVertexCount;
    private int worldTransformVersion = -1, worldMeshVersion = -1;
    private Matrix4x4 worldToLocal;
    private int inverseVersion = -1;

    /// <summary>Bumped on each rebuild of the mesh (a text's layout, an image's quads).</summary>
    public int MeshVersion { get; private set; }

    /// <summary>The material graphics draw with when they have none of their own.</summary>
    public static Material DefaultGraphicMaterial => defaultMaterial ??= new Material("UI/Default", "Default UI Material");

    public virtual Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the pointer can hit this graphic (and so the handlers on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The graphic's own material, or the default UI material.</summary>
    public virtual Material Material
    {
        get => material ?? DefaultGraphicMaterial;
        set
        {
            if (ReferenceEquals(material, value)) return;
            material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The texture the mesh samples (null: plain white). Consecutive graphics of one texture draw together.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>A render texture the mesh samples in place of <see cref="MainTexture"/> (what a camera drew), or null.</summary>
    public virtual RenderTexture? MainRenderTexture => null;

    public RectTransform RectTransform => SceneObject.Transform as RectTransform ?? (RectTransform)SceneObject.AddComponentUnawakened(typeof(RectTransform));

    /// <summary>The nearest enabled canvas above (or on) the graphic's object, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The position of this graphic in its root canvas's drawing order (0 first), or -1 while it is not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The material after every <see cref="IMaterialModifier"/> on the object, in component order.</summary>
    public Material MaterialForRendering
    {
        get
        {
            if (!materialDirty && renderMaterial is not null) return renderMaterial;
            var m = Material;
            var components = SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not IMaterialModifier modifier || components[i].IsDestroyed) continue;
                if (components[i] is Behaviour { IsActiveAndEnabled: false } && !ReferenceEquals(components[i], this)) continue;
                m = modifier.GetModifiedMaterial(m);
            }
            renderMaterial = m;
            renderStencil = StencilMaterial.GetState(m);
            materialDirty = false;
            return m;
        }
    }

    /// <summary>The stencil settings of <see cref="MaterialForRendering"/>.</summary>
    internal StencilState RenderStencil
    {
        get
        {
            _ = MaterialForRendering;
            return renderStencil;
        }
    }

    /// <summary>True when the mesh must be rebuilt for a reason the graphic tracks itself (a text's glyph atlas grew).</summary>
    protected internal virtual bool MeshIsStale => false;

    /// <summary>Asks for the mesh to be rebuilt before it is next drawn or hit.</summary>
    public virtual void SetVerticesDirty() => verticesDirty = true;

    /// <summary>Asks for the material to be worked out again (through the modifiers) before it is next drawn.</summary>
    public virtual void SetMaterialDirty() => materialDirty = true;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Builds the mesh: by default one quad over the rectangle in <see cref="Color"/>.</summary>
    protected internal virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        vh.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, color.ToColor32());
    }

    /// <summary>The current mesh, rebuilt first when something that shapes it changed.</summary>
    public VertexHelper GetMesh()
    {
        var rt = RectTransform;
        if (!verticesDirty && builtRectVersion == rt.RectVersion && !MeshIsStale) return mesh;
        verticesDirty = false;
        builtRectVersion = rt.RectVersion;
        OnPopulateMesh(mesh);
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IMeshModifier modifier || components[i].IsDestroyed) continue;
            if (components[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                modifier.ModifyMesh(mesh);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        MeshVersion++;
        return mesh;
    }

    /// <summary>The mesh in world space as quads (four corners each, as raylib's 2D batch takes them): two triangles
    /// that share an edge the way <see cref="VertexHelper.AddQuad"/> makes them become one quad, any other triangle a
    /// quad with its last corner doubled. Remade when the mesh or the transform changed.</summary>
    internal void UpdateWorldVertices()
    {
        var vh = GetMesh();
        var t = Transform;
        if (worldMeshVersion == MeshVersion && worldTransformVersion == t.Version) return;
        worldMeshVersion = MeshVersion;
        worldTransformVersion = t.Version;
        var m = t.LocalToWorldMatrix;
        var indices = vh.Indices;
        var vertices = vh.Vertices;
        int most = indices.Count / 3 * 4;
        if (WorldVertices.Length < most) WorldVertices = new UiVertex[Math.Max(most, WorldVertices.Length * 2)];
        int n = 0;
        int i = 0;
        while (i + 2 < indices.Count)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            int d = c;
            if (i + 5 < indices.Count && indices[i + 3] == c && indices[i + 5] == a)
            {
                d = indices[i + 4];
                i += 6;
            }
            else i += 3;
            WorldVertices[n++] = ToWorld(vertices[a], m);
            WorldVertices[n++] = ToWorld(vertices[b], m);
            WorldVertices[n++] = ToWorld(vertices[c], m);
            WorldVertices[n++] = ToWorld(vertices[d], m);
        }
        WorldVertexCount = n;
    }

    private static UiVertex ToWorld(UiVertex v, in Matrix4x4 m)
    {
        v.Position = Vector3.Transform(v.Position, m);
        return v;
    }

    /// <summary>Fades the drawn colour towards <paramref name="target"/> (multiplied with the vertex colours) over
    /// <paramref name="duration"/> seconds; with <paramref name="useAlpha"/> false the alpha stays.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var current = CurrentTint();
        if (!useAlpha) target = target with { A = current.A };
        tintFrom = current;
        tintTo = target;
        fadeIgnoresTimeScale = ignoreTimeScale;
        fadeStart = ignoreTimeScale ? Time.UnscaledTime : Time.GameTime;
        fadeDuration = duration > 0f ? duration : 0f;
        if (fadeDuration == 0f) tint = target;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(CurrentTint() with { A = alpha }, duration, ignoreTimeScale, true);

    /// <summary>The transition colour now (where a <see cref="CrossFadeColor"/> has got to), multiplied in when drawn.</summary>
    public Color CurrentTint()
    {
        if (fadeDuration <= 0f) return tint;
        float now = fadeIgnoresTimeScale ? Time.UnscaledTime : Time.GameTime;
        float k = (now - fadeStart) / fadeDuration;
        if (k >= 1f)
        {
            fadeDuration = 0f;
            tint = tintTo;
            return tint;
        }
        tint = Color.Lerp(tintFrom, tintTo, k);
        return tint;
    }

    /// <summary>Whether a screen point falls inside the rectangle, through the cached inverse of the world matrix.</summary>
    internal bool RectContains(Vector2 screenPoint, Camera? eventCamera)
    {
        var rt = RectTransform;
        if (eventCamera is not null) return rt.ContainsScreenPoint(screenPoint, eventCamera);
        var t = Transform;
        if (inverseVersion != t.Version)
        {
            if (!Matrix4x4.Invert(t.LocalToWorldMatrix, out worldToLocal)) worldToLocal = default;
            inverseVersion = t.Version;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0f), worldToLocal);
        var r = rt.Rect;
        return p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
    }

    /// <summary>
    /// Whether the pointer at <paramref name="screenPoint"/> hits this graphic given the objects above it: every
    /// <see cref="ICanvasRaycastFilter"/> on it and its ancestors (up to the root canvas) must let the point through,
    /// and no <see cref="CanvasGroup"/> there may stop raycasts. The rectangle test is done by the raycaster first.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool groupsCount = true;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            bool atCanvas = false;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                if (c is Canvas canvas && canvas.IsActiveAndEnabled) atCanvas = canvas.IsRootCanvas;
                if (c is ICanvasRaycastFilter filter)
                {
                    bool on = c is not Behaviour b || b.IsActiveAndEnabled;
                    if (on && !filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                }
                if (groupsCount && c is CanvasGroup { IsActiveAndEnabled: true } g)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) groupsCount = false;
                }
            }
            if (atCanvas) break;
        }
        return true;
    }

    internal override void EngineAwake()
    {
        _ = RectTransform;
        base.EngineAwake();
    }

    internal override void EngineEnable()
    {
        UiSystem.Current?.MarkStructureChanged();
        SetAllDirty();
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        UiSystem.Current?.MarkStructureChanged();
        Depth = -1;
        base.EngineDisable();
    }

    internal void StructureChanged()
    {
        materialDirty = true;
        if (this is MaskableGraphic m) m.MarkStencilForRecalculation();
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
