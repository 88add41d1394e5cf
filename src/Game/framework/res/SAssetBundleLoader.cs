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
        // Names come from resource paths and from the downloaded manifest; a bundle is a file of the
        // bundle folder, so a name that would reach another folder is refused like a missing file.
        if (fileName.IndexOfAny(['/', '\\', ':']) >= 0 || fileName is "." or "..")
        {
            Log.Error("bundle file is not exist == " + fileName + " (a bundle name cannot name another folder)");
            return null;
        }
        var candidate = SAssetBundleManager.AssetBundlePath + "/" + fileName;
        if (!File.Exists(candidate))
        {
            candidate = SPathTools.GetPlatformPersistentDataPath() + "/" + fileName;
            // The streaming-assets folder may sit inside the application package, so it is not tested first.
            if (!File.Exists(candidate)) candidate = SPathTools.GetPlatformStreamingAssetsPathDataPath() + "/" + fileName;
        }
        Log.Critical("AassetBundle File Load : " + candidate);
        if (AssetBundle.TryLoadFromFile(candidate, out var bundle, out var error) && bundle is not null) return bundle;
        // The reason beside the fixed text tells a damaged download from a missing file.
        var reason = File.Exists(candidate) ? error : "no such file";
        Log.Error("bundle file is not exist == " + fileName + " (" + candidate + ": " + reason + ")");
        return null;
    }
}
