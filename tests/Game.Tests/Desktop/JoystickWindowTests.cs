using StbImageSharp;

namespace Game.Tests.Desktop;

/// <summary>The program in a real window (private Xvfb), a script starting a match with the content's joystick.</summary>
public sealed class JoystickWindowTests
{
    // Starts a match and puts the joystick over it, kept across the match scene's load.
    private const string Script = """
        local Hole = CS.Com.VarekGame.Hole
        Hole.ConfigMgr.Init()
        Hole.SceneMgr.Instance:GameStart("testcity", "Me", 0)
        local found = CS.VarekEngine.SResources.LoadAll("Prefabs/UI/", CS.VarekEngine.LoadType.AssetBundle)
        for i = 0, found.Length - 1 do
            if found[i].Name == "Joystick" then
                CS.Engine.Scenes.SceneObject.DontDestroyOnLoad(CS.Engine.Scenes.SceneObject.Instantiate(found[i]))
            end
        end
        """;

    [SkippableFact]
    public void The_joystick_rests_over_the_match_at_the_lower_centre()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("hole-joystick-window");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "GameStart.lua"), Script);
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = ProbeRun.Run(DesktopProgram.Dll, xvfb!.Display, 120,
                "--scripts", dir.FullName, "--seed", "1", "--frames", "30", "--width", "960", "--height", "540", "--screenshot", shot);
            Assert.True(code == 0, output);

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            (int r, int g, int b) Pixel(int x, int yFromBottom)
            {
                int i = ((image.Height - 1 - yFromBottom) * image.Width + x) * 3;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            // The 1920 × 1080 reference at half size: the ring's centre 100 px above the bottom centre, 80 px across.
            var knob = Pixel(480, 100);
            Assert.True(knob.r > 215 && knob.g > 215 && knob.b > 215, $"knob centre {knob}");
            // Between the knob and the rim the city shows through the ring's faint fill. A white pavement can lie
            // under any one point, so the ring is looked at all round.
            var seen = new List<(int r, int g, int b)>();
            for (int k = 0; k < 8; k++)
            {
                double a = k * Math.PI / 4;
                seen.Add(Pixel(480 + (int)Math.Round(48 * Math.Cos(a)), 100 + (int)Math.Round(48 * Math.Sin(a))));
            }
            Assert.True(seen.Exists(p => p.r < knob.r - 20 || p.g < knob.g - 20),
                $"ring fill {string.Join(" ", seen)} against knob {knob}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
