using Engine.Assets;

namespace VarekEngine;

/// <summary>Finds and opens one bundle file: in the bundle folder, then the persistent data folder, then the streaming assets.</summary>
public class SAssetBundleLoader
{
    public SAssetBundleLoader(string bundleName) => BundleName = bundleName;

    public string BundleName { get; }

    /// <summary>Absent until the file is open and after it is unloaded.</summary>
    public KAssetBundleResLoader? ResLoader { get; set; }

    public AssetBundle? LoadAssetBundle()
    {
        var bundle = OpenFile(BundleName);
        if (bundle is not null) ResLoader = new KAssetBundleResLoader(bundle);
        return bundle;
    }

    /// <summary>The three-place search and the open, with the log lines of both.</summary>
    internal static AssetBundle? OpenFile(string fileName)
    {
        var candidate = SAssetBundleManager.AssetBundlePath + "/" + fileName;
        if (!File.Exists(candidate))
        {
            candidate = SPathTools.GetPlatformPersistentDataPath() + "/" + fileName;
            // The streaming-assets folder may sit inside the application package, so it is not tested first.
            if (!File.Exists(candidate)) candidate = SPathTools.GetPlatformStreamingAssetsPathDataPath() + "/" + fileName;
        }
        Log.Critical("AassetBundle File Load : " + candidate);
        if (AssetBundle.TryLoadFromFile(candidate, out var bundle, out _) && bundle is not null) return bundle;
        Log.Error("bundle file is not exist == " + fileName);
        return null;
    }
}
