using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;

namespace Engine.Tests.UI;

/// <summary>
/// Draws a UI panel with every control kind in the real window under a private Xvfb (in the window probe's own
/// process) and checks the screenshot: nine-patch borders, control colours, Latin and CJK ink, a radial fill and a
/// stencil-masked scroll view.
/// </summary>
public sealed class UiWindowTests
{
    [SkippableFact]
    public void The_window_shows_a_panel_of_controls_with_texts_fills_and_a_masked_scroll_view()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("ui-window-test");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var json = Path.Combine(dir.FullName, "report.json");
            var (code, output) = ProbeRun.Run(ProbeRun.PathOf("WindowProbe"), xvfb!.Display, 120,
                "--ui", "--screenshot", png, "--report", json, "--frames", "4", "--width", "640", "--height", "480");
            Assert.True(code == 0, $"the probe failed ({code}): {output}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var points = doc.RootElement.GetProperty("points");
            (int R, int G, int B) Pixel(int x, int yFromBottom)
            {
                int y = image.Height - 1 - yFromBottom;
                int i = (y * image.Width + x) * 4;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            (int R, int G, int B) At(string name)
            {
                var p = points.GetProperty(name);
                return Pixel((int)p[0].GetSingle(), (int)p[1].GetSingle());
            }
            static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
                Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

            var centre = (230, 230, 217);
            // Nine-patch: the 10-pixel border stays 10 pixels wide; a stretched picture would put border 35 pixels in.
            Assert.True(Near(At("panelBorder"), (51, 102, 230), 6), $"panel border {At("panelBorder")}");
            Assert.True(Near(At("panelNearEdge"), centre, 6), $"panel inside {At("panelNearEdge")}");
            Assert.True(Near(At("button"), (255, 153, 26), 6), $"button {At("button")}");
            Assert.True(Near(At("toggleCheck"), (26, 153, 51), 6), $"toggle check {At("toggleCheck")}");
            Assert.True(Near(At("sliderFilled"), (26, 77, 230), 6), $"slider fill {At("sliderFilled")}");
            Assert.True(Near(At("sliderEmpty"), (128, 128, 128), 6), $"slider track {At("sliderEmpty")}");
            // A quarter of a radial fill from the bottom, clockwise: the lower left quadrant only.
            Assert.True(Near(At("radialFilled"), (242, 51, 51), 6), $"radial fill {At("radialFilled")}");
            Assert.True(Near(At("radialEmpty"), centre, 6), $"outside the radial fill {At("radialEmpty")}");
            // The stencil mask shows the rows inside the scroll view and cuts them at its edges.
            Assert.True(Near(At("rowInside"), (51, 204, 77), 6), $"row inside the view {At("rowInside")}");
            Assert.True(Near(At("rowBeyondView"), centre, 6), $"row beyond the view's edge {At("rowBeyondView")}");
            Assert.True(Near(At("rowBelowView"), centre, 6), $"row below the view {At("rowBelowView")}");

            Assert.True(Near(At("renderTexture"), (0, 230, 230), 8), $"raw image of a camera's render texture {At("renderTexture")}");
            Assert.True(Near(At("depthTexture"), (255, 255, 255), 8), $"a depth camera's texture where the world-space board stands {At("depthTexture")}");
            // The world-space canvas is drawn in the camera's 3D pass, where the camera's projection puts it.
            Assert.True(Near(At("worldBoard"), (230, 26, 230), 8), $"world-space board {At("worldBoard")}");
            Assert.True(Near(At("worldBeside"), (26, 31, 51), 8), $"beside the world-space board {At("worldBeside")}");

            // Dark ink in the label boxes: many pixels for the Latin and the CJK lines, and the typed input text.
            var boxes = doc.RootElement.GetProperty("boxes");
            int Ink(string name)
            {
                var b = boxes.GetProperty(name);
                int x0 = (int)b[0].GetSingle(), y0 = (int)b[1].GetSingle(), w = (int)b[2].GetSingle(), h = (int)b[3].GetSingle();
                int n = 0;
                for (int y = y0; y < y0 + h; y++)
                    for (int x = x0; x < x0 + w; x++)
                    {
                        var c = Pixel(x, y);
                        if (c.R < 90 && c.G < 90 && c.B < 90) n++;
                    }
                return n;
            }
            int latin = Ink("latin"), cjk = Ink("cjk"), input = Ink("input");
            Assert.True(latin > 120 && cjk > 250 && input > 150, $"ink: latin {latin}, cjk {cjk}, input {input}");
            // Glyphs, not boxes: a filled box per character would cover most of the line's height.
            Assert.True(cjk < 160 * 36 / 2, $"the CJK line is glyphs, not blocks ({cjk})");
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
