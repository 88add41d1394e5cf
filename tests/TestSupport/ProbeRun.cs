using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Runs a test program of this repository (the window probes beside the test projects) in a process of its own,
/// so a native crash fails the test instead of the test run, and gives back its exit code and everything it wrote.
/// </summary>
public static class ProbeRun
{
    /// <summary>
    /// The main assembly of the probe project <paramref name="project"/> (tests/&lt;project&gt;/), built in this test
    /// run's configuration: tests/X.Tests/bin/&lt;Configuration&gt;/&lt;tfm&gt;/ → tests/&lt;project&gt;/bin/&lt;Configuration&gt;/&lt;tfm&gt;/.
    /// </summary>
    public static string PathOf(string project)
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/', '\\'));
        var tests = baseDir.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, project, "bin", baseDir.Parent.Name, baseDir.Name, project + ".dll");
    }

    /// <summary>
    /// Runs <c>dotnet <paramref name="dll"/> <paramref name="args"/></c> on <paramref name="display"/> (none: without
    /// DISPLAY); code -1 when it did not end within <paramref name="seconds"/> and was killed.
    /// </summary>
    public static (int Code, string Output) Run(string dll, string? display, int seconds, params string[] args) =>
        RunIn(null, dll, display, seconds, args);

    /// <summary>As <see cref="Run"/>, started in <paramref name="workingDirectory"/> (null: this process's).</summary>
    public static (int Code, string Output) RunIn(string? workingDirectory, string dll, string? display, int seconds, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (workingDirectory is not null) info.WorkingDirectory = workingDirectory;
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display is null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            p.WaitForExit();
            return (-1, $"the probe did not finish in {seconds} seconds: " + stdout.Result + stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
