using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;
using Engine.Rendering.Desktop;
using Engine.Runtime;

namespace WindowProbe;

/// <summary>
/// Opens the real window on the demo scene, draws some frames, saves the last one as a PNG and writes a
/// JSON file naming the screen points (origin lower left) where the sky, a building, the hole, the
/// ground and the see-through box must show. The window test runs it in its own process.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? screenshot = null, report = null;
        int frames = 5, width = 640, height = 480;
        bool ui = args.Contains("--ui");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot": screenshot = args[++i]; break;
                case "--report": report = args[++i]; break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--width": width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            }
        }
        if (!DesktopWindow.TryOpen(new WindowOptions { Title = "Window probe", Width = width, Height = height, VSync = false, Resizable = false }, out var window, out var error))
        {
            Console.Error.WriteLine("window probe: " + error);
            return 2;
        }
        using (window)
        using (var host = new HeadlessHost())
        {
            host.Console.EchoToStandardError = true;
            using var renderer = new RaylibRenderer(host, window!);
            host.Renderer = renderer;
            if (ui) return RunUi(host, renderer, frames, screenshot, report, width, height);
            var scene = new DemoScene();
            scene.Build();
            host.Step(Math.Max(1, frames - 1));
            if (screenshot is not null) ScreenCapture.CaptureScreenshot(screenshot);
            // The same last frame, read back at its end into a texture, as a script's capture would.
            var capture = new Engine.Scenes.SceneObject("Capture").AddComponent<EndOfFrameCapture>();
            capture.Area = new Engine.Mathematics.Rect(100.5f, 50f, 300.7f, 200f);
            host.Step();
            if (report is not null)
            {
                var cam = scene.Camera;
                var points = new Dictionary<string, float[]>
                {
                    ["sky"] = [width * 0.5f, height - 3f],
                    ["building"] = Flat(cam.WorldToScreenPoint(scene.BuildingPoint)),
                    ["hole"] = Flat(cam.WorldToScreenPoint(DemoScene.HoleCentre)),
                    ["ground"] = Flat(cam.WorldToScreenPoint(scene.GroundPoint)),
                    ["shadow"] = Flat(cam.WorldToScreenPoint(scene.ShadowPoint)),
                    ["glass"] = Flat(cam.WorldToScreenPoint(scene.GlassPoint)),
                    ["tower"] = Flat(cam.WorldToScreenPoint(scene.TowerPoint)),
                    ["disc"] = Flat(cam.WorldToScreenPoint(DemoScene.DiscCentre)),
                    ["discCorner"] = Flat(cam.WorldToScreenPoint(DemoScene.DiscCentre + new Vector3(0.47f, 0f, -0.47f) * DemoScene.DiscSize)),
                    ["overlay"] = Flat(cam.WorldToScreenPoint(DemoScene.OverlayPoint)),
                    ["ball"] = Flat(cam.WorldToScreenPoint(DemoScene.BallPoint + new Vector3(0f, 0.6f, -1f))),
                };
                // Label rectangles are in GUI pixels: origin upper left.
                var labels = new Dictionary<string, float[]>
                {
                    ["latin"] = Box(DemoScene.Caption.LatinRect),
                    ["cjk"] = Box(DemoScene.Caption.CjkRect),
                    ["image"] = Box(DemoScene.Caption.ImageRect),
                    ["clipped"] = Box(DemoScene.Caption.ClippedRect),
                };
                var map = scene.MapCamera.TargetTexture!.ReadPixels();
                var shot = capture.Texture!;
                var readBack = new Dictionary<string, int[]>
                {
                    ["mapCentre"] = Rgb(map[32 * 64 + 32]),
                    ["mapCorner"] = Rgb(map[0]),
                    // Pixel (x, y) of the captured area, which starts at (100, 50) of the screen.
                    ["captureSize"] = [shot.Width, shot.Height],
                    ["captureAt150x120"] = Rgb(shot.GetPixel(50, 70)),
                };
                File.WriteAllText(report, JsonSerializer.Serialize(new { width, height, points, labels, readBack }));
            }
            host.Renderer = null;
        }
        return 0;
    }

    /// <summary>The UI panel check: draws the panel, saves the shot and names its points and text boxes.</summary>
    private static int RunUi(HeadlessHost host, RaylibRenderer renderer, int frames, string? screenshot, string? report, int width, int height)
    {
        var scene = new UiProbeScene();
        scene.Build();
        host.Step(Math.Max(1, frames - 1));
        scene.Field.ActivateInputField();
        if (screenshot is not null) ScreenCapture.CaptureScreenshot(screenshot);
        host.Step();
        if (report is not null)
            File.WriteAllText(report, JsonSerializer.Serialize(new { width, height, points = scene.Points, boxes = scene.Boxes, uiDraws = renderer.UiDraws }));
        host.Renderer = null;
        return 0;
    }

    private static float[] Flat(Vector3 p) => [p.X, p.Y];

    private static int[] Rgb(Engine.Mathematics.Color32 c) => [c.R, c.G, c.B];

    /// <summary>Copies a screen area into a texture once the frame is drawn.</summary>
    private sealed class EndOfFrameCapture : Engine.Scenes.Behaviour
    {
        public Engine.Mathematics.Rect Area;
        public Engine.Rendering.Texture2D? Texture;

        protected override void Start() => StartRoutine(Capture());

        private System.Collections.IEnumerator Capture()
        {
            var texture = new Engine.Rendering.Texture2D((int)Area.Width, (int)Area.Height);
            yield return new WaitForEndOfFrame();
            texture.ReadPixels(Area, 0, 0);
            texture.Apply();
            Texture = texture;
        }
    }

    private static float[] Box(Engine.Mathematics.Rect r) => [r.X, r.Y, r.Width, r.Height];
}
