using Engine.Assets;
using Engine.Mathematics;

namespace Game.Tests.Framework.Ui;

/// <summary>
/// Runs the desktop program in its own process under a private Xvfb with a script that opens the tip panel,
/// and checks the screenshot: the start-up's UI root draws the panel template through its camera, and the
/// panel's Lua script filled in the message.
/// </summary>
public sealed class PanelWindowTests
{
    private const string GameStart = """
        local ui = CS.VarekEngine.UI
        ui.UiManager.SetSize(ui.UiManager.Size)
        ui.PanelRoot.WinPanel:NewChildPanel("Prefabs/UI/TipPanel", nil)
        """;

    private const string TipPanel = """
        local t = {}
        function t.Awake() t.UIComponents["Lab_Message"].Content = "欢迎 Welcome" end
        return t
        """;

    [SkippableFact]
    public void The_game_shows_a_panel_a_script_opened_through_the_ui_root()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("ui-panel-window");
        try
        {
            var scripts = Directory.CreateDirectory(Path.Combine(dir.FullName, "scripts")).FullName;
            File.WriteAllText(Path.Combine(scripts, "GameStart.lua"), GameStart);
            File.WriteAllText(Path.Combine(scripts, "TipPanel.lua"), TipPanel);
            var png = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = ProbeRun.Run(DesktopProgram.Dll, xvfb!.Display, 120,
                "--scripts", scripts, "--frames", "6", "--width", "640", "--height", "360", "--screenshot", png);
            Assert.True(code == 0, $"the program failed ({code}): {output}");
            Assert.Contains("Landscape adaptive...:(1280.0, 720.0)", output);

            // 640 × 360 pixels show the 1280 × 720 canvas at half size: the 640 × 400 card spans 320 × 200 pixels
            // in the middle (x 160-480, y 80-280 from the bottom), its OK button 140 × 44 above its lower edge.
            var shot = ImageDecoder.Decode(File.ReadAllBytes(png), "shot");
            static bool Near(Color32 a, (int R, int G, int B) b) => Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8;
            var card = (255, 246, 232);
            Assert.True(Near(shot.GetPixel(470, 140), card), $"card {shot.GetPixel(470, 140)}");
            Assert.True(Near(shot.GetPixel(175, 270), card), $"card corner {shot.GetPixel(175, 270)}");
            Assert.True(Near(shot.GetPixel(260, 118), (255, 138, 61)), $"OK button {shot.GetPixel(260, 118)}");
            Assert.True(Near(shot.GetPixel(458, 258), (224, 80, 58)), $"close button {shot.GetPixel(458, 258)}");
            Assert.False(Near(shot.GetPixel(150, 180), card), "outside the card");

            // The message the panel's script wrote leaves ink on its row; the row below it stays bare.
            int Ink(int y)
            {
                int n = 0;
                for (int x = 260; x < 380; x++)
                    for (int dy = -6; dy <= 6; dy++)
                        if (!Near(shot.GetPixel(x, y + dy), card)) n++;
                return n;
            }
            Assert.True(Ink(188) > 30, $"message ink {Ink(188)}");
            Assert.Equal(0, Ink(150));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
