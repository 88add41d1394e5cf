using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// The UI of one host: its enabled canvases, their layout and drawing order, and the glyph source texts are
/// rasterised with. A UI frame, within the engine's frame:
/// <list type="number">
/// <item><see cref="Prepare"/>, once per frame at the first use (the event system's raycast in Update, else the
/// renderer's drawing): screen-space root canvases take the screen size and their scaler's factor; layout groups and
/// content size fitters arrange their children; the drawing order of the canvases is rebuilt if graphics, masks,
/// groups or the hierarchy changed since the last time.</item>
/// <item>The event system (Update): the pointer's raycast through the canvases' raycasters, then the events.</item>
/// <item>Drawing, for each camera by depth: the world-space canvases on the layers it sees, inside its 3D pass; then the
/// screen-space canvases of that camera; after every camera the overlay canvases by sorting order; then the
/// immediate-mode overlay. Meshes are rebuilt only for graphics that changed.</item>
/// </list>
/// </summary>
public sealed class UiSystem
{
    private readonly GameHost host;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private int structureVersion;
    private int preparedFrame = -1, preparedVersion = -1, preparedWidth, preparedHeight;

    private UiSystem(GameHost host) => this.host = host;

    /// <summary>The UI of <paramref name="host"/>, made on first use.</summary>
    public static UiSystem Of(GameHost host) => host.GetService(static h => new UiSystem(h));

    /// <summary>The UI of the running host, if it has one yet.</summary>
    public static UiSystem? Current => GameHost.Current?.FindService<UiSystem>();

    /// <summary>Rasterises the glyphs of texts; the desktop renderer puts a TrueType one here, the default draws boxes
    /// of a plain advance (enough for layout without a window).</summary>
    public IGlyphRasterizer GlyphRasterizer
    {
        get => rasterizer;
        set
        {
            if (ReferenceEquals(rasterizer, value) || value is null) return;
            rasterizer = value;
            atlases.Clear();
            AtlasGeneration++;
        }
    }

    private IGlyphRasterizer rasterizer = new BoxGlyphRasterizer();
    private readonly Dictionary<(Font?, int), FontAtlas> atlases = new();

    /// <summary>Bumped when every atlas was dropped (a new rasteriser): texts lay themselves out again.</summary>
    internal int AtlasGeneration { get; private set; }

    /// <summary>The glyph atlas of a font (null: the default font) at a pixel size, made on first use.</summary>
    public FontAtlas GetFontAtlas(Font? font, int pixelSize)
    {
        if (!atlases.TryGetValue((font, pixelSize), out var atlas))
        {
            atlas = new FontAtlas(font, pixelSize);
            atlases[(font, pixelSize)] = atlas;
        }
        return atlas;
    }

