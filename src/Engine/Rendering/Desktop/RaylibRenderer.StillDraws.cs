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
    }

    private readonly Dictionary<Camera, StillLayer> stillLayers = new();
    private readonly List<Renderer> stillRenderers = new(), movingRenderers = new();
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
                else layer.Valid = false;
            }
            else if (still) newlyStill++;
            if (still) stillRenderers.Add(r);
            else movingRenderers.Add(r);
        }
        // A member that went (swallowed, switched off, destroyed) is missing from the count.
        if (members != layer.Members) layer.Valid = false;
        // Renderers that came to rest are drawn as moving ones until the copy is drawn anew; many of them pay for it.
        if (newlyStill > 16 + layer.Members / 16) layer.Valid = false;

        var frustum = new Frustum(viewProjection);
        if (!layer.Valid)
        {
            StillRedraws++;
            layer.Id = ++nextStillLayer;
            layer.Members = 0;
            for (int i = 0; i < stillRenderers.Count; i++)
            {
                var r = stillRenderers[i];
                ref var s = ref r.Still;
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
        // The target holds what moves; lit surfaces read it beside the kept copy (the nearer depth wins).
        layer.Target = camera.TargetTexture;
        layer.DrawnFrame = frame;
        DrawInto(camera, world, movingRenderers, frustum, viewProjection, width, height, clear: true);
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
            if (ReferenceEquals(renderers, movingRenderers)) uiPass.DrawWorldCanvases(ui, camera, viewProjection, height);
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
    }
}
