/*
 * Reads the command line, loads the assemblies that hold component types, then hands the options
 * to ContentBuild.Run and prints its errors or a count of bundles. The exit code is 2 for a bad
 * command line, 1 when the build does not succeed and 0 otherwise. Loading comes before the build,
 * because component types are looked up in the loaded assemblies.
 */
using System.Reflection;

namespace BundleBuilder;

/// <summary>
/// BundleBuilder CONTENT [--resources DIR] [--bundles DIR] [--platform NAME] [--types ASSEMBLY.dll]…
/// Builds the content folder into built-in resources and asset bundles with their manifest.
/// Component types are looked up in the assemblies beside the builder and those given with --types.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, resources = null, bundles = null, platform = "Windows";
        var types = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Advances i past the value, so the loop does not read it again as an argument. When
            // it throws, i has not moved and the message names the option itself. A value is taken
            // as it stands, even one starting with "--".
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--resources": resources = Next(); break;
                    case "--bundles": bundles = Next(); break;
                    case "--platform": platform = Next(); break;
                    case "--types": types.Add(Next()); break;
                    default:
                        if (args[i].StartsWith("--", StringComparison.Ordinal) || content is not null) throw new ArgumentException($"unknown argument {args[i]}");
                        content = args[i];
                        break;
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("BundleBuilder: " + e.Message);
                return 2;
            }
        }
        if (content is null)
        {
            Console.Error.WriteLine("usage: BundleBuilder CONTENT [--resources DIR] [--bundles DIR] [--platform NAME] [--types ASSEMBLY.dll]");
            return 2;
        }

        LoadAssemblies(types);
        var result = ContentBuild.Run(new BuildOptions { ContentFolder = content, ResourcesFolder = resources, BundlesFolder = bundles, Platform = platform });
        foreach (var e in result.Errors) Console.Error.WriteLine($"{Path.Combine(content, e.File)}({e.Line}): error: {(e.Field.Length > 0 ? e.Field + ": " : "")}{e.Message}");
        if (!result.Succeeded) return 1;
        Console.WriteLine($"BundleBuilder: {result.Bundles.Count} bundles from {content}");
        return 0;
    }

    /// <summary>
    /// The first assembly of a simple name wins, ignoring case: those already loaded, then those
    /// beside the builder, then the extra ones. A failed load is only reported; its name stays in
    /// the set, so a later path with the same file name is skipped.
    /// </summary>
    private static void LoadAssemblies(List<string> extra)
    {
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.OrdinalIgnoreCase);
        foreach (var path in Directory.GetFiles(AppContext.BaseDirectory, "Hole.*.dll").Concat(extra))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (!seen.Add(name)) continue;
            try
            {
                Assembly.LoadFrom(path);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException)
            {
                Console.Error.WriteLine($"BundleBuilder: {path} is not loadable: {e.Message}");
            }
        }
    }
}