    /// <summary>Root canvases, in no particular order.</summary>
    public IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            Prepare();
            return roots;
        }
    }

    private readonly List<BaseRaycaster> raycasters = new();

    /// <summary>The enabled raycasters, in the order they were enabled.</summary>
    public IReadOnlyList<BaseRaycaster> Raycasters => raycasters;

    internal void AddRaycaster(BaseRaycaster r)
    {
        if (!raycasters.Contains(r)) raycasters.Add(r);
    }

    internal void RemoveRaycaster(BaseRaycaster r) => raycasters.Remove(r);

    private readonly List<LayoutGroup> layouts = new();
    private readonly List<ContentSizeFitter> fitters = new();

    internal void AddLayout(LayoutGroup g) { if (!layouts.Contains(g)) layouts.Add(g); }

    internal void RemoveLayout(LayoutGroup g) => layouts.Remove(g);

    internal void AddFitter(ContentSizeFitter f) { if (!fitters.Contains(f)) fitters.Add(f); }

    internal void RemoveFitter(ContentSizeFitter f) => fitters.Remove(f);

    /// <summary>Runs the layout groups and content size fitters; twice, so nested ones settle (an inner group's size
    /// feeds the outer one). Setting what a rectangle already has changes nothing.</summary>
    private void RunLayouts()
    {
        if (layouts.Count == 0 && fitters.Count == 0) return;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < layouts.Count; i++)
            {
                try
                {
                    layouts[i].SetLayout();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
            for (int i = 0; i < fitters.Count; i++) fitters[i].Fit();
        }
    }

    /// <summary>The event system that handles the pointer: the last one switched on.</summary>
    public EventSystem? EventSystem { get; internal set; }

    internal void Add(Canvas c)
    {
        if (c.RegistrySlot >= 0) return;
        c.RegistrySlot = canvases.Count;
        canvases.Add(c);
        MarkStructureChanged();
    }

    internal void Remove(Canvas c)
    {
        int slot = c.RegistrySlot;
        if (slot < 0 || slot >= canvases.Count || !ReferenceEquals(canvases[slot], c)) return;
        var last = canvases[^1];
        canvases[slot] = last;
        last.RegistrySlot = slot;
        canvases.RemoveAt(canvases.Count - 1);
        c.RegistrySlot = -1;
        MarkStructureChanged();
    }

    /// <summary>Something that decides the drawing order changed: the contents are rebuilt at the next <see cref="Prepare"/>.</summary>
    public void MarkStructureChanged() => structureVersion++;

    /// <summary>Lays the canvases out for the screen and rebuilds changed drawing orders; cheap when nothing changed.</summary>
    public void Prepare()
    {
        int frame = Time.FrameCount;
        var settings = host.Settings;
        int w = settings.ScreenWidth, h = settings.ScreenHeight;
        bool sameFrame = frame == preparedFrame && preparedVersion == structureVersion && w == preparedWidth && h == preparedHeight;
        if (sameFrame) return;
        if (preparedVersion != structureVersion)
        {
            roots.Clear();
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].IsRootCanvas) roots.Add(canvases[i]);
        }
        for (int i = 0; i < roots.Count; i++) roots[i].RefreshLayout(w, h);
        RunLayouts();
        if (preparedVersion != structureVersion)
        {
            for (int i = 0; i < roots.Count; i++) roots[i].Content.Rebuild(roots[i]);
            preparedVersion = structureVersion;
        }
        preparedFrame = frame;
        preparedWidth = w;
        preparedHeight = h;
    }

    /// <summary>The root canvases that draw as overlays, by sorting order (lowest first), into <paramref name="into"/>.</summary>
    public void GetOverlayCanvases(List<Canvas> into)
    {
        into.Clear();
        Prepare();
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].DrawsAsOverlay) into.Add(roots[i]);
        SortByOrder(into);
    }

    /// <summary>The screen-space root canvases drawn right after <paramref name="camera"/> (those on a layer it sees), by sorting order.</summary>
    public void GetCameraCanvases(Camera camera, List<Canvas> into)
    {
        into.Clear();
        Prepare();
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (c.RenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(c.WorldCamera, camera) && !c.DrawsAsOverlay &&
                (camera.CullingMask & (1 << c.SceneObject.Layer)) != 0) into.Add(c);
        }
        SortByOrder(into);
    }

    /// <summary>The world-space root canvases on a layer <paramref name="camera"/> sees, by sorting order.</summary>
    public void GetWorldCanvases(Camera camera, List<Canvas> into)
    {
        into.Clear();
        Prepare();
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (c.RenderMode == RenderMode.WorldSpace && (camera.CullingMask & (1 << c.SceneObject.Layer)) != 0) into.Add(c);
        }
        SortByOrder(into);
    }

    private static void SortByOrder(List<Canvas> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortingOrder > c.SortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    /// <summary>Appends the draws of one root canvas to <paramref name="list"/>; <paramref name="camera"/> is the camera
    /// of a world-space canvas's pass (for its clip rectangles), null for screen-space ones.</summary>
    public void Build(Canvas canvas, Camera? camera, UiDrawList list)
    {
        Prepare();
        var content = canvas.Content;
        var elements = content.Elements;
        int frame = Time.FrameCount;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var g = e.Graphic;
            if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            StencilState stencil;
            if (e.Unmask is { } mask)
            {
                if (mask.UnmaskMaterial is not { } um) continue;
                stencil = StencilMaterial.GetState(um);
            }
            else
            {
                stencil = g.RenderStencil;
            }
            var tint = g.CurrentTint();
            if (e.UnderGroup) tint = tint with { A = tint.A * CanvasGroup.AlphaAt(g.Transform) };
            g.UpdateWorldVertices();
            bool writesStencil = stencil.Operation != StencilOp.Keep;
            if (tint.A <= 0f && !writesStencil) continue;
            bool clipped = e.ClipNode >= 0;
            Rect clip = default;
            if (clipped)
            {
                clip = content.ClipRect(e.ClipNode, camera, frame);
                if (camera is null && !Overlaps(g, clip)) continue;
            }
            list.Add(g.WorldVertices, g.WorldVertexCount, tint, g.MainTexture, clipped, clip, stencil, g.MainRenderTexture);
        }
    }

    private static bool Overlaps(Graphic g, Rect clip)
    {
        var v = g.WorldVertices;
        int n = g.WorldVertexCount;
        if (n == 0) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = v[i].Position;
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
        }
        return x1 >= clip.X && x0 <= clip.XMax && y1 >= clip.Y && y0 <= clip.YMax;
    }

    /// <summary>Every screen-space canvas (camera ones by camera depth, then overlays) into one list: what a renderer
    /// without a screen records, and what tests look at.</summary>
    public void BuildScreen(UiDrawList list, List<Canvas> scratch)
    {
        list.Clear();
        var world = RenderWorld.Current;
        if (world is not null)
        {
            var cameras = world.Cameras;
            for (int c = 0; c < cameras.Count; c++)
            {
                GetCameraCanvases(cameras[c], scratch);
                for (int i = 0; i < scratch.Count; i++) Build(scratch[i], null, list);
            }
        }
        GetOverlayCanvases(scratch);
        for (int i = 0; i < scratch.Count; i++) Build(scratch[i], null, list);
    }

    internal static Vector2 ScreenSize => new(Screen.Width, Screen.Height);
}
