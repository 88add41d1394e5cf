using System.Diagnostics;
using Engine.Audio.Desktop;
using TestSupport;

namespace Game.Tests.Desktop;

/// <summary>Runs the desktop program in its own process under a private Xvfb.</summary>
public sealed class ProgramTests
{
    /// <summary>
    /// Runs the program with <paramref name="args"/> and a user data folder of its own under <paramref name="folder"/>;
    /// its exit code (-1 when it did not end within two minutes and was killed) and everything it wrote.
    /// </summary>
    private static (int ExitCode, string Output) RunProgram(string folder, params string[] args)
    {
        var info = DesktopProgram.StartInfo(args);
        info.Environment["XDG_DATA_HOME"] = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool ended = p.WaitForExit(120_000);
        if (!ended) p.Kill(true);
        p.WaitForExit();
        return (ended ? p.ExitCode : -1, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData(0, "--check-args")]
    [InlineData(0, "--check-args", "--frames", "3", "--width", "320")]
    [InlineData(2, "--check-args", "--width", "0")]
    [InlineData(2, "--check-args", "--bogus")]
    public void Checking_the_arguments_only_judges_them(int code, params string[] args)
    {
        var previous = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(code, global::Desktop.Program.Main(args));
        }
        finally
        {
            Console.SetError(previous);
        }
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
            foreach (var a in new[] { DesktopProgram.Dll, "--frames", "2", "--width", "320", "--height", "240", "--screenshot", Path.Combine(blocker, "shot.png") })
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

    [SkippableFact]
    public void On_a_machine_without_sound_a_window_run_logs_one_line_about_it_and_none_of_the_sound_library()
    {
        Skip.If(SoundDeviceProbe.WhyNoPlayback(SoundDeviceProbe.Machine) is null, "this machine can play sound");
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProgram.Dll, "--frames", "2", "--width", "320", "--height", "240" })
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = xvfb!.Display;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        var output = stdout.Result + stderr.Result;

        Assert.Equal(0, p.ExitCode);
        Assert.Single(output.Split('\n'), l => l.Contains("no sound device, playing silently", StringComparison.Ordinal));
        Assert.DoesNotContain("ALSA", output);
    }

    // A script that never returns at load, or in every Update, must neither freeze the program nor outlast
    // the run it was given: each call stops at its budget, logged at its line, and the frames go on.
    [Theory]
    [InlineData("local n = 0\nwhile true do n = n + 1 end", "[string \"GameStart\"]:2:")]
    [InlineData("CS.Engine.Scenes.SceneObject('Spin'):AddLuaComponent('Spin')", "Spin:3:")]
    public void A_script_that_never_returns_fails_at_its_line_and_the_run_ends(string gameStart, string where)
    {
        var dir = Directory.CreateTempSubdirectory("hole-runaway");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "GameStart.lua"), gameStart);
            File.WriteAllText(Path.Combine(dir.FullName, "Spin.lua"), "local t = {}\nfunction t.Update()\n  while true do end\nend\nreturn t");
            var run = RunProgram(dir.FullName, "--headless", "--frames", "20", "--scripts", dir.FullName);
            Assert.Equal(0, run.ExitCode);
            Assert.Contains(run.Output.Split('\n'), l => l.Contains(where) && l.Contains("the script ran past its budget of 10000000 instructions"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // Two processes, so that anything hashed by object identity or seeded per process shows up. A minute
    // of play is enough for holes to swallow, fall through each other's pits and wake sleeping buildings.
    [Fact]
    public void A_seeded_session_repeats_exactly_in_another_process()
    {
        // Each run starts from empty saved progress of its own: other tests play matches and save theirs.
        static Process Run(string data)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { DesktopProgram.Dll, "--headless", "--autoplay", "--matches", "1", "--seed", "7", "--match-seconds", "60" })
                info.ArgumentList.Add(a);
            info.Environment["XDG_DATA_HOME"] = data;
            return Process.Start(info)!;
        }

        static string Summary(Process p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(300_000)) p.Kill(true);
            Assert.Equal(0, p.ExitCode);
            var line = stdout.Result.Split('\n').Single(l => l.StartsWith("match 1:", StringComparison.Ordinal));
            // The frame time is measured, not simulated.
            return System.Text.RegularExpressions.Regex.Replace(line, @" median frame [0-9.]+ ms", "");
        }

        var dir = Directory.CreateTempSubdirectory("hole-seed");
        try
        {
            using var first = Run(Directory.CreateDirectory(Path.Combine(dir.FullName, "a")).FullName);
            using var second = Run(Directory.CreateDirectory(Path.Combine(dir.FullName, "b")).FullName);
            Assert.Equal(Summary(first), Summary(second));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
