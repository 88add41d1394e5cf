using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;

namespace Game.Tests.Desktop;

/// <summary>
/// The menu and the match screen in windows of five shapes, portrait and landscape, as a player sees them: every
/// named element the program reports lies inside the window, and the elements of a screen keep apart (one inside
/// another, as a label in its button, is how they are built). The screenshots are kept under
/// artifacts/screens/ to be looked at.
/// </summary>
public sealed class ScreenSizeWindowTests
{
    // (width, height) of the windows; the test screen has room for the largest.
    private static readonly (int W, int H)[] Sizes = [(540, 960), (720, 1280), (1080, 1920), (1280, 720), (1920, 1080)];

    // The menu shows at 2 s (after the loading screen); the self-playing menu presses Battle at 2.2 s, so at 9 s the
    // match screen is up with its clock running.
    private const string MenuAt = "2";
    private const string MatchSeconds = "9";

    private sealed record Run(int W, int H, JsonElement Menu, JsonElement Hud, ImageResult MenuShot, string Log);

    private static Run Play(int w, int h, string kept)
    {
        using var xvfb = TestSupport.XvfbServer.Start(out var reason);
        if (xvfb is null) throw new SkipException(reason);
        var dir = Directory.CreateTempSubdirectory("hole-sizes");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var report = Path.Combine(dir.FullName, "report.json");
            var info = TestSupport.DesktopProgram.StartInfo("--width", w.ToString(), "--height", h.ToString(), "--lang", "en", "--seed", "7",
                "--autoplay", "--shot-at", MenuAt, "--seconds", MatchSeconds, "--screenshot", shot, "--report", report);
            info.Environment["DISPLAY"] = xvfb.Display;
            info.Environment["HOME"] = dir.FullName;
            info.Environment["XDG_DATA_HOME"] = Path.Combine(dir.FullName, ".local", "share");
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) p.Kill(true);
            var log = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"{w}x{h}: the program failed ({p.ExitCode}): {log}");
            var menuShot = Path.Combine(dir.FullName, "shot-" + MenuAt + ".png");
            Directory.CreateDirectory(kept);
            File.Copy(menuShot, Path.Combine(kept, $"{w}x{h}-menu.png"), overwrite: true);
            File.Copy(shot, Path.Combine(kept, $"{w}x{h}-hud.png"), overwrite: true);
            using var menu = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "report-" + MenuAt + ".json")));
            using var hud = JsonDocument.Parse(File.ReadAllText(report));
            var image = ImageResult.FromMemory(File.ReadAllBytes(menuShot), ColorComponents.RedGreenBlueAlpha);
            return new Run(w, h, menu.RootElement.Clone(), hud.RootElement.Clone(), image, log);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static List<(string Name, float X, float Y, float W, float H)> Widgets(JsonElement report, string panel)
    {
        var list = new List<(string, float, float, float, float)>();
        foreach (var w in report.GetProperty("widgets").EnumerateObject())
            if (w.Name.StartsWith(panel + "/", StringComparison.Ordinal))
                list.Add((w.Name, w.Value[0].GetSingle(), w.Value[1].GetSingle(), w.Value[2].GetSingle(), w.Value[3].GetSingle()));
        return list;
    }

    /// <summary>What is cut off by the window's edges or overlaps another element of the screen without lying inside it.</summary>
    internal static List<string> Faults(IReadOnlyList<(string Name, float X, float Y, float W, float H)> widgets, int width, int height)
    {
        const float slack = 1f;
        var faults = new List<string>();
        static bool Inside((string, float X, float Y, float W, float H) a, (string, float X, float Y, float W, float H) b) =>
            a.X <= b.X + slack && a.Y <= b.Y + slack && a.X + a.W >= b.X + b.W - slack && a.Y + a.H >= b.Y + b.H - slack;
        foreach (var w in widgets)
            if (w.X < -slack || w.Y < -slack || w.X + w.W > width + slack || w.Y + w.H > height + slack) faults.Add("cut off: " + w);
        for (int i = 0; i < widgets.Count; i++)
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = (widgets[i], widgets[j]);
                bool overlap = a.X < b.X + b.W - slack && b.X < a.X + a.W - slack && a.Y < b.Y + b.H - slack && b.Y < a.Y + a.H - slack;
                if (overlap && !Inside(a, b) && !Inside(b, a)) faults.Add($"overlap: {a.Name} {b.Name}");
            }
        return faults;
    }

    [SkippableFact]
    public void At_five_window_sizes_the_menu_and_the_match_screen_fit_inside_the_window_with_nothing_overlapping()
    {
        Skip.If(TestSupport.XvfbServer.FindExecutable() is null, "Xvfb is not installed");
        var kept = Path.Combine(TestSupport.DesktopProgram.Root, "artifacts", "screens");
        // The five programs run side by side, each in its own X server.
        var runs = Sizes.Select(s => Task.Run(() => Play(s.W, s.H, kept))).ToArray();
        Task.WaitAll(runs);
        foreach (var run in runs.Select(t => t.Result))
        {
            var size = $"{run.W}x{run.H}";
            Assert.Equal(new[] { run.W, run.H }, run.Menu.GetProperty("screen").EnumerateArray().Select(e => e.GetInt32()));
            var menu = Widgets(run.Menu, "MenuPanel");
            var hud = Widgets(run.Hud, "HudPanel");
            Assert.True(menu.Any(w => w.Name == "MenuPanel/Btn_Battle"), size + ": no menu at " + MenuAt + " s: " + run.Menu);
            Assert.True(hud.Any(w => w.Name == "HudPanel/Lab_Clock"), size + ": no match screen: " + run.Hud);
            Assert.Empty(Faults(menu, run.W, run.H).Select(f => size + " menu " + f));
            Assert.Empty(Faults(hud, run.W, run.H).Select(f => size + " match " + f));
            // The screens scale with the window: the main action keeps its share of the window's smaller side.
            var battle = menu.Single(w => w.Name == "MenuPanel/Btn_Battle");
            Assert.InRange(battle.H / Math.Min(run.W, run.H), 0.08f, 0.2f);
            var (r, g, b) = Pixel(run.MenuShot, battle.X + battle.W * 0.1f, battle.Y + battle.H * 0.5f);
            Assert.True(r > 200 && g is > 100 and < 180 && b < 110, $"{size}: Battle shows orange, not ({r},{g},{b})");
        }
    }

    private static (int R, int G, int B) Pixel(ImageResult image, float x, float y)
    {
        int px = Math.Clamp((int)x, 0, image.Width - 1), py = Math.Clamp(image.Height - 1 - (int)y, 0, image.Height - 1);
        int i = (py * image.Width + px) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
