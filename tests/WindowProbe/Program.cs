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
            if (args.Contains("--library-shot"))
            {
                // What the windowing library's own F12 key does: its screenshot, named as it names them.
                host.Step(2);
                Raylib_cs.Raylib.TakeScreenshot("screenshot000.png");
                host.Step();
                host.Renderer = null;
                return 0;
            }
            if (ui) return RunUi(host, renderer, frames, screenshot, report, width, height);
            if (args.Contains("--lightmap")) return RunLightmap(host, frames, screenshot, report, width, height);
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

    /// <summary>
    /// The lightmap check: two quads facing the camera in the dark (no sun), lit only by a lightmap whose left
    /// half is red and right half blue; the left quad reads the left half, the right quad, through its scale
    /// and offset, the right half, and a third quad without second coordinates stays unlit.
    /// </summary>
    private static int RunLightmap(HeadlessHost host, int frames, string? screenshot, string? report, int width, int height)
    {
        RenderSettings.SkyColor = new Engine.Mathematics.Color(0f, 0f, 0f);
        RenderSettings.AmbientLight = new Engine.Mathematics.Color(0f, 0f, 0f);
        var camObj = new Engine.Scenes.SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        var map = new Engine.Rendering.Texture2D(2, 1, "Lightmap") { FilterMode = FilterMode.Point };
        map.SetPixel(0, 0, new Engine.Mathematics.Color32(255, 0, 0, 255));
        map.SetPixel(1, 0, new Engine.Mathematics.Color32(0, 0, 255, 255));
        map.Apply();
        LightmapSettings.Lightmaps = [new LightmapData(), new LightmapData { LightmapColor = map }];
        var white = new Engine.Rendering.Material(Engine.Rendering.Shader.DiffuseName, "White");
        Engine.Rendering.MeshRenderer Quad(string name, float x, bool uv2)
        {
            var quad = MeshPrimitives.Get("Quad")!;
            var mesh = new Engine.Rendering.Mesh(name) { Vertices = quad.Vertices, Normals = quad.Normals, Uv = quad.Uv, Triangles = quad.Triangles };
            if (uv2) mesh.Uv2 = quad.Uv;
            var obj = new Engine.Scenes.SceneObject(name);
            obj.Transform.Position = new Vector3(x, 0f, 0f);
            obj.Transform.LocalScale = new Vector3(2f);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = obj.AddComponent<Engine.Rendering.MeshRenderer>();
            r.SharedMaterial = white;
            return r;
        }
        var left = Quad("Left", -3f, uv2: true);
        left.LightmapIndex = 1;
        left.LightmapScaleOffset = new Vector4(0.5f, 1f, 0f, 0f);
        var right = Quad("Right", 0f, uv2: true);
        right.LightmapIndex = 1;
        right.LightmapScaleOffset = new Vector4(0.5f, 1f, 0.5f, 0f);
        var plain = Quad("Plain", 3f, uv2: false);
        plain.LightmapIndex = 1;
        host.Step(Math.Max(1, frames - 1));
        if (screenshot is not null) ScreenCapture.CaptureScreenshot(screenshot);
        host.Step();
        if (report is not null)
        {
            var points = new Dictionary<string, float[]>
            {
                ["left"] = Flat(cam.WorldToScreenPoint(new Vector3(-3f, 0f, 0f))),
                ["right"] = Flat(cam.WorldToScreenPoint(Vector3.Zero)),
                ["plain"] = Flat(cam.WorldToScreenPoint(new Vector3(3f, 0f, 0f))),
            };
            File.WriteAllText(report, JsonSerializer.Serialize(new { width, height, points }));
        }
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
