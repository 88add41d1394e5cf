using BundleBuilder;

namespace Game.Tests.Game;

/// <summary>The game's real content/ folder, built once per test run into asset bundles in a temporary folder.</summary>
public static class MatchContent
{
    private static readonly Lazy<string> Built = new(Build);

    /// <summary>The bundle folder (with its manifest "Windows").</summary>
    public static string BundlesFolder => Built.Value;

    /// <summary>The repository's content folder.</summary>
    public static string ContentFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Hole.slnx"))) return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("no Hole.slnx above " + AppContext.BaseDirectory);
        }
    }

    private static string Build()
    {
        var root = Path.Combine(Path.GetTempPath(), "hole-match-content-" + Environment.ProcessId);
        var bundles = Path.Combine(root, "Windows");
        var result = ContentBuild.Run(new BuildOptions { ContentFolder = ContentFolder, BundlesFolder = bundles });
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Errors));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        };
        return bundles;
    }
}
