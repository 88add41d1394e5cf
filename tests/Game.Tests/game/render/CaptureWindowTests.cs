using System.Diagnostics;
using StbImageSharp;

namespace Game.Tests.Game.Render;

/// <summary>The host bridge's screen capture in a real window: its pixels are the screenshot's pixels of the area.</summary>
public sealed class CaptureWindowTests
{
    [SkippableFact]
    public void A_capture_of_an_area_past_the_screen_edge_holds_the_screenshots_pixels_of_its_part_on_the_screen()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("capture-window");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var capture = Path.Combine(dir.FullName, "capture.png");
            var (code, output) = ProbeRun.Run(ProbeRun.PathOf("MatchProbe"), xvfb!.Display, 180,
                "capture", "--bundles", MatchContent.BundlesFolder, "--screenshot", shot, "--report", capture, "--frames", "6", "--width", "640", "--height", "480");
            Assert.True(code == 0, $"the probe failed ({code}): {output}");

            var screen = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            var area = ImageResult.FromMemory(File.ReadAllBytes(capture), ColorComponents.RedGreenBlueAlpha);
            // The area began 40 pixels from the right and 80 from the top: only that much of it is on the screen.
            Assert.Equal((40, 80), (area.Width, area.Height));
            int differing = 0;
            for (int y = 0; y < area.Height; y++)
                for (int x = 0; x < area.Width; x++)
                {
                    // Both files are top row first; the area's top row is the screen's top row.
                    int a = (y * area.Width + x) * 4, s = (y * screen.Width + screen.Width - 40 + x) * 4;
                    for (int c = 0; c < 3; c++)
                        if (area.Data[a + c] != screen.Data[s + c]) differing++;
                }
            Assert.Equal(0, differing);
            // A city, not the black of a screen that was never read.
            Assert.Contains(Enumerable.Range(0, area.Width * area.Height), i => area.Data[i * 4] + area.Data[i * 4 + 1] + area.Data[i * 4 + 2] > 60);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
