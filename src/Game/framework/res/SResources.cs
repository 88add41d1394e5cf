using Engine.Runtime;
using Engine.Scenes;

namespace VarekEngine;

/// <summary>
/// The one loading facade: assets, groups of assets and scenes by resource path, from the built-in
/// resources or from the asset bundles. For bundles the path is lower-cased; the part before its
/// last "/" names the bundle ("/" turned into "."), the last segment the asset.
/// </summary>
public static class SResources
{
    public static EngineObject? Load(string resPath, LoadType type)
    {
        if (type == LoadType.AssetBundle)
        {
            return TrySplit(resPath, out var bundleName, out var resName) ? SAssetBundleManager.LoadAsset(bundleName, resName) : null;
        }
        return Engine.Assets.Resources.Load(resPath);
    }

    public static T? Load<T>(string resPath, LoadType type) where T : class => Load(resPath, type) as T;

    /// <summary>Loads over frames; the callback gets (asset or absent, progress) and progress 1 marks the last report.
    /// Built-in resources have no asynchronous path: nothing is started and the callback is not called.</summary>
    public static void LoadAsync(string resPath, LoadType type, Action<EngineObject?, float>? loadingCallBack)
    {
        if (type != LoadType.AssetBundle) return;
        if (!TrySplit(resPath, out var bundleName, out var resName)) return;
        SAssetBundleManager.LoadAssetAnync(bundleName, resName, loadingCallBack);
    }

    public static void LoadAsync<T>(string resPath, LoadType type, Action<T?, float>? loadingCallBack) where T : class
    {
        if (loadingCallBack is null)
        {
            LoadAsync(resPath, type, null);
            return;
        }
        LoadAsync(resPath, type, (obj, progress) => loadingCallBack(obj as T, progress));
    }

    /// <summary>Every asset of a folder path ending in "/" (for bundles: the folder's bundle).</summary>
    public static EngineObject[] LoadAll(string resPath, LoadType type)
    {
        if (type == LoadType.AssetBundle)
        {
            var bundleName = FolderBundleName(resPath);
            return bundleName is null ? [] : SAssetBundleManager.LoadAllAssets(bundleName);
        }
        return Engine.Assets.Resources.LoadAll(resPath);
    }

    public static void LoadAllAsync(string resPath, LoadType type, Action<EngineObject[]?, float>? loadingProgress)
    {
        if (type != LoadType.AssetBundle) return;
        var bundleName = FolderBundleName(resPath);
        if (bundleName is null) return;
        SAssetBundleManager.LoadAllAssetsAsync(bundleName, loadingProgress);
    }

    /// <summary>Loads a scene; mode 0 replaces the loaded scenes, 1 adds to them.</summary>
    public static void LoadScene(string resPath, LoadType type, int mode)
    {
        var sceneMode = mode == 1 ? LoadSceneMode.Additive : LoadSceneMode.Single;
        if (type == LoadType.AssetBundle)
        {
            if (!TrySplit(resPath, out var bundleName, out var resName)) return;
            SAssetBundleManager.LoadSceneAsset(bundleName, resName, sceneMode);
            return;
        }
        Engine.Assets.Resources.LoadScene(resPath, sceneMode);
    }

    public static void UnLoadAssetBundleRes(string resPath, bool isAssetBundleLoad)
    {
        if (!isAssetBundleLoad) return;
        if (!TrySplit(resPath, out var bundleName, out var resName)) return;
        SAssetBundleManager.UnLoadAssetBundleRes(bundleName, resName);
    }

    public static void UnLoadAssetBundleAllRes(string resPath, bool isAssetBundleLoad)
    {
        if (!isAssetBundleLoad) return;
        if (!TrySplit(resPath, out var bundleName, out var resName)) return;
        SAssetBundleManager.UnLoadAssetBundleAllRes(bundleName);
    }

    public static void UnLoadAssetBundle(string resPath, bool isAssetBundleLoad)
    {
        if (!isAssetBundleLoad) return;
        GetBundleNameAndResNameByResPath(resPath, out var bundleName, out _);
        if (!string.IsNullOrEmpty(bundleName)) SAssetBundleManager.UnLoadAssetBundle(bundleName);
    }

    public static void UnLoadAllAssetBundle(bool isAssetBundleLoad)
    {
        if (isAssetBundleLoad) SAssetBundleManager.UnLoadAllAssetBundle();
    }

    public static void Debugger(EngineObject?[]? arr)
    {
        if (arr is null) return;
        foreach (var obj in arr) Log.Debug("obj: " + obj);
    }

    /// <summary>
    /// "Shaders/GroundShader" gives bundle shaders and asset groundshader; ui/common/button gives
    /// ui.common and button. A path without any "/" has no bundle: it is logged and both outputs are empty.
    /// </summary>
    public static void GetBundleNameAndResNameByResPath(string? resPath, out string bundleName, out string resName)
    {
        var path = (resPath ?? "").ToLowerInvariant();
        int slash = path.LastIndexOf('/');
        if (path.Split('/', StringSplitOptions.RemoveEmptyEntries).Length == 0 || slash < 0)
        {
            Log.Error("GetBundleNameAndResNameByResPath " + resPath + " Is Error...");
            bundleName = "";
            resName = "";
            return;
        }
        resName = path[(slash + 1)..];
        bundleName = path[..slash].Replace('/', '.');
    }

    private static bool TrySplit(string? resPath, out string bundleName, out string resName)
    {
        GetBundleNameAndResNameByResPath(resPath, out bundleName, out resName);
        return bundleName.Length > 0 || resName.Length > 0;
    }

    /// <summary>ui/common/ names the bundle ui.common: lower-cased, "/" to ".", the last character dropped.</summary>
    private static string? FolderBundleName(string? resPath)
    {
        if (string.IsNullOrEmpty(resPath)) return null;
        var name = resPath.ToLowerInvariant().Replace('/', '.');
        return name[..^1];
    }
}
