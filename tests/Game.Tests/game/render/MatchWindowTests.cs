using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;

namespace Game.Tests.Game.Render;

/// <summary>
/// Opens the real window under a private Xvfb on a match in the test city, seen from the match camera
/// (in a separate process, so a native crash fails the test instead of the test run), and checks the
/// pixels of its screenshot at the points the probe names.
/// </summary>
public sealed class MatchWindowTests
{
    private static (int Code, string Output) RunProbe(string display, params string[] args) =>
        ProbeRun.Run(ProbeRun.PathOf("MatchProbe"), display, 180, args);

    private static int Luma((int R, int G, int B) c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    [SkippableFact]
    public void The_match_camera_shows_buildings_roads_the_hole_shadows_and_track_marks()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("match-window");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var json = Path.Combine(dir.FullName, "report.json");
            var (code, output) = RunProbe(xvfb!.Display, "probe", "--bundles", MatchContent.BundlesFolder, "--screenshot", png, "--report", json,
                "--frames", "8", "--width", "640", "--height", "480");
            Assert.True(code == 0, $"the probe failed ({code}): {output}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var root = doc.RootElement;
            var points = root.GetProperty("points");
            (int R, int G, int B) At(string name, int dx = 0, int dy = 0)
            {
                Assert.True(points.TryGetProperty(name, out var p), $"the probe found no {name} in view: {root}");
                int x = (int)p[0].GetSingle() + dx;
                int y = image.Height - 1 - (int)p[1].GetSingle() + dy; // the report counts from the bottom, the file from the top
                Assert.True(x >= 0 && x < image.Width && y >= 0 && y < image.Height, $"{name} at ({x}, {y}) is off the screen");
                int i = (y * image.Width + x) * 4;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }

            // The grass in the sun is green; the city's own shadow darkens the same grass behind a building.
            var lit = At("lit");
            Assert.True(lit.G > lit.R + 40 && lit.G > lit.B + 40, $"lit grass {lit}");
            var shadow = At("shadow");
            Assert.True(shadow.G > shadow.R && shadow.G < lit.G * 0.8 && shadow.G > 20, $"shadowed grass {shadow} beside lit grass {lit}");
            Assert.True(root.GetProperty("lightSpaceShadow").GetBoolean(), "the frame read the city's light-space shadow");
            // The road is grey, unlike the grass.
            var road = At("road");
            Assert.True(Math.Abs(road.R - road.G) < 25 && Math.Abs(road.G - road.B) < 25 && road.G < lit.G - 40, $"road {road}");
            // A building shows its own colour, lit.
            var building = At("building");
            var paint = root.GetProperty("roofColour");
            var expected = ((int)(paint[0].GetSingle() * 255), (int)(paint[1].GetSingle() * 255), (int)(paint[2].GetSingle() * 255));
            Assert.True(Luma(building) > 40 && Math.Abs(building.R - building.G - (expected.Item1 - expected.Item2)) < 60, $"building {building}, painted {expected}");
            // The ground shader cut the hole: its dark pit shows where the ground would be.
            var hole = At("hole");
            Assert.True(hole.R + hole.G + hole.B < 90, $"hole {hole}");
            // The track marks are black strips over the grass.
            var marks = At("marks");
            Assert.True(Luma(marks) < 40, $"marks {marks}");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [SkippableFact]
    public void The_kept_shadow_map_shows_the_picture_of_the_whole_one_and_lets_a_swallowed_building_go()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("match-keep");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var json = Path.Combine(dir.FullName, "report.json");
            var (code, output) = RunProbe(xvfb!.Display, "keep", "--bundles", MatchContent.BundlesFolder, "--screenshot", png, "--report", json,
                "--width", "640", "--height", "480");
            Assert.True(code == 0, $"the probe failed ({code}): {output}");
            ImageResult Load(string suffix) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir.FullName, "shot" + suffix + ".png")), ColorComponents.RedGreenBlue);
            var kept = Load("-kept");
            var whole = Load("-whole");
            var gone = Load("-gone");
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var root = doc.RootElement;
            Assert.True(root.GetProperty("lightSpaceShadow").GetBoolean(), "the frame read the city's light-space shadow");

            // The same frozen moment, kept map or whole map: the same picture (a few pixels may round otherwise).
            void Same(ImageResult a, ImageResult b, string what)
            {
                int differing = 0;
                for (int i = 0; i < a.Data.Length; i += 3)
                    if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 12)
                        differing++;
                Assert.True(differing <= a.Data.Length / 3 / 1000, $"{differing} pixels differ between the kept and the whole shadow map {what}");
            }
            Same(kept, whole, "");

            // The building was switched off: only its region of the kept map was drawn anew, its shadow left the ground,
            // and the picture is the whole map's again.
            Assert.True(root.GetProperty("redrawsAfter").GetInt32() > root.GetProperty("redrawsBefore").GetInt32(), $"the kept map was not drawn anew: {root}");
            Assert.True(root.GetProperty("regionsAfter").GetInt32() > root.GetProperty("regionsBefore").GetInt32(), $"the kept map was drawn anew whole: {root}");
            Same(gone, Load("-gone-whole"), "after the building went");
            var p = root.GetProperty("point");
            int x = (int)p[0].GetSingle(), y = kept.Height - 1 - (int)p[1].GetSingle();
            Assert.True(x > 0 && x < kept.Width && y > 0 && y < kept.Height, $"the shadow point ({x}, {y}) is off the screen: {root}");
            int Luma(ImageResult image)
            {
                int i = (y * image.Width + x) * 3;
                return (image.Data[i] * 3 + image.Data[i + 1] * 6 + image.Data[i + 2]) / 10;
            }
            Assert.True(Luma(gone) > Luma(kept) + 15, $"the ground at ({x}, {y}) went from {Luma(kept)} to {Luma(gone)} after {root.GetProperty("building")} went");

            // Back and moved away: the light camera cleared only where what moves was drawn, and nothing of the building's
            // last place stayed behind in its map.
            var moved = Load("-moved");
            Assert.True(root.GetProperty("wholeClearsAfter").GetInt32() == root.GetProperty("wholeClearsBefore").GetInt32(), $"the light camera's map was cleared whole: {root}");
            Same(moved, Load("-moved-whole"), "after the building moved away");
            Assert.True(Luma(moved) > Luma(kept) + 15, $"the ground at ({x}, {y}) went from {Luma(kept)} to {Luma(moved)} after {root.GetProperty("building")} moved away");
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
