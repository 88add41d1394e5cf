/*
 * Tests the launcher script by what it calls, prints and returns. The constructor lays out a small
 * repository in a temp folder, with the real script and fake tools that append to a log; Play runs
 * the script there and returns the exit code, the output and that run's log lines. State carries
 * over between runs within one test, such as the built program and its build stamp, and the tests
 * rely on that to see when a build is repeated.
 */
using System.Diagnostics;

namespace Game.Tests.Desktop;

/// <summary>
/// Runs play.sh in a copy of the repository's outline, with stand-ins for dotnet and xvfb-run that
/// record what they were asked to do, so the launcher's own decisions are seen without a real build.
/// </summary>
public sealed class PlayScriptTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("hole-play");
    private string Root => root.FullName;
    private string Calls => Path.Combine(Root, "calls.txt");
    private string Program => Path.Combine(Root, "src/Desktop/bin/Release/net10.0/program/hole.dll");

    public PlayScriptTests()
    {
        // Five levels up from the test's output folder: configuration, bin, project, tests,
        // repository.
        var repo = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        File.Copy(Path.Combine(repo, "play.sh"), Path.Combine(Root, "play.sh"));
        Directory.CreateDirectory(Path.Combine(Root, "scripts"));
        File.Copy(Path.Combine(repo, "scripts/program-path.sh"), Path.Combine(Root, "scripts/program-path.sh"));
        // The machine setup is replaced by a script that does nothing, so a test run installs
        // nothing.
        Write("scripts/setup-machine.sh", "exit 0\n");
        Write("src/Engine/Engine.cs", "");
        Write("content/Config/skin.json", "{}");
        Write("tools/BundleBuilder/Program.cs", "");
        // dotnet: "build" makes the program and prints the usual banner (or fails when told to); the
        // program refuses --bogus, as the real one refuses what it does not know.
        Write("fake/dotnet", $$"""
            #!/usr/bin/env bash
            echo "dotnet $*" >> "{{Calls}}"
            if [ "$1" = build ]; then
              [ -e "{{Root}}/fail-build" ] && { echo "Engine.cs(1,1): error CS1000: broken"; exit 1; }
              mkdir -p "$(dirname "{{Program}}")"; touch "{{Program}}"
              printf '\nBuild succeeded.\n    0 Warning(s)\n    0 Error(s)\n\nTime Elapsed 00:00:01.00\n'
              exit 0
            fi
            for a in "$@"; do [ "$a" = --bogus ] && { echo "unknown argument --bogus" >&2; exit 2; }; done
            exit 0
            """);
        // It records its name and exits without running the command it was given, so whatever the
        // program itself reports must come from a direct dotnet call.
        Write("fake/xvfb-run", $"#!/usr/bin/env bash\necho \"xvfb-run\" >> \"{Calls}\"\nexit 0\n");
    }

    public void Dispose() => root.Delete(recursive: true);

    /// <summary>
    /// Carriage returns are removed because bash would take them as part of the commands. Files
    /// under fake/ get mode 755, since they are found through PATH and must be executable; play.sh
    /// is handed to bash and needs no such bit.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.Replace("\r", ""));
        if (!OperatingSystem.IsWindows() && relative.StartsWith("fake/", StringComparison.Ordinal)) File.SetUnixFileMode(path, (UnixFileMode)0b111_101_101);
    }

    /// <summary>Runs play.sh with no display; its exit code, everything it printed and the calls it made.</summary>
    private async Task<(int Code, string Output, string[] Calls)> Play(params string[] args)
    {
        // The log starts afresh, so the calls returned belong to this run; if nothing was called
        // there is no file and the array is empty.
        File.Delete(Calls);
        var info = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(Root, "play.sh"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["PATH"] = Path.Combine(Root, "fake") + ":" + Environment.GetEnvironmentVariable("PATH");
        // Without this, a run on a desktop would inherit its display and might not go through
        // xvfb-run.
        info.Environment.Remove("DISPLAY");
        using var p = Process.Start(info)!;
        // Both streams are read while the script runs, as a full pipe would block it. After 60
        // seconds the wait below throws.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        var calls = File.Exists(Calls) ? await File.ReadAllLinesAsync(Calls) : [];
        return (p.ExitCode, await stdout + await stderr, calls);
    }

    /// <summary>
    /// Dates the build stamp back a minute, so that a change made right afterwards is clearly newer
    /// even where file times are coarse.
    /// </summary>
    private void BuildLooksOld()
    {
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(Program)!, ".play-built"))
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(-1));
    }

    /// <summary>
    /// The program's own runs are logged as dotnet calls too, so the word "build" is part of the
    /// match.
    /// </summary>
    private static int Builds(string[] calls) => calls.Count(c => c.StartsWith("dotnet build", StringComparison.Ordinal));

    [Theory]
    [InlineData("src/Engine/Engine.cs")]
    [InlineData("content/Config/skin.json")]
    [InlineData("tools/BundleBuilder/Program.cs")]
    public async Task It_builds_quietly_only_when_something_changed_since_the_last_build(string changed)
    {
        var first = await Play("--frames", "1");
        Assert.Equal(0, first.Code);
        Assert.Equal(1, Builds(first.Calls));
        Assert.DoesNotContain("Build succeeded", first.Output);
        Assert.Contains("xvfb-run", first.Calls);

        var second = await Play("--frames", "1");
        Assert.Equal((0, 0), (second.Code, Builds(second.Calls)));

        // Newer than the last build (made to look a minute old): a changed file, and a removed one
        // (its folder changes).
        BuildLooksOld();
        File.AppendAllText(Path.Combine(Root, changed), " ");
        Assert.Equal(1, Builds((await Play("--frames", "1")).Calls));
        // The build just made must have renewed the stamp, or the same change would set off
        // another.
        Assert.Equal(0, Builds((await Play("--frames", "1")).Calls));
        BuildLooksOld();
        File.Delete(Path.Combine(Root, changed));
        Assert.Equal(1, Builds((await Play("--frames", "1")).Calls));

        // No source has changed here; the missing program alone must be reason enough to build.
        File.Delete(Program);
        Assert.Equal(1, Builds((await Play("--frames", "1")).Calls));
    }

    [Fact]
    public async Task Bad_arguments_are_refused_before_anything_is_started_for_a_window()
    {
        var run = await Play("--bogus");

        Assert.Equal(2, run.Code);
        Assert.Contains("unknown argument --bogus", run.Output);
        Assert.DoesNotContain("Xvfb", run.Output);
        Assert.DoesNotContain("xvfb-run", run.Calls);
    }

    [Fact]
    public async Task A_failed_build_shows_what_the_build_said_and_builds_again_next_time()
    {
        File.WriteAllText(Path.Combine(Root, "fail-build"), "");
        var failed = await Play("--frames", "1");
        Assert.NotEqual(0, failed.Code);
        Assert.Contains("error CS1000: broken", failed.Output);
        Assert.DoesNotContain("xvfb-run", failed.Calls);

        File.Delete(Path.Combine(Root, "fail-build"));
        // A failed build must not count as done: the next run builds although no source has
        // changed.
        Assert.Equal(1, Builds((await Play("--frames", "1")).Calls));
    }
}
