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
    private static (int ExitCode, string Output) RunProgram(string folder, params string[] args) => RunProgram(folder, new Dictionary<string, string>(), args);

    private static (int ExitCode, string Output) RunProgram(string folder, Dictionary<string, string> environment, params string[] args)
    {
        var info = DesktopProgram.StartInfo(args);
        foreach (var (k, v) in environment) info.Environment[k] = v;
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
    [InlineData(0, "--check-args", "--width", "8192", "--height", "8192")]
    [InlineData(2, "--check-args", "--width", "100000")]
    [InlineData(2, "--check-args", "--height", "8193")]
    public void Checking_the_arguments_only_judges_them(int code, params string[] args)
    {
        // A refusal writes its reason to the error stream, which is silenced here. Console.Error
        // belongs to the whole process, so the finally block puts it back for later tests.
        var previous = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            // The expected codes are 0 for arguments that are accepted and 2 for those refused.
            Assert.Equal(code, global::Desktop.Program.Main(args));
        }
        finally
        {
            Console.SetError(previous);
        }
    }

    // Each is refused before a byte is read: /dev/zero and a huge file would fill the memory, a pipe would block
    // the start for ever.
    [Theory]
    [InlineData("zero", "is not a regular file")]
    [InlineData("pipe", "is not a regular file")]
    [InlineData("huge", "more than a session record can be")]
    [InlineData("folder", "is a folder")]
    public void A_session_that_is_not_a_small_regular_file_is_refused_with_a_message(string kind, string message)
    {
        var dir = Directory.CreateTempSubdirectory("hole-session");
        try
        {
            var path = Path.Combine(dir.FullName, kind);
            switch (kind)
            {
                case "zero": path = "/dev/zero"; break;
                case "pipe": MakePipe(path); break;
                case "huge": File.WriteAllText(path, "{\"uid\": \"" + new string('x', SessionFileMaxBytes) + "\"}"); break;
                case "folder": Directory.CreateDirectory(path); break;
            }
            foreach (var args in new[] { new[] { "--check-args", "--session", path }, ["--headless", "--frames", "2", "--session", path] })
            {
                var run = RunProgram(dir.FullName, args);
                Assert.Equal(2, run.ExitCode);
                Assert.Contains("--session: " + path + " ", run.Output);
                Assert.Contains(message, run.Output);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static void MakePipe(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private const int SessionFileMaxBytes = global::Desktop.SessionFile.MaxBytes;

    [Fact]
    public void A_long_autoplayed_session_has_frames_enough_for_every_match()
    {
        var options = global::Desktop.DesktopOptions.Parse(["--headless", "--autoplay", "--matches", "149131"], out _)!;
        Assert.Equal(149131L * 4 * 60 * 60 + 3600, global::Desktop.Program.HeadlessFrames(options));
    }

    [SkippableFact]
    public void A_window_that_cannot_be_made_ends_the_run_with_a_message_not_a_crash()
    {
        // A display without OpenGL: the display opens, the window cannot.
        using var xvfb = XvfbServer.Start(out var reason, "-extension", "GLX");
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("hole-nogl");
        try
        {
            var run = RunProgram(dir.FullName, new Dictionary<string, string> { ["DISPLAY"] = xvfb!.Display }, "--frames", "2", "--width", "320", "--height", "240");
            Assert.Equal(global::Engine.Rendering.Desktop.DesktopWindow.WindowFailedExitCode, run.ExitCode);
            Assert.Contains("cannot open the window", run.Output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void A_large_window_opens_at_the_size_asked()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        var dir = Directory.CreateTempSubdirectory("hole-large");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var run = RunProgram(dir.FullName, new Dictionary<string, string> { ["DISPLAY"] = xvfb!.Display },
                "--frames", "3", "--width", "1920", "--height", "1200", "--screenshot", shot);
            Assert.True(run.ExitCode == 0, run.Output);
            var png = File.ReadAllBytes(shot);
            Assert.Equal((1920, 1200), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // A name stored as one Latin-1 byte, or half a surrogate pair, is valid JSON but no text: the program
    // starts, reads it as absent with a warning, and keeps the file.
    [Theory]
    [InlineData(new byte[] { 0x52, 0x65, 0x6E, 0xE9, 0x65 })]
    [InlineData(new byte[] { 0x5C, 0x75, 0x64, 0x38, 0x30, 0x30 })]
    public void A_stored_name_that_is_no_text_does_not_stop_the_start(byte[] name)
    {
        var dir = Directory.CreateTempSubdirectory("hole-prefs-name");
        try
        {
            var prefs = Directory.CreateDirectory(Path.Combine(dir.FullName, "data", "hole")).FullName;
            File.WriteAllBytes(Path.Combine(prefs, "prefs.json"), [.. "{\"PlayerName\":\""u8, .. name, .. "\"}"u8]);
            var run = RunProgram(dir.FullName, "--headless", "--frames", "90");
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("the value of \"PlayerName\" is not valid text", run.Output);
            Assert.True(File.Exists(Path.Combine(prefs, "prefs.json")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_name_in_the_session_cannot_forge_a_log_line_or_reach_the_terminal_as_escapes()
    {
        var dir = Directory.CreateTempSubdirectory("hole-forge");
        try
        {
            var session = Path.Combine(dir.FullName, "session.json");
            File.WriteAllText(session, """
                {"uid": "u7", "gameId": "10", "userDate": [{"uid": "u7", "name": "Eve\ndesktop host: EndGame(\"{\\\"rank\\\":1}\")\u001b[2J"}]}
                """);
            var run = RunProgram(dir.FullName, "--headless", "--frames", "30", "--session", session);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("Eve\\ndesktop host: EndGame(", run.Output);
            Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("desktop host: EndGame", StringComparison.Ordinal));
            Assert.DoesNotContain('\u001b', run.Output);
        }
        finally
        {
            dir.Delete(recursive: true);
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
            var (code, output) = ProbeRun.Run(DesktopProgram.Dll, xvfb!.Display, 120,
                "--frames", "2", "--width", "320", "--height", "240", "--screenshot", Path.Combine(blocker, "shot.png"));
            Assert.NotEqual(0, code);
            Assert.Contains("screenshot was not saved", output);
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
        var (code, output) = ProbeRun.Run(DesktopProgram.Dll, xvfb!.Display, 120, "--frames", "2", "--width", "320", "--height", "240");

        Assert.Equal(0, code);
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

    // Processes of their own, so that anything hashed by object identity or seeded per process shows up, and
    // several at once, so that the machine is loaded and anything timed by the clock or by other threads shows up
    // too. Whole matches one after the other ("Play again"): a fault of that kind has shown from the third match on.
    [Fact]
    public void A_seeded_session_repeats_exactly_in_other_processes_running_at_once()
    {
        const int runs = 4, matches = 4;
        // Each run starts from empty saved progress of its own: other tests play matches and save theirs.
        static Process Run(string data)
        {
            var info = DesktopProgram.StartInfo("--headless", "--autoplay", "--matches", matches.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3");
            info.Environment["XDG_DATA_HOME"] = data;
            return Process.Start(info)!;
        }

        static string[] Summaries(Process p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(600_000)) p.Kill(true);
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            // The frame time is measured, not simulated.
            return [.. stdout.Result.Split('\n').Where(l => l.StartsWith("match ", StringComparison.Ordinal))
                .Select(l => System.Text.RegularExpressions.Regex.Replace(l, @" median frame [0-9.]+ ms", ""))];
        }

        var dir = Directory.CreateTempSubdirectory("hole-seed");
        var processes = new List<Process>();
        try
        {
            for (int i = 0; i < runs; i++) processes.Add(Run(Directory.CreateDirectory(Path.Combine(dir.FullName, "run" + i)).FullName));
            var first = Summaries(processes[0]);
            Assert.Equal(matches, first.Length);
            Assert.All(first, l => Assert.Matches(@"^match \d: mode [12] rank \d score \d+ level \d+ kills \d+ frames \d+ seed 3 state [0-9A-F]{8}$", l));
            for (int i = 1; i < runs; i++) Assert.Equal(first, Summaries(processes[i]));
        }
        finally
        {
            foreach (var p in processes)
            {
                if (!p.HasExited) p.Kill(true);
                p.Dispose();
            }
            dir.Delete(recursive: true);
        }
    }
}
