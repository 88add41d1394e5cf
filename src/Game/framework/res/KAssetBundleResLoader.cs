using System.Collections;
using Engine.Assets;
using Engine.Scenes;

namespace VarekEngine;

/// <summary>Loads assets from one open bundle; disposing it closes the bundle and keeps what was loaded alive.</summary>
public class KAssetBundleResLoader : IDisposable
{
    private AssetBundle? _assetBundle;

    public KAssetBundleResLoader(AssetBundle assetBundle) => _assetBundle = assetBundle;

    internal bool IsOpen => _assetBundle is { IsLoaded: true };

    public virtual void Dispose()
    {
        if (_assetBundle is null) return;
        Log.Critical("AssetBundle UnLoad " + _assetBundle.Name);
        _assetBundle.Unload(false);
        _assetBundle = null;
        GC.SuppressFinalize(this);
    }

    public virtual EngineObject? LoadAsset(string resName)
    {
        if (_assetBundle is { IsLoaded: true } bundle && bundle.Contains(resName))
        {
            var asset = bundle.LoadAsset(resName);
            if (asset is not null) return asset;
        }
        Log.Warning("res not contain");
        return null;
    }

    /// <summary>
    /// Reports (absent, progress) at once, then after one frame (asset, 1). A load that is already complete
    /// when first looked at (the asset is in memory) reports (asset, 1) at once and nothing else, so every
    /// caller gets its completing report. With no open bundle nothing is reported.
    /// </summary>
    public IEnumerator LoadAssetAsync(string resName, Action<EngineObject?, float> callback)
    {
        var request = _assetBundle is { IsLoaded: true } bundle ? bundle.LoadAssetAsync(resName) : null;
        if (request is null) yield break;
        if (request.IsDone)
        {
            callback(request.Asset, 1f);
            yield break;
        }
        callback(null, request.Progress);
        yield return null;
        var asset = request.Asset;
        callback(asset, 1f);
    }

    public EngineObject[]? LoadAllAssets()
    {
        if (_assetBundle is { IsLoaded: true } bundle) return bundle.LoadAllAssets();
        Log.Warning("res not contain");
        return null;
    }

    /// <summary>Reports (absent, progress) at once, then after one frame (all assets, 1).</summary>
    public IEnumerator LoadAllAssetAsync(Action<EngineObject[]?, float> callback)
    {
        var request = _assetBundle is { IsLoaded: true } bundle ? bundle.LoadAllAssetsAsync() : null;
        if (request is null) yield break;
        if (request.IsDone)
        {
            callback(request.AllAssets, 1f);
            yield break;
        }
        callback(null, request.Progress);
        yield return null;
        var all = request.AllAssets;
        callback(all, 1f);
    }
}
