namespace Engine.Assets;

/// <summary>
/// The list of a bundle set: every bundle by file name with its direct and its complete (transitive)
/// dependencies. It is the asset "AssetBundleManifest" of the manifest bundle, whose file is named
/// after the platform folder.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    private readonly string[] bundles;
    private readonly Dictionary<string, (string[] Direct, string[] All)> dependencies = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<(string Bundle, string[] Direct, string[] All)> entries) : base(AssetName)
    {
        var names = new List<string>();
        foreach (var (bundle, direct, all) in entries)
        {
            if (!dependencies.TryAdd(bundle, (direct, all))) continue;
            names.Add(bundle);
        }
        bundles = names.ToArray();
    }

    /// <summary>Every bundle of the set, in the manifest's order.</summary>
    public string[] GetAllAssetBundles() => (string[])bundles.Clone();

    public string[] GetDirectDependencies(string bundle) =>
        dependencies.TryGetValue(bundle, out var d) ? (string[])d.Direct.Clone() : [];

    /// <summary>Everything <paramref name="bundle"/> needs, directly or through other bundles.</summary>
    public string[] GetAllDependencies(string bundle) =>
        dependencies.TryGetValue(bundle, out var d) ? (string[])d.All.Clone() : [];

    /// <summary>The complete dependencies of each bundle from the direct ones, in a stable order (depth first,
    /// a dependency's own needs before it). Cycles are an error for the builder to report.</summary>
    public static string[] Close(string bundle, Func<string, IReadOnlyCollection<string>> direct)
    {
        var result = new List<string>();
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string b)
        {
            foreach (var d in direct(b).Order(StringComparer.Ordinal))
            {
                if (d == bundle || result.Contains(d)) continue;
                if (!visiting.Add(d)) throw new InvalidOperationException($"bundles depend on each other in a cycle through {d}");
                Visit(d);
                visiting.Remove(d);
                result.Add(d);
            }
        }
        visiting.Add(bundle);
        Visit(bundle);
        return result.ToArray();
    }
}
