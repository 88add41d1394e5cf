namespace VarekEngine;

/// <summary>One registered bundle: its dependencies and the directly loaded bundles that use it.</summary>
public class SAssetBundleRelationManager
{
    private readonly List<string> _depedenceBundle_List = new();

    public SAssetBundleRelationManager(string bundleName)
    {
        BundleName = bundleName;
        AssetBundleLoader = new SAssetBundleLoader(bundleName);
    }

    public string BundleName { get; }

    /// <summary>Directly loaded bundles using this one as a dependency; duplicates are kept.</summary>
    public List<string> ReferBundleList { get; } = new();

    public SAssetBundleLoader AssetBundleLoader { get; }

    public KAssetBundleResLoader? ResLoader => AssetBundleLoader.ResLoader;

    /// <summary>The dependencies the manifest gave when this bundle was loaded directly.</summary>
    public IReadOnlyList<string> DependenceBundles => _depedenceBundle_List;

    public void AddReference(string bundle) => ReferBundleList.Add(bundle);

    /// <summary>Forgets every use by <paramref name="bundleName"/>; closes the file and returns true when no user remains.</summary>
    public bool RemoveReference(string bundleName)
    {
        ReferBundleList.RemoveAll(x => string.Equals(x, bundleName, StringComparison.Ordinal));
        if (ReferBundleList.Count > 0) return false;
        AssetBundleLoader.ResLoader?.Dispose();
        AssetBundleLoader.ResLoader = null;
        return true;
    }

    public void SetDependences(string[]? depences)
    {
        _depedenceBundle_List.Clear();
        if (depences is not null) _depedenceBundle_List.AddRange(depences);
    }
}
