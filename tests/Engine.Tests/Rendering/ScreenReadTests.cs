/*
 * Reads pixels back from the screen and from render textures where no real renderer can supply
 * them, and checks what is returned instead. Areas are first cut to the pixels that exist. What
 * remains is black for the screen, the camera's clear colour for a live render texture, and
 * default pixels for a destroyed one.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class ScreenReadTests : HostTest
{
    /// <summary>
    /// The host is set to 100x50 for each test, so the last screen column is 99 and the last row is
    /// 49.
    /// </summary>
    public ScreenReadTests() => host.Settings.SetScreenSize(100, 50);

    [Fact]
    public void Without_a_screen_a_read_turns_its_area_black_and_leaves_the_rest()
    {
        var tex = new Texture2D(20, 10);
        Array.Fill(tex.RawPixels, new Color32(9, 9, 9, 9));
        // 95.5..110.2 reaches past the screen's right edge: only columns 95..99 exist.
        tex.ReadPixels(new Rect(95.5f, 10.9f, 14.7f, 2.2f), 2, 1);
        // Writing starts at (2, 1). Five existing columns fill x 2..6 and three rows fill y 1..3,
        // so (7, 1), (2, 4) and (1, 1) keep their old colour.
        Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixel(6, 3));
        Assert.Equal(new Color32(9, 9, 9, 9), tex.GetPixel(7, 1));
        Assert.Equal(new Color32(9, 9, 9, 9), tex.GetPixel(2, 4));
        Assert.Equal(new Color32(9, 9, 9, 9), tex.GetPixel(1, 1));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-50f, -50f, 10f, 10f)]
    [InlineData(float.NaN, 0f, 10f, 10f)]
    [InlineData(0f, 0f, float.PositiveInfinity, 10f)]
    public void Areas_without_pixels_capture_nothing(float x, float y, float w, float h)
    {
        // The cases are an empty area, one wholly off the screen, and ones with NaN or infinite
        // values. All give null, not an exception.
        Assert.Null(ScreenCapture.CaptureArea(new Rect(x, y, w, h)));
        var tex = new Texture2D(4, 4);
        tex.ReadPixels(new Rect(x, y, w, h), 0, 0);
        // Untouched pixels are all zero, alpha included. Black written by a read would have alpha
        // 255, so the two cannot be confused.
        Assert.All(tex.RawPixels, p => Assert.Equal(default, p));
    }

    [Fact]
    public void A_render_texture_without_a_renderer_reads_as_its_cameras_clear_colour()
    {
        var cam = new Engine.Scenes.SceneObject("Cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(1f, 0f, 0f);
        cam.TargetTexture = new RenderTexture(8, 4);
        host.Renderer = new NullRenderer();
        host.Step();
        // The area starts at (6, 2) in an 8x4 texture, so only 2x2 pixels of the 10x10 asked for
        // exist.
        var pixels = cam.TargetTexture.ReadPixels(new Rect(6, 2, 10, 10));
        Assert.Equal(4, pixels.Length);
        Assert.All(pixels, p => Assert.Equal(new Color32(255, 0, 0, 255), p));
    }

    /// <summary>
    /// Counts the render texture reads that reach the renderer and leaves the destination as it
    /// was.
    /// </summary>
    private sealed class CountingBackend : IRenderBackend
    {
        public int Reads;
        public void Render(Action drawOverlay) => drawOverlay();
        public void EndFrame() { }
        public void RenderCamera(Camera camera) { }
        public void ReadPixels(RenderTexture texture, int x, int y, int width, int height, Color32[] destination) => Reads++;
        public bool ReadScreenPixels(int x, int y, int width, int height, Color32[] destination) => false;
        public void RequestScreenshot(string path) { }
    }

    [Fact]
    public void A_destroyed_render_texture_reads_as_nothing_without_asking_the_renderer()
    {
        var backend = new CountingBackend();
        host.Renderer = backend;
        var rt = new RenderTexture(4, 4);
        // This read of the live texture is the one counted. The read after Destroy must not raise
        // the count, yet still returns 4 * 4 = 16 pixels.
        rt.ReadPixels();
        Engine.Scenes.EngineObject.Destroy(rt);
        var pixels = rt.ReadPixels();
        Assert.Equal(1, backend.Reads);
        Assert.Equal(16, pixels.Length);
        Assert.All(pixels, p => Assert.Equal(default, p));
    }
}
