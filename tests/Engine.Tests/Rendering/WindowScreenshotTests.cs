using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;

namespace Engine.Tests.Rendering;

/// <summary>
/// Opens the real window under a private Xvfb on the demo scene (in a separate process, so a native
/// crash fails the test instead of the test run) and checks the pixels of its screenshot.
/// </summary>
public sealed class WindowScreenshotTests
{
    private static (int Code, string Output) RunProbe(string? display, params string[] args) =>
        ProbeRun.Run(ProbeRun.PathOf("WindowProbe"), display, 120, args);

    [SkippableFact]
    public void Lightmapped_surfaces_show_their_part_of_the_lightmap_and_others_the_real_time_light()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("window-lightmap");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var json = Path.Combine(dir.FullName, "points.json");
            var (code, output) = RunProbe(xvfb!.Display, "--lightmap", "--screenshot", png, "--report", json, "--frames", "3", "--width", "320", "--height", "240");
            Assert.True(code == 0, $"the probe failed ({code}): {output}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var points = doc.RootElement.GetProperty("points");
            (int R, int G, int B) At(string name)
            {
                var p = points.GetProperty(name);
                int x = (int)p[0].GetSingle(), y = image.Height - 1 - (int)p[1].GetSingle();
                int i = (y * image.Width + x) * 4;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            Assert.Equal((255, 0, 0), At("left"));
            Assert.Equal((0, 0, 255), At("right"));
            // No second coordinates: the real-time light of a scene without sun or ambient light leaves it black.
            Assert.Equal((0, 0, 0), At("plain"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [SkippableFact]
    public void The_window_shows_sky_buildings_glass_and_a_hole_in_the_ground()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("window-test");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var json = Path.Combine(dir.FullName, "points.json");
            var (code, output) = RunProbe(xvfb!.Display, "--screenshot", png, "--report", json, "--frames", "4", "--width", "640", "--height", "480");
            Assert.True(code == 0, $"the probe failed ({code}): {output}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((640, 480), (image.Width, image.Height));
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var points = doc.RootElement.GetProperty("points");

            (int R, int G, int B) At(string name)
            {
                var p = points.GetProperty(name);
                int x = (int)p[0].GetSingle();
                int y = image.Height - 1 - (int)p[1].GetSingle(); // the report counts from the bottom, the file from the top
                Assert.True(x >= 0 && x < image.Width && y >= 0 && y < image.Height, $"{name} at ({x}, {y}) is off the screen");
                int i = (y * image.Width + x) * 4;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }

            var sky = At("sky");
            Assert.True(Near(sky, (135, 189, 235), 4), $"sky {sky}");
            var ground = At("ground");
            Assert.True(ground.G > ground.R + 40 && ground.G > ground.B + 40, $"ground {ground}");
            // The sun's shadow map darkens the ground behind the pole.
            var shadow = At("shadow");
            Assert.True(shadow.G < ground.G * 0.8 && shadow.G > 20, $"shadow {shadow} beside lit ground {ground}");
            var building = At("building");
            Assert.True(building.R > 120 && building.R > building.G * 2 && building.R > building.B * 2, $"building {building}");
            // The ground shader cut a hole: the dark pit shows where the ground would be.
            var hole = At("hole");
            Assert.True(hole.R + hole.G + hole.B < 90, $"hole {hole}");
            // The circle shader fills the quad's circle and leaves its corners out.
            var disc = At("disc");
            Assert.True(disc.R > 200 && disc.G > 200 && disc.B > 200, $"disc {disc}");
            var corner = At("discCorner");
            Assert.True(corner.G > corner.R + 40 && corner.G > corner.B + 40, $"disc corner {corner} shows the ground");
            // A later camera that clears only depth draws its layer over the first camera's picture.
            var overlay = At("overlay");
            Assert.True(overlay.G > 100 && overlay.B > 100 && overlay.R < 60, $"overlay cube {overlay}");
            // A mesh too big for 16-bit indices is drawn too.
            var ball = At("ball");
            Assert.True(ball.B > ball.G + 60 && ball.R > ball.G + 30, $"ball {ball}");
            // The see-through box blends its blue with the yellow tower behind it.
            var glass = At("glass");
            var tower = At("tower");
            Assert.True(tower.R > 150 && tower.G > 130 && tower.B < 80, $"tower {tower}");
            Assert.True(glass.B > tower.B + 40 && glass.R > 50 && glass.G > 50, $"glass {glass} over tower {tower}");

            // The labels are drawn in red over the sky; the CJK line is dense ink, far more than the
            // replacement marks a font without those glyphs would draw.
            var labels = doc.RootElement.GetProperty("labels");
            int Ink(string name)
            {
                var r = labels.GetProperty(name);
                int x0 = (int)r[0].GetSingle(), y0 = (int)r[1].GetSingle(), w = (int)r[2].GetSingle(), h = (int)r[3].GetSingle();
                int n = 0;
                for (int y = y0; y < y0 + h; y++)
                    for (int x = x0; x < x0 + w; x++)
                    {
                        int i = (y * image.Width + x) * 4; // GUI rectangles count from the top, like the file
                        if (image.Data[i] > 150 && image.Data[i + 1] < 100 && image.Data[i + 2] < 100) n++;
                    }
                return n;
            }
            int latin = Ink("latin"), cjk = Ink("cjk");

            // Images keep their upper rows at the top; a clip rectangle cuts them off.
            (int R, int G, int B) Gui(string name, float fx, float fy)
            {
                var r = labels.GetProperty(name);
                int x = (int)(r[0].GetSingle() + r[2].GetSingle() * fx), y = (int)(r[1].GetSingle() + r[3].GetSingle() * fy);
                int i = (y * image.Width + x) * 4;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            Assert.Equal((0, 255, 0), Gui("image", 0.25f, 0.25f));
            Assert.Equal((255, 0, 0), Gui("image", 0.25f, 0.75f));
            Assert.Equal((255, 255, 255), Gui("image", 0.75f, 0.25f));
            Assert.Equal((0, 0, 255), Gui("image", 0.75f, 0.75f));
            Assert.Equal((255, 0, 0), Gui("clipped", 0.25f, 0.75f));
            Assert.True(Near(Gui("clipped", 0.75f, 0.75f), (135, 189, 235), 4), "the clipped half shows the sky");
            Assert.True(latin > 100 && cjk > 450, $"label ink: latin {latin}, cjk {cjk}");

            // A switched-off camera drawn on demand put the red block, seen from above, into a render
            // texture, read back pixel by pixel.
            var readBack = doc.RootElement.GetProperty("readBack");
            (int R, int G, int B) Read(string name)
            {
                var v = readBack.GetProperty(name);
                return (v[0].GetInt32(), v[1].GetInt32(), v[2].GetInt32());
            }
            var mapCentre = Read("mapCentre");
            Assert.True(mapCentre.R > 120 && mapCentre.R > 2 * mapCentre.G && mapCentre.R > 2 * mapCentre.B, $"map centre {mapCentre}");
            Assert.Equal((255, 0, 255), Read("mapCorner"));

            // The end-of-frame capture of a fractional rectangle holds whole pixels, the same as the screenshot's.
            var size = readBack.GetProperty("captureSize");
            Assert.Equal((300, 200), (size[0].GetInt32(), size[1].GetInt32()));
            int sx = 150, sy = image.Height - 1 - 120;
            int k = (sy * image.Width + sx) * 4;
            Assert.Equal((image.Data[k], image.Data[k + 1], image.Data[k + 2]), Tuple(Read("captureAt150x120")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void The_libraries_own_screenshot_key_leaves_no_file_where_the_program_was_started()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("window-library-shot");
        try
        {
            var (code, output) = ProbeRun.RunIn(dir.FullName, ProbeRun.PathOf("WindowProbe"), xvfb!.Display, 120, "--library-shot", "--width", "160", "--height", "120");
            Assert.True(code == 0, $"the probe failed ({code}): {output}");
            Assert.Empty(dir.GetFileSystemInfos());
            Assert.DoesNotContain("screenshot000", output, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Without_a_display_the_program_says_so_instead_of_crashing()
    {
        var (code, output) = RunProbe(null);
        Assert.Equal(2, code);
        Assert.Contains("no display", output);
    }

    private static (byte, byte, byte) Tuple((int R, int G, int B) c) => ((byte)c.R, (byte)c.G, (byte)c.B);

    private static bool Near((int R, int G, int B) c, (int R, int G, int B) expected, int tolerance) =>
        Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance;
}
