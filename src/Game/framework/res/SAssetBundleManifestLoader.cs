using Engine.Assets;

namespace VarekEngine;

/// <summary>Holds the manifest bundle of the bundle set and answers the complete dependencies of a bundle.</summary>
public class SAssetBundleManifestLoader
{
    private static SAssetBundleManifestLoader? _instance;

    private AssetBundle? _manifestBundle;
    private AssetBundleManifest? _assetManifest;

    public static SAssetBundleManifestLoader Instance => _instance ??= new SAssetBundleManifestLoader();

    /// <summary>Opens the manifest bundle by the three-place search and reads its manifest.</summary>
    public void Load(string? manifestName)
    {
        _manifestBundle = SAssetBundleLoader.OpenFile(manifestName ?? "");
        _assetManifest = _manifestBundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
    }

    /// <summary>Every bundle <paramref name="bundleName"/> needs, directly or not, as file names; empty without a manifest.</summary>
    public static string[] GetDependences(string bundleName) =>
        Instance._assetManifest is { } manifest && manifest != null ? manifest.GetAllDependencies(bundleName) : [];

    /// <summary>Closes the manifest bundle and destroys what was loaded from it.</summary>
    public static void UnLoadManifest()
    {
        var loader = _instance;
        if (loader is null) return;
        loader._manifestBundle?.Unload(true);
        loader._manifestBundle = null;
        loader._assetManifest = null;
    }

    internal static void Reset()
    {
        UnLoadManifest();
        _instance = null;
    }
}
