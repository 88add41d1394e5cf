using System.Diagnostics;
using TestSupport;

namespace Game.Tests.Desktop;

/// <summary>Runs the desktop program in its own process under a private Xvfb.</summary>
public sealed class ProgramTests
{
    private static string ProgramPath()
    {
        // tests/Game.Tests/bin/<Configuration>/<tfm>/ → src/Desktop/bin/<Configuration>/<tfm>/hole.dll
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var root = baseDir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Desktop", "bin", baseDir.Parent.Name, baseDir.Name, "hole.dll");
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_saved_fails_the_run()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("hole-program");
        try
        {
            // A file where the screenshot's folder would have to be.
            var blocker = Path.Combine(dir.FullName, "blocker");
            File.WriteAllText(blocker, "");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { ProgramPath(), "--frames", "2", "--width", "320", "--height", "240", "--screenshot", Path.Combine(blocker, "shot.png") })
                info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = xvfb!.Display;
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) p.Kill(true);
            Assert.NotEqual(0, p.ExitCode);
            Assert.Contains("screenshot was not saved", stdout.Result + stderr.Result);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
