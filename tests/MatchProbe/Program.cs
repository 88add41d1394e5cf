using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Com.VarekGame.Hole;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.Desktop;
using Engine.Runtime;
using Engine.Scenes;

namespace MatchProbe;

/// <summary>
/// Opens the real window on a match in the test city seen from the match camera. "probe" saves the last
/// frame as a PNG and writes a JSON report of screen points (origin lower left) where a building's roof,
/// a road, the player's hole, a shadowed and a sunlit patch of grass and the track marks must show;
/// the window test runs it in its own process. bench/CityRenderBench shares its match set-up.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "probe";
        string? screenshot = null, report = null, bundles = null;
        int frames = 8, width = 640, height = 480;
        for (int i = 1; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot": screenshot = args[++i]; break;
                case "--report": report = args[++i]; break;
                case "--bundles": bundles = args[++i]; break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--width": width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            }
        }
        bundles ??= MatchCity.BuildBundles();
        if (!DesktopWindow.TryOpen(new WindowOptions { Title = "Match probe", Width = width, Height = height, VSync = false, Resizable = false }, out var window, out var error))
        {
            Console.Error.WriteLine("match probe: " + error);
            return 2;
        }
        using (window)
        using (var host = new HeadlessHost())
        {
            host.Console.EchoToStandardError = true;
            host.Settings.VSyncCount = 0;
            using var renderer = new RaylibRenderer(host, window!);
            host.Renderer = renderer;
            return mode switch
            {
                "probe" => Probe(host, renderer, bundles, frames, screenshot, report, width, height),
                "capture" => Capture(host, bundles, frames, screenshot, report),
                "keep" => Keep(host, renderer, bundles, screenshot, report),
                _ => 2,
            };
        }
    }

    private static int Probe(HeadlessHost host, RaylibRenderer renderer, string bundles, int frames, string? screenshot, string? report, int width, int height)
    {
        MatchCity.Start(host, bundles, host.Step);
        host.Step(2);
        var marks = MatchCity.LayMarks(bundles);
        host.Step(Math.Max(1, frames - 1));
        if (screenshot is not null) ScreenCapture.CaptureScreenshot(screenshot);
        host.Step();
        if (report is not null)
        {
            var cam = MatchCity.MatchCamera;
            var points = new Dictionary<string, float[]>();
            void Put(string name, Vector3? p)
            {
                if (p is { } v) points[name] = [cam.WorldToScreenPoint(v).X, cam.WorldToScreenPoint(v).Y];
            }
            Put("hole", PlayerPool.Player!.Transform.Position);
            Put("marks", marks);
            var (roof, roofColour) = VisibleRoof();
            Put("building", roof);
            Put("road", VisibleGround(road: true, shadowed: null));
            Put("shadow", VisibleGround(road: false, shadowed: true));
            Put("lit", VisibleGround(road: false, shadowed: false));
            File.WriteAllText(report, JsonSerializer.Serialize(new
            {
                width,
                height,
                points,
                roofColour = roofColour is { } c ? new[] { c.R, c.G, c.B } : null,
                lightSpaceShadow = renderer.LightSpaceShadowed,
                drawCalls = renderer.DrawCalls,
            }));
        }
        host.Renderer = null;
        return 0;
    }

    /// <summary>
    /// "keep": the city's shadow drawn with the light camera keeping its still draws and drawn whole, of one frozen
    /// moment (screenshots "-kept.png" and "-whole.png" beside the screenshot path); then a building that throws its
    /// shadow on the ground in view is switched off, as a swallowed one is, and "-gone.png" is taken with the kept map
    /// again, "-gone-whole.png" with the whole one; then it comes back and is moved twice, the second time far away
    /// ("-moved.png", "-moved-whole.png"). The report names the ground point in that shadow, how often the kept map was
    /// drawn and how often the light camera's target was cleared whole.
    /// </summary>
    private static int Keep(HeadlessHost host, RaylibRenderer renderer, string bundles, string? screenshot, string? report)
    {
        if (screenshot is null || report is null) return 2;
        MatchCity.Start(host, bundles, host.Step);
        host.Step(60);
        // Frozen in a moment where the holes moved within the last frames: they are drawn as moving things.
        Time.TimeScale = 0f;
        var light = SceneObject.FindObjectsOfType<DepthTextureCamera>().Single();
        var (building, ground) = ShadowOnGround(light);
        if (building is null) return 4;
        string Shot(string suffix) => Path.ChangeExtension(screenshot, null) + suffix + ".png";
        host.Step(2);
        ScreenCapture.CaptureScreenshot(Shot("-kept"));
        host.Step(2);
        int redrawsBefore = renderer.StillRedraws, regionsBefore = renderer.StillRegionRedraws;
        light.keepStill = false;
        host.Step(2);
        ScreenCapture.CaptureScreenshot(Shot("-whole"));
        host.Step(2);
        light.keepStill = true;
        building.SetActive(false);
        host.Step(2);
        ScreenCapture.CaptureScreenshot(Shot("-gone"));
        host.Step(2);
        int redrawsAfter = renderer.StillRedraws, regionsAfter = renderer.StillRegionRedraws;
        light.keepStill = false;
        host.Step(2);
        ScreenCapture.CaptureScreenshot(Shot("-gone-whole"));
        host.Step(2);
        light.keepStill = true;
        // The building back, then pulled a hair (its shadow still on the point, now drawn with what moves), then far away:
        // where it was drawn a frame before must be cleared from what moves ("-moved.png", "-moved-whole.png").
        building.SetActive(true);
        host.Step(4);
        building.Transform.Position += new Vector3(0.3f, 0f, 0f);
        host.Step(2);
        int wholeClearsBefore = renderer.TargetWholeClears;
        building.Transform.Position += new Vector3(0f, 0f, 80f);
        host.Step(2);
        ScreenCapture.CaptureScreenshot(Shot("-moved"));
        host.Step(2);
        int wholeClearsAfter = renderer.TargetWholeClears;
        light.keepStill = false;
        host.Step(2);
        ScreenCapture.CaptureScreenshot(Shot("-moved-whole"));
        host.Step(2);
        light.keepStill = true;
        var s = MatchCity.MatchCamera.WorldToScreenPoint(ground);
        File.WriteAllText(report, JsonSerializer.Serialize(new
        {
            point = new[] { s.X, s.Y },
            building = building.Name,
            redrawsBefore,
            redrawsAfter,
            regionsBefore,
            regionsAfter,
            wholeClearsBefore,
            wholeClearsAfter,
            lightSpaceShadow = renderer.LightSpaceShadowed,
        }));
        host.Renderer = null;
        return 0;
    }

    /// <summary>A building and a point of the ground the camera sees that lies in that building's shadow alone (and so do the
    /// points around it).</summary>
    private static (SceneObject? Building, Vector3 Ground) ShadowOnGround(DepthTextureCamera light)
    {
        var toSun = -Vector3.Normalize(light.Transform.Forward);
        SceneObject? CasterAt(Vector3 q)
        {
            SceneObject? caster = null;
            foreach (var h in PhysicsWorld.Current.RaycastAll(new Engine.Mathematics.Ray(q + toSun * 0.05f, toSun), 500f))
            {
                if (h.Collider.IsTrigger || !h.Collider.SceneObject.CompareTag("Building")) continue;
                var owner = h.Collider.SceneObject.GetComponentInParent<BaseBuilding>()?.SceneObject ?? h.Collider.SceneObject;
                if (caster is not null && caster != owner) return null;
                caster = owner;
            }
            return caster;
        }
        var centre = PlayerPool.Player!.Transform.Position;
        for (int ring = 4; ring <= 60; ring += 2)
            for (int k = 0; k < 24; k++)
            {
                float a = k * MathF.PI / 12f;
                var p = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ring;
                p.Y = 0f;
                if (MatchCity.OnRoad(p) || !MatchCity.Sees(p, 30f)) continue;
                if (PlayerPool.PlayerBuffer.Any(h => Vector3.Distance(h.Transform.Position with { Y = 0f }, p with { Y = 0f }) < 8f)) continue;
                if (CasterAt(p) is not { } building) continue;
                bool clear = true;
                foreach (var o in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                    if (CasterAt(p + o * 1.5f) != building) clear = false;
                if (clear) return (building, p);
            }
        return (null, default);
    }

    /// <summary>
    /// "capture": the host bridge's screen capture of an area reaching past the right and top edges, with a
    /// fractional width, taken in the same frame as the screenshot; saved as a PNG at the report path.
    /// </summary>
    private static int Capture(HeadlessHost host, string bundles, int frames, string? screenshot, string? capturePath)
    {
        if (screenshot is null || capturePath is null) return 2;
        MatchCity.Start(host, bundles, host.Step);
        var handler = new SceneObject("HostBridge").AddComponent<SDKHandler>();
        host.Step(Math.Max(1, frames - 1));
        Texture2D? captured = null;
        ScreenCapture.CaptureScreenshot(screenshot);
        handler.CaptureTexture(new Engine.Mathematics.Rect(Screen.Width - 40, Screen.Height - 80, 80.7f, 120f), t => captured = t);
        host.Step();
        if (captured is null) return 3;
        ImageConversion.SavePng(captured, capturePath);
        host.Renderer = null;
        return 0;
    }

    /// <summary>A point of an opaque building the camera sees (its collider under that pixel and the pixels around it), nearest the middle of the screen.</summary>
    private static (Vector3? Point, Engine.Mathematics.Color? Colour) VisibleRoof()
    {
        var cam = MatchCity.MatchCamera;
        Collider? Under(float x, float y, out Vector3 point)
        {
            point = default;
            if (!PhysicsWorld.Current.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out var hit, 1000f)) return null;
            point = hit.Point;
            return hit.Collider;
        }
        (Vector3? Point, Engine.Mathematics.Color? Colour) best = (null, null);
        float bestDistance = float.MaxValue;
        for (float y = 20; y < Screen.Height - 20; y += 10)
            for (float x = 20; x < Screen.Width - 20; x += 10)
            {
                var c = Under(x, y, out var point);
                if (c is null || !c.SceneObject.CompareTag("Building") || c.SceneObject.Name[0] is not ('5' or '6' or '7')) continue;
                var renderers = c.SceneObject.GetComponentsInChildren<MeshRenderer>();
                if (renderers.Length == 0 || renderers.Any(r => r.SharedMaterial?.ShaderName == Shader.DiffuseAlphaName)) continue;
                if (Under(x - 6, y, out _) != c || Under(x + 6, y, out _) != c || Under(x, y - 6, out _) != c || Under(x, y + 6, out _) != c) continue;
                float d = Vector2.Distance(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f), new Vector2(x, y));
                if (d >= bestDistance) continue;
                bestDistance = d;
                best = (point, renderers[0].SharedMaterial!.Color);
            }
        return best;
    }

    /// <summary>A ground point the camera sees, on road or grass, in a building's shadow or in the sun (null: either).</summary>
    private static Vector3? VisibleGround(bool road, bool? shadowed)
    {
        var centre = PlayerPool.Player!.Transform.Position;
        var sun = RenderWorld.Current!.Sun!;
        var toSun = -Vector3.Normalize(sun.Transform.Forward);
        for (int ring = 4; ring <= 60; ring += 2)
            for (int k = 0; k < 24; k++)
            {
                float a = k * MathF.PI / 12f;
                var p = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ring;
                p.Y = road ? 0.01f : 0f;
                if (MatchCity.OnRoad(p) != road || !MatchCity.Sees(p, 30f)) continue;
                // Keep clear of the marks and of every hole's opening.
                if (PlayerPool.PlayerBuffer.Any(h => Vector3.Distance(h.Transform.Position with { Y = 0f }, p with { Y = 0f }) < 8f)) continue;
                if (shadowed is { } wanted)
                {
                    bool inShadow = PhysicsWorld.Current.Raycast(p + toSun * 0.05f, toSun, out var hit, 500f) && hit.Collider.SceneObject.CompareTag("Building");
                    // A clear margin: neighbours must agree, so the point is not on a shadow's edge.
                    bool edge = false;
                    foreach (var o in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                    {
                        var q = p + o * 1.5f;
                        bool qs = PhysicsWorld.Current.Raycast(q + toSun * 0.05f, toSun, out var qh, 500f) && qh.Collider.SceneObject.CompareTag("Building");
                        if (qs != inShadow || MatchCity.OnRoad(q)) edge = true;
                    }
                    if (inShadow != wanted || edge) continue;
                }
                return p;
            }
        return null;
    }
}
