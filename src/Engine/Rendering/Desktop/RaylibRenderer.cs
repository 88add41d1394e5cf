using System.Numerics;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.UI;
using Engine.UI.Desktop;
using Raylib_cs;
using Color = Engine.Mathematics.Color;

namespace Engine.Rendering.Desktop;

/// <summary>
/// Draws a host's frames into the desktop window with raylib and OpenGL 3.3: the sun's shadow map, then
/// every camera by depth (opaque batches as instanced draws, see-through surfaces back to front), then
/// the immediate-mode labels and images. The engine's left-handed view is mirrored into OpenGL's clip space by
/// the camera's projection, and triangles are turned round on upload, so the picture is the right way round.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int ShadowMapSize = 2048;

    private readonly GameHost host;
    private readonly DesktopWindow window;
    private readonly GpuResources resources = new();
    private readonly TextRenderer text = new();
    private readonly UiPass uiPass;
    private readonly UiSystem ui;
    /// <summary>
    /// Compiled programs by kind and requested features. Several keys may hold the same program,
    /// because a refused variant is stored as the plain one.
    /// </summary>
    private readonly Dictionary<(ShaderProgram, GpuProgram.Features), GpuProgram> programs = new();
    private readonly DrawList drawList = new();
    private readonly DrawList shadowList = new();
    private readonly List<string> screenshotRequests = new();
    private readonly Vector4[] cutoutScratch = new Vector4[Shader.MaxCutouts];
    /// <summary>
    /// Stays 0 when the framebuffer is incomplete, which makes RenderShadows skip the sun map.
    /// </summary>
    private uint shadowFbo;
    private Raylib_cs.Texture2D shadowDepth;
    /// <summary>
    /// True once a shadow map can be read in this frame; ProgramFor gives out shadow variants only
    /// then.
    /// </summary>
    private bool shadowsReady;
    private bool softShadows;
    /// <summary>
    /// World to light clip space in the engine's row-vector form; it is transposed where it goes to
    /// a shader.
    /// </summary>
    private Matrix4x4 lightViewProjection = Matrix4x4.Identity;
    private float shadowDepthRange = 1f;
    /// <summary>
    /// True between BeginDrawing and the end of the scope. It tells RenderCamera whether to open a
    /// scope of its own, and EndFrame whether there is a frame to present.
    /// </summary>
    private bool frameOpen;
    private bool disposed;

    public RaylibRenderer(GameHost host, DesktopWindow window)
    {
        this.host = host;
        this.window = window;
        ui = UiSystem.Of(host);
        ui.GlyphRasterizer = new RaylibGlyphRasterizer();
        uiPass = new UiPass(resources);
        // Compiles the plain program of each kind up front, since refused variants fall back to
        // it. A plain program that fails is not caught in Program, so the constructor throws.
        foreach (var kind in Enum.GetValues<ShaderProgram>()) Program(kind, GpuProgram.Features.None);
        CreateShadowMap();
        window.SyncScreen(host.Settings);
        ApplyFrameRate();
    }

    /// <summary>Draws the frame rate in the upper left corner (the F11 overlay).</summary>
    public bool ShowFrameRate { get; set; }

    /// <summary>Number of instanced draw calls in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Number of UI draws (each one texture, clip and stencil state) in the last frame.</summary>
    public int UiDraws => uiPass.Draws;

    /// <summary>
    /// The start value is one the calculation cannot give, so the first call reaches raylib.
    /// </summary>
    private int appliedFrameRate = int.MinValue;

    private void ApplyFrameRate()
    {
        // Without a frame rate of its own the game follows vertical sync; the cap stands in where there
        // is none to wait for (a virtual display), so an idle window does not spin a core.
        var settings = host.Settings;
        // A positive target wins; otherwise vertical sync gives 60, and with neither the result is
        // 0, which raylib takes as no cap.
        int fps = settings.TargetFrameRate > 0 ? settings.TargetFrameRate : settings.VSyncCount > 0 ? 60 : 0;
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps);
    }

    private long lastFrameEnd;
    private readonly double[] frameSeconds = new double[30];
    private int frameSecondsNext, frameSecondsCount;

    /// <summary>
    /// What raylib's end of a frame does besides presenting, for a frame presented later: waits out the rest of the frame
    /// when a frame rate is set, and keeps the frame times the frame-rate overlay averages.
    /// </summary>
    private void PaceFrame()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (lastFrameEnd != 0 && appliedFrameRate > 0)
        {
            double spent = (now - lastFrameEnd) / (double)System.Diagnostics.Stopwatch.Frequency;
            double target = 1.0 / appliedFrameRate;
            if (spent < target)
            {
                Raylib.WaitTime(target - spent);
                now = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }
        if (lastFrameEnd != 0)
        {
            frameSeconds[frameSecondsNext] = (now - lastFrameEnd) / (double)System.Diagnostics.Stopwatch.Frequency;
            frameSecondsNext = (frameSecondsNext + 1) % frameSeconds.Length;
            frameSecondsCount = Math.Min(frameSecondsCount + 1, frameSeconds.Length);
        }
        lastFrameEnd = now;
    }

    /// <summary>Frames per second over the last frames (raylib's own count when it presents each frame itself).</summary>
    private int FramesPerSecond()
    {
        if (frameSecondsCount == 0) return Raylib.GetFPS();
        double sum = 0;
        for (int i = 0; i < frameSecondsCount; i++) sum += frameSeconds[i];
        return sum > 0 ? (int)Math.Round(frameSecondsCount / sum) : 0;
    }

    public void Render(Action drawOverlay)
    {
        if (disposed) return;
        if (Raylib.IsWindowResized()) window.SyncScreen(host.Settings);
        ApplyFrameRate();
        var world = RenderWorld.Current;
        Raylib.BeginDrawing();
        frameOpen = true;
        DrawCalls = 0;
        uiPass.Draws = 0;
        ui.Prepare();
        if (world is null || !FirstCameraClearsScreen(world))
        {
            PresentPending();
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
        if (pendingClear is { } asked)
        {
            pendingClear = null;
            PresentPending();
            ClearNow(asked.Depth, asked.Color, asked.Background);
        }
        if (world is not null)
        {
            world.LastDrawnFrame = Time.FrameCount;
            RenderShadows(world);
            var cameras = world.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                if (camera.TargetTexture is not { IsDestroyed: false }) PresentPending();
                RenderCamera(camera);
                if (camera.TargetTexture is not { IsDestroyed: false })
                    uiPass.DrawCameraCanvases(ui, camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
        }
        PresentPending();
        uiPass.DrawOverlays(ui, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var gui = Gui.Frame;
        gui?.Begin();
        drawOverlay();
        if (gui is not null) DrawOverlay(gui);
        if (ShowFrameRate)
        {
            // The lower left corner: the top of the screen belongs to the game's own panels (a match's ranking).
            var overlay = new GuiLabel(new Rect(8, Raylib.GetScreenHeight() - 32, 200, 24), FrameRateText(), Color.Green, 18, TextAnchor.UpperLeft, false, null);
            text.Draw(overlay);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Whether the first camera that draws to the screen clears all of it (then the frame needs no clear of its own).</summary>
    private static bool FirstCameraClearsScreen(RenderWorld world)
    {
        // Only the first camera that draws to the screen decides. Its rectangle is in fractions of
        // the screen, so it must reach from 0 to 1 both ways; a camera that clears only depth, or
        // nothing, gives false.
        var cameras = world.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.TargetTexture is { IsDestroyed: false }) continue;
            var r = c.Rect;
            return c.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor && r.X <= 0f && r.Y <= 0f && r.XMax >= 1f && r.YMax >= 1f;
        }
        return false;
    }

    public void EndFrame()
    {
        if (disposed || !frameOpen) return;
        Rlgl.DrawRenderBatchActive();
        if (screenshotRequests.Count > 0) TakeScreenshots();
        if (GlApi.Flush())
        {
            // The frame goes to the rasteriser now and is shown just before the next one first draws to the screen:
            // on a software rasteriser the driver's threads draw it while this thread runs the next frame's update
            // and its render-texture passes (a light's map), where presenting now would wait for them first.
            presentPending = true;
            Raylib.PollInputEvents();
            PaceFrame();
        }
        else Raylib.EndDrawing();
        frameOpen = false;
        if ((Time.FrameCount & 127) == 0) resources.Sweep();
        if (window.CloseRequested) Application.Quit();
    }

    private bool presentPending;

    /// <summary>Shows the last frame (handed to the driver at its end) before anything draws to the screen again.</summary>
    private void PresentPending()
    {
        if (!presentPending) return;
        presentPending = false;
        Raylib.SwapScreenBuffer();
    }

    /// <summary>
    /// Only queues the path; the picture is taken in EndFrame, when the whole frame has been drawn.
    /// </summary>
    public void RequestScreenshot(string path) => screenshotRequests.Add(path);

    private (bool Depth, bool Color, Color Background)? pendingClear;

    public void ClearScreen(bool depth, bool color, Color backgroundColor)
    {
        if (disposed) return;
        if (frameOpen)
        {
            PresentPending();
            ClearNow(depth, color, backgroundColor);
        }
        else pendingClear = (depth, color, backgroundColor);
    }

    private static void ClearNow(bool depth, bool color, Color c)
    {
        Rlgl.DrawRenderBatchActive();
        if (color)
        {
            var c32 = c.ToColor32();
            Rlgl.ClearColor(c32.R, c32.G, c32.B, c32.A);
        }
        // Only the buffers asked for: a colour clear keeps the depth buffer as it is, and the other way round.
        uint bits = (color ? 0x4000u : 0u) | (depth ? 0x0100u : 0u);
        if (bits != 0 && !Engine.UI.Desktop.StencilApi.ClearBits(bits)) Rlgl.ClearScreenBuffers();
    }

    private void TakeScreenshots()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var tex = new Texture2D(w, h, "Screenshot");
        // One read of the screen, straight into the texture's pixel array, serves all queued
        // paths.
        ReadScreenPixels(0, 0, w, h, tex.RawPixels);
        foreach (var path in screenshotRequests)
        {
            // Caught per path, so one file that cannot be written does not stop the others.
            try
            {
                ImageConversion.SavePng(tex, path);
                Debug.Log("Screenshot saved to " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("Screenshot not saved to " + path + ": " + e.Message);
            }
        }
        screenshotRequests.Clear();
    }

    /// <summary>
    /// Copies a screen rectangle, counted from the bottom left, into the destination row by row.
    /// Pixels outside the screen are skipped and leave their destination entries as they were.
    /// False means nothing was read: disposed, an empty rectangle or a failed read.
    /// </summary>
    public bool ReadScreenPixels(int x, int y, int width, int height, Color32[] destination)
    {
        if (disposed || width <= 0 || height <= 0) return false;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        // Quads still in raylib's queue would be missing from the read.
        Rlgl.DrawRenderBatchActive();
        byte* data = Rlgl.ReadScreenPixels(sw, sh);
        if (data is null) return false;
        try
        {
            // The read comes back top row first; the engine keeps the bottom row first.
            for (int row = 0; row < height; row++)
            {
                int sy = y + row;
                if (sy < 0 || sy >= sh) continue;
                // On a screen 720 high, the engine's row 0 is row 719 of the data; four bytes make
                // a pixel.
                var src = (Color32*)(data + (sh - 1 - sy) * sw * 4);
                for (int col = 0; col < width; col++)
                {
                    int sx = x + col;
                    if (sx < 0 || sx >= sw) continue;
                    destination[row * width + col] = src[sx];
                }
            }
        }
        finally
        {
            // Raylib allocated the buffer, so its own free has to release it, also when the copy
            // throws.
            Raylib.MemFree(data);
        }
        return true;
    }

    /// <summary>
    /// Rows keep the order of the texture read, without the turn that the screen read needs.
    /// </summary>
    public void ReadPixels(RenderTexture texture, int x, int y, int width, int height, Color32[] destination)
    {
        if (disposed) return;
        var gpu = resources.GetRenderTexture(texture);
        Rlgl.DrawRenderBatchActive();
        var data = (Color32*)Rlgl.ReadTexturePixels(gpu.Texture.Id, gpu.Texture.Width, gpu.Texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data is null) return;
        try
        {
            // In a texture 256 wide, x = 10 and y = 2 start at element 2 * 256 + 10 = 522.
            for (int row = 0; row < height; row++)
                for (int col = 0; col < width; col++)
                    destination[row * width + col] = data[(y + row) * texture.Width + x + col];
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    // ---- cameras -------------------------------------------------------------------------

    public void RenderCamera(Camera camera)
    {
        if (disposed) return;
        var world = RenderWorld.Current;
        if (world is null) return;
        bool openedFrame = false;
        if (!frameOpen)
        {
            // Drawn on demand outside the frame (a camera's Render from a script): give raylib a frame scope.
            if (camera.TargetTexture is not { IsDestroyed: false }) PresentPending();
            Raylib.BeginDrawing();
            frameOpen = openedFrame = true;
        }
        Camera.Current = camera;
        var rt = camera.TargetTexture;
        // A camera whose target was destroyed draws to the screen, at the screen's size.
        if (rt is not null && rt.IsDestroyed) rt = null;
        RenderTexture2D gpuTarget = default;
        if (rt is not null)
        {
            gpuTarget = resources.GetRenderTexture(rt);
            Raylib.BeginTextureMode(gpuTarget);
        }
        try
        {
            if (rt is not null && camera.KeepsStillDraws) DrawCameraKeepingStill(camera, world, gpuTarget, rt.Width, rt.Height);
            else
            {
                if (rt is not null && drawnCells.Count > 0) ForgetDrawnCells(rt);
                DrawCamera(camera, world, rt is null ? Raylib.GetScreenWidth() : rt.Width, rt is null ? Raylib.GetScreenHeight() : rt.Height);
            }
        }
        finally
        {
            if (gpuTarget.Id != 0) Raylib.EndTextureMode();
            Camera.Current = null;
            if (openedFrame)
            {
                Rlgl.DrawRenderBatchActive();
                // Leave the back buffer untouched: end the scope without presenting.
                frameOpen = false;
            }
        }
    }

    private void DrawCamera(Camera camera, RenderWorld world, int targetWidth, int targetHeight)
    {
        var r = camera.PixelRect;
        int vx = (int)r.X, vy = (int)r.Y, vw = Math.Max(1, (int)r.Width), vh = Math.Max(1, (int)r.Height);
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(camera, world, vx, vy, vw, vh, targetWidth, targetHeight);

        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var frustum = new Frustum(view * projection);
        drawList.Build(world.Renderers, frustum, camera.CullingMask, camera.Transform.Position, camera.Transform.Forward,
            shadowCasters: false, Time.FrameCount, camera.ReplacementShader, camera.ReplacementTag);
        drawFrustum = frustum;
        drawFrustumSet = true;

        SetSceneUniforms(world);
        var mvp = Matrix4x4.Transpose(view * projection);
        Begin3D();
        try
        {
            DrawLists(camera, mvp);
            if (DrawsWorldCanvases(camera)) uiPass.DrawWorldCanvases(ui, camera, view * projection, targetHeight);
        }
        finally
        {
            End3D();
            Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        }
    }

    /// <summary>
    /// A camera drawing with a replacement shader draws only the surfaces whose shader the replacement has a variant for:
    /// the UI's graphics have none, so its world-space canvases are left out (a light camera's depth map drew the floating
    /// names' colours as depths).
    /// </summary>
    private static bool DrawsWorldCanvases(Camera camera) => camera.ReplacementShader is null;

    /// <summary>Flushes raylib's 2D batch and draws with depth testing (the matrices are the shaders' own).</summary>
    private static void Begin3D()
    {
        // Flushed first, or queued 2D quads would be drawn later under the depth test.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        // Called from finally blocks: if the see-through pass throws with depth writes off, they
        // come back on here. With them off, a clear would leave the depth buffer as it was.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private void DrawLists(Camera camera, in Matrix4x4 mvp)
    {

        batcher.Clear();
        var opaque = drawList.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
                var b = opaque[i];
            var program = ProgramFor(b.Material, b.Mesh, b.ReceiveShadows);
            var transforms = b.Transforms;
            if (program.Kind == ShaderProgram.DiffuseCutout)
            {
                // Ground no opening in view touches is drawn with the plain lit program, piece by piece (a ground
                // laid in tiles keeps the cut-out program to the tiles under an opening).
                var (cutouts, used) = CutoutsOf(b.Material);
                var plain = Program(ShaderProgram.Diffuse, program.FeatureSet);
                InstanceBatcher.Group? cut = null, rest = null;
                for (int k = 0; k < b.Count; k++)
                {
                    if (TouchesCutout(cutouts, used, b.Mesh, transforms[k]))
                        (cut ??= batcher.For(program, b.Mesh, b.Material, b.ReceiveShadows)).Add(transforms[k], Tint(b.Material, program));
                    else
                        (rest ??= batcher.For(plain, b.Mesh, b.Material, b.ReceiveShadows)).Add(transforms[k], Tint(b.Material, plain));
                }
                continue;
            }
            var group = batcher.For(program, b.Mesh, b.Material, b.ReceiveShadows);
            var tint = Tint(b.Material, program);
            for (int k = 0; k < b.Count; k++) group.Add(transforms[k], tint);
        }
        var groups = batcher.Groups;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            g.SortFrontToBack(eye, forward);
            DrawGroup(g.Program, g.Mesh, g.Texture, g.Owner, g.ReceiveShadows, mvp, g.Instances, g.Count);
        }

        var lightmapped = drawList.Lightmapped;
        for (int i = 0; i < lightmapped.Count; i++)
        {
            var t = lightmapped[i];
            var program = ProgramFor(t.Material, t.Mesh, false, lightmapped: true);
            single[0].Transform = t.World;
            single[0].Color = Tint(t.Material, program);
            lightmapNow = t.Lightmap;
            lightmapScaleOffset = t.LightmapScaleOffset;
            var texture = (program.FeatureSet & GpuProgram.Features.Texture) != 0 ? t.Material.MainTexture : null;
            DrawGroup(program, t.Mesh, texture, t.Material, false, mvp, single, 1);
            lightmapNow = null;
        }

        var transparent = drawList.Transparent;
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                var t = transparent[i];
                var program = ProgramFor(t.Material, t.Mesh, t.ReceiveShadows);
                single[0].Transform = t.World;
                single[0].Color = Tint(t.Material, program);
                var texture = (program.FeatureSet & GpuProgram.Features.Texture) != 0 ? t.Material.MainTexture : null;
                DrawGroup(program, t.Mesh, texture, t.Material, t.ReceiveShadows, mvp, single, 1);
            }
            Rlgl.EnableDepthMask();
        }
    }

    private readonly InstanceBatcher batcher = new();
    private Texture2D? lightmapNow;
    private Vector4 lightmapScaleOffset;
    private readonly InstanceData[] single = new InstanceData[1];

    /// <summary>The material's colour; opaque programs draw it fully opaque whatever its alpha.</summary>
    private static Vector4 Tint(Material m, GpuProgram program)
    {
        var c = m.Color;
        // Only these kinds keep the material's alpha.
        bool blended = program.Kind is ShaderProgram.DiffuseAlpha or ShaderProgram.Circle or ShaderProgram.UnlitAlpha;
        return new Vector4(c.R, c.G, c.B, blended ? c.A : 1f);
    }

    /// <summary>The program of a material (a replacement draw's materials already carry the replacement shader).</summary>
    private GpuProgram ProgramFor(Material mat, Mesh mesh, bool receiveShadows, bool lightmapped = false)
    {
        var kind = mat.Shader.Program;
        // Depth programs read neither texture nor colours: one program (and one draw per mesh) whatever the material.
        if (kind is ShaderProgram.PackedDepth or ShaderProgram.DepthOnly) return Program(kind, GpuProgram.Features.None);
        var features = GpuProgram.Features.None;
        // Baked light stands in for the real-time light, and for its shadows.
        if (lightmapped && kind is ShaderProgram.Diffuse or ShaderProgram.DiffuseCutout) features |= GpuProgram.Features.Lightmap;
        var mainTexture = mat.MainTexture;
        if (mainTexture is not null && !mainTexture.IsDestroyed) features |= GpuProgram.Features.Texture;
        if (receiveShadows && shadowsReady && kind is ShaderProgram.Diffuse or ShaderProgram.DiffuseAlpha or ShaderProgram.DiffuseCutout)
        {
            features |= softShadows ? GpuProgram.Features.Shadows | GpuProgram.Features.SoftShadows : GpuProgram.Features.Shadows;
            if (packedShadow is not null) features |= GpuProgram.Features.PackedShadows;
            if (packedShadow is not null && KeptShadow() is not null) features |= GpuProgram.Features.KeptShadows;
        }
        if (mesh.Colors.Length == mesh.VertexCount && mesh.VertexCount > 0) features |= GpuProgram.Features.VertexColors;
        return Program(kind, features);
    }

    /// <summary>Binds the program, its textures and per-draw uniforms, and draws the instances.</summary>
    private void DrawGroup(GpuProgram program, Mesh mesh, Texture2D? texture, Material? owner, bool receiveShadows, in Matrix4x4 mvp, InstanceData[] instances, int count)
    {
        if (count == 0 || !resources.TryGetMesh(mesh, out var gpuMesh)) return;
        Rlgl.EnableShader(program.Shader.Id);
        Rlgl.SetUniformMatrix(program.Mvp, mvp);
        int slot0 = 0, slot1 = 1;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(resources.GetTexture(texture).Id);
        if (program.Texture0 >= 0) Rlgl.SetUniform(program.Texture0, &slot0, (int)ShaderUniformDataType.Int, 1);
        bool shadowed = (program.FeatureSet & GpuProgram.Features.Shadows) != 0;
        if (shadowed)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(packedShadow is not null ? resources.GetRenderTexture(packedShadow).Texture.Id : shadowDepth.Id);
            if (program.ShadowMap >= 0) Rlgl.SetUniform(program.ShadowMap, &slot1, (int)ShaderUniformDataType.Int, 1);
            if ((program.FeatureSet & GpuProgram.Features.KeptShadows) != 0 && KeptShadow() is { } kept)
            {
                int slot3 = 3;
                Rlgl.ActiveTextureSlot(3);
                Rlgl.EnableTexture(kept.Gpu.Texture.Id);
                if (program.KeptShadowMap >= 0) Rlgl.SetUniform(program.KeptShadowMap, &slot3, (int)ShaderUniformDataType.Int, 1);
                keptBound = true;
            }
            int receive = receiveShadows ? 1 : 0;
            if (program.ReceiveShadows >= 0) Rlgl.SetUniform(program.ReceiveShadows, &receive, (int)ShaderUniformDataType.Int, 1);
        }
        if (program.Kind == ShaderProgram.DiffuseCutout && owner is not null) SetCutouts(program, owner);
        bool lit = (program.FeatureSet & GpuProgram.Features.Lightmap) != 0 && lightmapNow is not null;
        if (lit)
        {
            int slot2 = 2;
            var st = lightmapScaleOffset;
            Rlgl.ActiveTextureSlot(2);
            Rlgl.EnableTexture(resources.GetTexture(lightmapNow).Id);
            if (program.Lightmap >= 0) Rlgl.SetUniform(program.Lightmap, &slot2, (int)ShaderUniformDataType.Int, 1);
            if (program.LightmapST >= 0) Rlgl.SetUniform(program.LightmapST, &st, (int)ShaderUniformDataType.Vec4, 1);
        }
        DrawCalls++;
        InstanceBatcher.Draw(program, gpuMesh, instances, count);
        if (lit)
        {
            Rlgl.ActiveTextureSlot(2);
            Rlgl.DisableTexture();
        }
        if (keptBound)
        {
            Rlgl.ActiveTextureSlot(3);
            Rlgl.DisableTexture();
            keptBound = false;
        }
        if (shadowed)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private const uint ColourBit = 0x4000, DepthStencilBits = 0x0100 | 0x0400;

    private static void Clear(Camera camera, RenderWorld world, int x, int y, int w, int h, int targetWidth, int targetHeight)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        bool partial = x > 0 || y > 0 || w < targetWidth || h < targetHeight;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        if (camera.ClearFlags == CameraClearFlags.Depth)
        {
            // Depth and stencil only (the stencil goes with the depth, as a camera's clear has it).
            if (!Engine.UI.Desktop.StencilApi.ClearBits(DepthStencilBits))
            {
                // Clearing with colour writes off leaves the colour and resets only the depth.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
        }
        else
        {
            var c = (camera.ClearFlags == CameraClearFlags.Skybox ? world.SkyColor : camera.BackgroundColor).ToColor32();
            Rlgl.ClearColor(c.R, c.G, c.B, camera.TargetTexture is null ? (byte)255 : c.A);
            // The stencil is cleared with the depth: a software rasteriser clears a depth buffer that keeps its stencil
            // bits value by value, and fills one cleared whole.
            if (!Engine.UI.Desktop.StencilApi.ClearBits(ColourBit | DepthStencilBits)) Rlgl.ClearScreenBuffers();
        }
        if (partial) Rlgl.DisableScissorTest();
    }

    private Vector3 sunDirection, sunColour, ambientColour;
    /// <summary>
    /// Strength, depth bias, size of one texel, and 1 or 0 for whether a shadow map can be read.
    /// </summary>
    private Vector4 shadowParameters;
    private bool sceneUniformsSet;

    private void SetSceneUniforms(RenderWorld world)
    {
        var sun = world.Sun;
        // Without a sun the light has a valid direction but no colour, which leaves only the
        // ambient light.
        sunDirection = sun is null ? new Vector3(0, -1, 0) : Vector3.Normalize(sun.Transform.Forward);
        sunColour = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        ambientColour = new Vector3(world.AmbientLight.R, world.AmbientLight.G, world.AmbientLight.B);
        // The bias is in world units along the light, turned into the shadow map's depth range.
        float bias = (0.06f + (sun?.ShadowBias ?? 0f) + (packedShadow is null ? 0f : lightSpaceTexelBias)) / MathF.Max(shadowDepthRange, 1e-3f);
        // For the sun map this is 1 / 2048; a light-space shadow uses its own texture's width.
        float texel = packedShadow is { IsDestroyed: false } packed ? 1f / packed.Width : 1f / ShadowMapSize;
        shadowParameters = new Vector4(sun?.ShadowStrength ?? 0f, bias, texel, shadowsReady ? 1f : 0f);
        sceneUniformsSet = true;
        // Reaches the programs that exist now; one compiled later gets the stored values in
        // Program.
        foreach (var p in programs.Values)
            if (p.IsLit) SetSceneUniforms(p);
    }

    /// <summary>
    /// The values stay in the program until set again, so once per camera is enough and DrawGroup
    /// need not repeat them.
    /// </summary>
    private void SetSceneUniforms(GpuProgram p)
    {
        var dir = sunDirection;
        var colour = sunColour;
        var ambient = ambientColour;
        var shadow = shadowParameters;
        Raylib.SetShaderValue(p.Shader, p.LightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.LightColor, &colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.Ambient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.ShadowParams, &shadow, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValueMatrix(p.Shader, p.LightVP, Matrix4x4.Transpose(lightViewProjection));
    }

    /// <summary>The program of a kind with some optional parts, compiled on first use.</summary>
    private GpuProgram Program(ShaderProgram kind, GpuProgram.Features features)
    {
        if (!programs.TryGetValue((kind, features), out var p))
        {
            try
            {
                p = GpuProgram.Load(kind, features);
            }
            catch (InvalidOperationException e) when (features != GpuProgram.Features.None)
            {
                // A variant the driver refuses falls back, once and for good, to the plain program of its kind.
                Debug.LogError(e.Message + " Drawing without " + features + ".");
                // Recurses once at most, because the filter above lets a failure of the plain
                // program through.
                p = Program(kind, GpuProgram.Features.None);
            }
            // Stored under the requested key, so a refused variant is not compiled again.
            programs[(kind, features)] = p;
            // A variant first needed in the middle of a camera's draws would otherwise start
            // without light values.
            if (p.IsLit && sceneUniformsSet) SetSceneUniforms(p);
        }
        return p;
    }

    /// <summary>The cut-outs of a material: its own array (named by its shader), else the global one.</summary>
    public void Dispose()
    {
        if (disposed) return;
        PresentPending();
        disposed = true;
        text.Dispose();
        ReleaseStillLayers();
        resources.Dispose();
        // A refused variant shares the plain program of its kind: release each once.
        foreach (var p in new HashSet<GpuProgram>(programs.Values)) p.Dispose();
        programs.Clear();
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowDepth.Id != 0) Rlgl.UnloadTexture(shadowDepth.Id);
        if (ReferenceEquals(host.Renderer, this)) host.Renderer = null;
    }
}
