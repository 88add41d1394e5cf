using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;

namespace Game.Tests.Desktop;

/// <summary>
/// The game in its window under a private Xvfb, as a player sees it: the program runs for a while, saves a
/// screenshot and reports where its screen elements and holes are; the pixels there must show them.
/// </summary>
public sealed class GameWindowTests
{
    private sealed record Shot(ImageResult Image, JsonElement Report)
    {
        public (float X, float Y, float W, float H) Rect(string name)
        {
            // A widget missing from the report fails the test with the whole report in the
            // message, which tells more than a missing-key exception.
            if (!Report.GetProperty("widgets").TryGetProperty(name, out var a))
                throw new Xunit.Sdk.XunitException("no " + name + " on the screen: " + Report);
            return (a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle());
        }

        /// <summary>The pixel at screen point (x, y) from the lower left.</summary>
        public (int R, int G, int B) At(float x, float y)
        {
            // Flips y: in an image 960 high, y 0 reads row 959 and y 959 reads row 0. A point
            // outside the image reads the nearest edge pixel instead of throwing.
            int px = Math.Clamp((int)x, 0, Image.Width - 1), py = Math.Clamp(Image.Height - 1 - (int)y, 0, Image.Height - 1);
            int i = (py * Image.Width + px) * 4;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }

        /// <summary>The share of the rectangle's pixels that <paramref name="test"/> accepts.</summary>
        public float Share(string name, Func<(int R, int G, int B), bool> test)
        {
            var (x, y, w, h) = Rect(name);
            int hits = 0, all = 0;
            // Samples every second pixel and keeps 2 pixels off the edges, where a neighbour's
            // colour may blend in. A 10 by 10 rectangle at the origin is read at 2, 4 and 6 each
            // way, so 9 samples.
            for (float sy = y + 2; sy < y + h - 2; sy += 2)
                for (float sx = x + 2; sx < x + w - 2; sx += 2)
                {
                    all++;
                    if (test(At(sx, sy))) hits++;
                }
            // A rectangle too small to hold a sample gives 0, so a "more than" check on it fails
            // instead of dividing by zero.
            return all == 0 ? 0 : (float)hits / all;
        }
    }

    private static Shot Run(string[] args) => Run(args, [])[^1];

