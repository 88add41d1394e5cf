using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Where the built desktop program is and how to start it. The answer comes from scripts/program-path.sh,
/// the one place play.sh, the benches and the tests learn it from (a Release build runs the ReadyToRun
/// publish, which does not sit beside the plain build output).
/// </summary>
public static class DesktopProgram
{
    private static readonly Lazy<string> RootFolder = new(FindRoot);
    private static readonly Lazy<string> ProgramPath = new(Locate);

    /// <summary>The repository's root: the folder holding Hole.slnx above the running test assembly.</summary>
    public static string Root => RootFolder.Value;

    /// <summary>The program's main assembly (run as <c>dotnet &lt;Dll&gt;</c>) for this test run's configuration.</summary>
    public static string Dll => ProgramPath.Value;

    /// <summary>The configuration the tests were built in: tests/X/bin/&lt;Configuration&gt;/&lt;tfm&gt;/.</summary>
    public static string Configuration => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/', '\\')).Parent!.Name;

    /// <summary>A start of the program with these arguments, its output redirected; the caller adds the environment.</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hole.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Hole.slnx above " + AppContext.BaseDirectory);
    }

    private static string Locate()
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(Root, "scripts", "program-path.sh"));
        info.ArgumentList.Add(Configuration);
        using var p = Process.Start(info)!;
        var path = p.StandardOutput.ReadToEnd().Trim();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || path.Length == 0) throw new InvalidOperationException("scripts/program-path.sh failed: " + error);
        if (!File.Exists(path)) throw new FileNotFoundException("the desktop program is not built (dotnet build src/Desktop -c " + Configuration + ")", path);
        return path;
    }
}
