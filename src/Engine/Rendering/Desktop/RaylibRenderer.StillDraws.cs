using System.Numerics;
using Engine.Runtime;
using Raylib_cs;

namespace Engine.Rendering.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    // ---- kept still draws (Camera.KeepsStillDraws) ---------------------------------------------------------

    /// <summary>A renderer counts as still once its transform has not changed for this many frames.</summary>
    private const int StillFrames = 30;

    /// <summary>A renderer whose transform changed after it was first seen counts as still after this many frames.</summary>
    private const int MoverStillFrames = 600;

    /// <summary>The kept copy of one camera's still draws.</summary>
    private sealed class StillLayer
    {
        public RenderTexture2D Gpu;
        public int Id, Members, Width, Height;
        public Matrix4x4 ViewProjection;
        public Shader? Replacement;
        public int CullingMask;
        public Engine.Mathematics.Color Background;
        public CameraClearFlags ClearFlags;
        public bool Valid;
        public RenderTexture? Target;
        public int DrawnFrame = -1;
        /// <summary>The renderers drawn into the copy.</summary>
        public readonly List<Renderer> MemberList = new();
    }

    private readonly Dictionary<Camera, StillLayer> stillLayers = new();
    private readonly List<Renderer> stillRenderers = new(), movingRenderers = new(), restingRenderers = new(), regionRenderers = new();
    private readonly List<Renderer> changedMembers = new();

    /// <summary>A kept copy whose changed members cover more than this share of it is drawn anew whole.</summary>
    private const float RegionShare = 0.25f;

    /// <summary>How many of <see cref="StillRedraws"/> drew only a region of the copy anew.</summary>
    public int StillRegionRedraws { get; private set; }
    private int nextStillLayer;

    /// <summary>How often a kept copy was drawn anew (for tests and benches: it should be seldom).</summary>
    public int StillRedraws { get; private set; }

    /// <summary>
    /// Draws a camera that keeps its still draws into its target (bound, of the given size): the still renderers into
    /// the kept copy when it is out of date, what moves into the target. A light-space shadow drawn so is read from
    /// both (<see cref="GpuProgram.Features.KeptShadows"/>).
    /// </summary>
    private void DrawCameraKeepingStill(Camera camera, RenderWorld world, RenderTexture2D target, int width, int height)
    {
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var viewProjection = view * projection;
        if (!stillLayers.TryGetValue(camera, out var layer))
        {
            layer = new StillLayer { Id = ++nextStillLayer };
            stillLayers[camera] = layer;
        }
        if (layer.Gpu.Id == 0 || layer.Width != width || layer.Height != height)
        {
            if (layer.Gpu.Id != 0) Raylib.UnloadRenderTexture(layer.Gpu);
            layer.Gpu = Raylib.LoadRenderTexture(width, height);
            layer.Width = width;
            layer.Height = height;
            layer.Valid = false;
        }
        var background = camera.BackgroundColor;
        if (layer.ViewProjection != viewProjection || !ReferenceEquals(layer.Replacement, camera.ReplacementShader) || layer.CullingMask != camera.CullingMask
            || !layer.Background.Equals(background) || layer.ClearFlags != camera.ClearFlags)
            layer.Valid = false;

        // Which renderers stand still, and whether the kept copy still shows the still ones as they are.
        int frame = Time.FrameCount;
        stillRenderers.Clear();
        movingRenderers.Clear();
        restingRenderers.Clear();
        changedMembers.Clear();
        // Whether the copy was drawn from this view as it is: then changed members need only their region drawn anew.
        bool sameView = layer.Valid;
        int members = 0, newlyStill = 0;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            ref var s = ref r.Still;
            int version = r.Transform.Version;
            if (s.CheckedFrame != frame)
            {
                s.CheckedFrame = frame;
                if (s.ChangedFrame == 0)
                {
                    s.Version = version;
                    s.ChangedFrame = frame;
                }
                else if (s.Version != version)
                {
                    s.Version = version;
                    s.ChangedFrame = frame;
                    s.Moved = true;
                }
            }
            // What has moved once (a car at a light, a building a hole pulled) must rest longer to count as still:
            // each time a member of the kept copy moves again, the copy is drawn anew.
            bool still = frame - s.ChangedFrame >= (s.Moved ? MoverStillFrames : StillFrames);
            if (s.Layer == layer.Id)
            {
                if (s.LayerVersion == version && ReferenceEquals(s.LayerMesh, r.DrawnMesh) && s.LayerMaterials == r.MaterialCount
                    && ReferenceEquals(s.LayerMaterial, r.MaterialCount > 0 ? r.MaterialAt(0) : null))
                    members++;
                else
                {
                    layer.Valid = false;
                    changedMembers.Add(r);
                    // Still but changed (its mesh or material): once out of the copy it is drawn with what moves.
                    if (still) restingRenderers.Add(r);
                }
            }
            else if (still)
            {
                newlyStill++;
                restingRenderers.Add(r);
            }
            if (still) stillRenderers.Add(r);
            else movingRenderers.Add(r);
        }
        // A member that went (swallowed, switched off, destroyed) is missing from the count.
        if (members + changedMembers.Count != layer.Members)
        {
            layer.Valid = false;
            foreach (var m in layer.MemberList)
                if (m.Still.CheckedFrame != frame && m.Still.Layer == layer.Id) changedMembers.Add(m);
        }
        // Renderers that came to rest are drawn as moving ones until the copy is drawn anew; many of them pay for it.
        bool manyResting = newlyStill > 16 + layer.Members / 16;
        if (manyResting) layer.Valid = false;

        var frustum = new Frustum(viewProjection);
        if (!layer.Valid && sameView && !manyResting && RedrawRegion(camera, world, layer, target, frustum, viewProjection, width, height))
            layer.Valid = true;
        if (!layer.Valid)
        {
            StillRedraws++;
            layer.Id = ++nextStillLayer;
            layer.Members = 0;
            layer.MemberList.Clear();
            restingRenderers.Clear();
            for (int i = 0; i < stillRenderers.Count; i++)
            {
                var r = stillRenderers[i];
                ref var s = ref r.Still;
                layer.MemberList.Add(r);
                s.LayerBounds = r.Bounds;
                s.Layer = layer.Id;
                s.LayerVersion = r.Transform.Version;
                s.LayerMesh = r.DrawnMesh;
                s.LayerMaterials = r.MaterialCount;
                s.LayerMaterial = r.MaterialCount > 0 ? r.MaterialAt(0) : null;
                layer.Members++;
            }
            layer.ViewProjection = viewProjection;
            layer.Replacement = camera.ReplacementShader;
            layer.CullingMask = camera.CullingMask;
            layer.Background = background;
            layer.ClearFlags = camera.ClearFlags;
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(layer.Gpu);
            DrawInto(camera, world, stillRenderers, frustum, viewProjection, width, height, clear: true);
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(target);
            layer.Valid = true;
        }
        // Renderers that came to rest since the copy was drawn are not in it: they are drawn with what moves.
        movingRenderers.AddRange(restingRenderers);
        // The target holds what moves; lit surfaces read it beside the kept copy (the nearer depth wins).
        layer.Target = camera.TargetTexture;
        layer.DrawnFrame = frame;
        ClearMovingTarget(camera, world, target, width, height, movingRenderers, viewProjection);
        DrawInto(camera, world, movingRenderers, frustum, viewProjection, width, height, clear: false);
    }

    /// <summary>The kept copy of still draws that goes with a light-space shadow texture drawn this frame, or null.</summary>
    private StillLayer? KeptLayerOf(RenderTexture texture)
    {
        foreach (var (camera, layer) in stillLayers)
            if (ReferenceEquals(layer.Target, texture) && layer.Valid && layer.DrawnFrame == Time.FrameCount && camera.KeepsStillDraws
                && ReferenceEquals(camera.TargetTexture, texture))
                return layer;
        return null;
    }

    /// <summary>
    /// Draws anew only the part of the kept copy that its changed and gone members covered: that region is cleared and
    /// the members that stay are drawn into it again (clipped to it). Those that changed leave the copy and are drawn with
    /// what moves from now on. False when the region is too large to be worth it (the whole copy is drawn then).
    /// </summary>
    private bool RedrawRegion(Camera camera, RenderWorld world, StillLayer layer, RenderTexture2D target, in Frustum frustum,
        in Matrix4x4 viewProjection, int width, int height)
    {
        if (changedMembers.Count == 0) return false;
        var pr = camera.PixelRect;
        int vx = (int)pr.X, vy = (int)pr.Y, vw = Math.Max(1, (int)pr.Width), vh = Math.Max(1, (int)pr.Height);
        var region = PixelBox(changedMembers[0].Still.LayerBounds, viewProjection, vx, vy, vw, vh);
        for (int i = 1; i < changedMembers.Count; i++) region = Union(region, PixelBox(changedMembers[i].Still.LayerBounds, viewProjection, vx, vy, vw, vh));
        // A pixel or two round it, for the rasterizer's rounding at the box's edges.
        int x0 = Math.Max(vx, region.X0 - 2), y0 = Math.Max(vy, region.Y0 - 2);
        int x1 = Math.Min(vx + vw, region.X1 + 2), y1 = Math.Min(vy + vh, region.Y1 + 2);
        if (x1 <= x0 || y1 <= y0) x1 = x0 = y1 = y0 = 0;
        if ((float)(x1 - x0) * (y1 - y0) > RegionShare * vw * vh) return false;

        foreach (var m in changedMembers) m.Still.Layer = 0;
        regionRenderers.Clear();
        int kept = 0;
        for (int i = 0; i < layer.MemberList.Count; i++)
        {
            var m = layer.MemberList[i];
            if (m.Still.Layer != layer.Id) continue;
            layer.MemberList[kept++] = m;
            if (x1 > x0 && Overlaps(PixelBox(m.Still.LayerBounds, viewProjection, vx, vy, vw, vh), x0, y0, x1, y1)) regionRenderers.Add(m);
        }
        layer.MemberList.RemoveRange(kept, layer.MemberList.Count - kept);
        layer.Members = kept;
        StillRedraws++;
        StillRegionRedraws++;
        if (x1 <= x0) return true;
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(layer.Gpu);
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(camera, world, x0, y0, x1 - x0, y1 - y0, width, height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        try
        {
            DrawInto(camera, world, regionRenderers, frustum, viewProjection, width, height, clear: false);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(target);
        return true;
    }

    private readonly record struct PixelRect(int X0, int Y0, int X1, int Y1);

    /// <summary>The pixels (lower left first) a world box covers in a camera's viewport.</summary>
    private static PixelRect PixelBox(Engine.Mathematics.Bounds box, in Matrix4x4 viewProjection, int vx, int vy, int vw, int vh)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var lo = box.Min;
        var hi = box.Max;
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
            var h = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            float w = MathF.Abs(h.W) > 1e-6f ? h.W : 1e-6f;
            float x = h.X / w, y = h.Y / w;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        static int At(float ndc, int start, int size) => (int)MathF.Floor(start + (Math.Clamp(ndc, -2f, 2f) * 0.5f + 0.5f) * size);
        return new PixelRect(At(minX, vx, vw), At(minY, vy, vh), At(maxX, vx, vw) + 1, At(maxY, vy, vh) + 1);
    }

    private static PixelRect Union(PixelRect a, PixelRect b) =>
        new(Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));

    private static bool Overlaps(PixelRect a, int x0, int y0, int x1, int y1) => a.X0 < x1 && a.X1 > x0 && a.Y0 < y1 && a.Y1 > y0;

    private void DrawInto(Camera camera, RenderWorld world, List<Renderer> renderers, in Frustum frustum, in Matrix4x4 viewProjection, int width, int height, bool clear)
    {
        var mvp = Matrix4x4.Transpose(viewProjection);
        var r = camera.PixelRect;
        int vx = (int)r.X, vy = (int)r.Y, vw = Math.Max(1, (int)r.Width), vh = Math.Max(1, (int)r.Height);
        Rlgl.Viewport(vx, vy, vw, vh);
        if (clear) Clear(camera, world, vx, vy, vw, vh, width, height);
        drawList.Build(renderers, frustum, camera.CullingMask, camera.Transform.Position, camera.Transform.Forward,
            shadowCasters: false, Time.FrameCount, camera.ReplacementShader, camera.ReplacementTag);
        drawFrustum = frustum;
        drawFrustumSet = true;
        SetSceneUniforms(world);
        Begin3D();
        try
        {
            DrawLists(camera, mvp);
            // World-space canvases go with what moves, drawn each frame as the camera would draw them last.
            if (ReferenceEquals(renderers, movingRenderers) && DrawsWorldCanvases(camera)) uiPass.DrawWorldCanvases(ui, camera, viewProjection, height);
        }
        finally
        {
            End3D();
            Rlgl.Viewport(0, 0, width, height);
        }
    }

    private bool keptBound;
    private int keptFrame = -1;
    private StillLayer? keptNow;

    // The kept copy beside this frame's light-space shadow, found once a frame after the light camera drew.
    private StillLayer? KeptShadow()
    {
        if (packedShadow is null) return null;
        if (keptFrame != Time.FrameCount || keptNow is null)
        {
            keptNow = KeptLayerOf(packedShadow);
            keptFrame = keptNow is null ? -1 : Time.FrameCount;
        }
        return keptNow;
    }

    private void ReleaseStillLayers()
    {
        foreach (var layer in stillLayers.Values)
            if (layer.Gpu.Id != 0) Raylib.UnloadRenderTexture(layer.Gpu);
        stillLayers.Clear();
        ReleaseDrawnCells();
    }
}
