using Engine.Mathematics;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// A renderer without a screen, for the headless host, tests and servers: it runs the overlay and
/// works out what each camera would see (so visibility and culling behave as with a window), and
/// "draws" a camera's target by clearing it to the camera's colour. Screenshots and screen reads
/// yield nothing.
/// </summary>
public sealed class NullRenderer : IRenderBackend
{
    private readonly DrawList list = new();
    private readonly UiDrawList uiList = new();
    private readonly List<Canvas> canvasScratch = new();

    /// <summary>What the screen-space canvases drew in the last frame (camera canvases by camera depth, then overlays).</summary>
    public UiDrawList LastUiDrawList => uiList;

    /// <summary>The draw list of the last camera handled, for tests.</summary>
    public DrawList LastDrawList => list;

    /// <summary>The colour of the last screen clear asked through <see cref="GL.Clear"/>, and in which frame; for tests.</summary>
    public (Color Color, int Frame)? LastScreenClear { get; private set; }

    public void ClearScreen(bool depth, bool color, Color backgroundColor)
    {
        if (color) LastScreenClear = (backgroundColor, Time.FrameCount);
    }

    public void Render(Action drawOverlay)
    {
        var world = RenderWorld.Current;
        if (world is not null)
        {
            world.LastDrawnFrame = Time.FrameCount;
            var cameras = world.Cameras;
            for (int i = 0; i < cameras.Count; i++) RenderCamera(cameras[i]);
        }
        if (UiSystem.Current is { } ui) ui.BuildScreen(uiList, canvasScratch);
        Gui.Frame?.Begin();
        drawOverlay();
    }

    public void RenderCamera(Camera camera)
    {
        var world = RenderWorld.Current;
        if (world is null) return;
        Camera.Current = camera;
        try
        {
            var frustum = new Frustum(camera.ViewProjectionMatrix);
            list.Build(world.Renderers, frustum, camera.CullingMask, camera.Transform.Position, camera.Transform.Forward,
                shadowCasters: false, Time.FrameCount, camera.ReplacementShader, camera.ReplacementTag);
            if (camera.TargetTexture is { IsDestroyed: false } rt)
            {
                var clear = camera.ClearFlags switch
                {
                    CameraClearFlags.Skybox => world.SkyColor,
                    CameraClearFlags.SolidColor => camera.BackgroundColor,
                    _ => rt.ClearedTo.ToColor(),
                };
                rt.ClearedTo = clear.ToColor32();
            }
        }
        finally
        {
            Camera.Current = null;
        }
    }

    public void EndFrame() { }

    public void ReadPixels(RenderTexture texture, int x, int y, int width, int height, Color32[] destination) =>
        Array.Fill(destination, texture.ClearedTo, 0, Math.Min(destination.Length, width * height));

    public bool ReadScreenPixels(int x, int y, int width, int height, Color32[] destination) => false;

    public void RequestScreenshot(string path) => Debug.LogWarning("Screenshot not taken: the null renderer has no screen (" + path + ").");
}