    /// <summary>The run's screens at the game times <paramref name="moments"/> (seconds, as given to --shot-at), then its last one.</summary>
    private static Shot[] Run(string[] args, string[] moments)
    {
        File.WriteAllLines(Path.Combine(Path.GetTempPath(), "hole-window-env.txt"), Environment.GetEnvironmentVariables().Keys.Cast<string>().Select(k => k + "=" + Environment.GetEnvironmentVariable(k)));
        using var xvfb = TestSupport.XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("hole-window");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var report = Path.Combine(dir.FullName, "report.json");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { DesktopProgram.Dll, "--width", "540", "--height", "960", "--lang", "en", "--seed", "7", "--screenshot", shot, "--report", report })
                info.ArgumentList.Add(a);
            foreach (var a in args) info.ArgumentList.Add(a);
            foreach (var m in moments)
            {
                info.ArgumentList.Add("--shot-at");
                info.ArgumentList.Add(m);
            }
            info.Environment["DISPLAY"] = xvfb!.Display;
            // A fresh user data folder for each run, so one run's stored choices cannot steer the next.
            info.Environment["HOME"] = dir.FullName;
            info.Environment["XDG_DATA_HOME"] = Path.Combine(dir.FullName, ".local", "share");
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) p.Kill(true);
            File.WriteAllText(Path.Combine(Path.GetTempPath(), "hole-window-last.log"), stdout.Result + stderr.Result);
            Assert.True(p.ExitCode == 0, stdout.Result + stderr.Result);
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "hole-window-last.png"), overwrite: true);
            static Shot Read(string png, string json)
            {
                var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
                using var doc = JsonDocument.Parse(File.ReadAllText(json));
                return new Shot(image, doc.RootElement.Clone());
            }
            var shots = new List<Shot>();
            foreach (var m in moments)
                shots.Add(Read(Path.Combine(dir.FullName, "shot-" + m + ".png"), Path.Combine(dir.FullName, "report-" + m + ".json")));
            shots.Add(Read(shot, report));
            return shots.ToArray();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Green between 101 and 179 is what marks orange: (255, 153, 26) passes, while a yellow such
    /// as (255, 220, 50) does not.
    /// </summary>
    private static bool Orange((int R, int G, int B) c) => c.R > 200 && c.G is > 100 and < 180 && c.B < 110;

    private static bool Yellow((int R, int G, int B) c) => c.R > 200 && c.G > 170 && c.B < 120;

    [SkippableFact]
    public void The_menu_shows_its_play_button_in_the_accent_colour()
    {
        var shot = Run(["--seconds", "2.5"]);
        Assert.True(shot.Share("MenuPanel/Btn_Battle", Orange) > 0.6f, "the Battle button is orange");
        Assert.True(shot.Share("MenuPanel/Btn_Solo", Orange) < 0.1f, "only the main action is");
    }

    [SkippableFact]
    public void After_thirty_seconds_of_autoplay_the_holes_are_cut_into_the_ground_under_the_hud()
    {
        // The window runs in real time, so what stands over the holes at a given moment depends on the machine's pace.
        var shots = Run(["--autoplay", "--seconds", "36.5"], ["30", "33"]);
        var shot = shots[^1];
        Assert.True(shot.Report.GetProperty("holes").EnumerateArray().Any(h => h.GetProperty("name").GetString() == "Player"), "no player's hole on the screen: " + shot.Report);
        // What falls in may cover most of an opening at the moment of a shot (a building dropping into the
        // player's hole), so at one of three moments at least one of the holes on the screen must show its black opening.
        var best = (Name: "", Dark: 0, All: 0);
        foreach (var moment in shots)
        foreach (var hole in moment.Report.GetProperty("holes").EnumerateArray())
        {
            float cx = hole.GetProperty("x").GetSingle(), cy = hole.GetProperty("y").GetSingle(), radius = hole.GetProperty("radius").GetSingle();
            int dark = 0, all = 0;
            for (float dy = -radius * 0.8f; dy <= radius * 0.8f; dy += 3)
                for (float dx = -radius * 0.8f; dx <= radius * 0.8f; dx += 3)
                {
                    if (dx * dx + dy * dy > radius * radius * 0.64f) continue;
                    if (cx + dx < 0 || cy + dy < 0 || cx + dx >= moment.Image.Width || cy + dy >= moment.Image.Height) continue;
                    all++;
                    var (r, g, b) = moment.At(cx + dx, cy + dy);
                    if (r + g + b < 90) dark++;
                }
            if (all > 0 && (best.All == 0 || dark * best.All > best.Dark * all)) best = (hole.GetProperty("name").GetString() ?? "", dark, all);
        }
        Assert.True(best.All > 0 && best.Dark > best.All / 10, $"an opening is dark (best: {best.Name}, {best.Dark} of {best.All} samples)");
        // The clock's card and the ranking panel darken what lies under them.
        var clock = shot.Rect("HudPanel/Img_Clock");
        var c = shot.At(clock.X + 6, clock.Y + clock.H / 2);
        Assert.True(c.R + c.G + c.B < 400, $"the clock's card shows, not ({c.R},{c.G},{c.B})");
        Assert.True(shot.Share("HudPanel/Lab_Clock", p => p.R > 230 && p.G > 230 && p.B > 230) > 0.02f, "the clock's digits show");
    }

    [SkippableFact]
    public void The_result_shows_the_rank_large()
    {
        var shot = Run(["--autoplay", "--match-seconds", "5", "--seconds", "12.2"]);
        // Digits are thin strokes in a larger label box, so a small share of yellow is enough,
        // unlike the button's solid fill.
        Assert.True(shot.Share("ResultPanel/Lab_Rank", Yellow) > 0.015f, "the rank's digits show in yellow");
        Assert.True(shot.Share("ResultPanel/Btn_Again", Orange) > 0.5f, "Play again is the main action");
    }
}
