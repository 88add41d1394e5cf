using Engine.Assets;
using Engine.Runtime;
using Engine.Scenes;

namespace VarekEngine;

/// <summary>
/// Opens asset bundles on demand with the bundles they depend on, keeps each registered under its file
/// name (bundle name + ".ld" for assets, + ".u3d" for scenes), caches the assets loaded from them, and
/// unloads them with reference lists for the dependencies. The manifest is read once, when the manager
/// is created by the first call that needs it, from the then current <see cref="AssetBundlePath"/>.
/// </summary>
public class SAssetBundleManager : BehaviourSingleton<SAssetBundleManager>
{
    private const string AssetExtension = ".ld";
    private const string SceneExtension = ".u3d";

    private static string? _assetBundlePath;

    private readonly Dictionary<string, SAssetBundleRelationManager> _loadHelper = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SAssetBundleObjects> _bundleResHelper = new(StringComparer.Ordinal);

    /// <summary>The bundle folder the host gives for the game; by default the platform's persistent data folder.</summary>
    public static string AssetBundlePath => _assetBundlePath ??= SPathTools.GetAppFilePath();

    public static void SetAssetBundlePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        _assetBundlePath = path;
        Log.Debug("AssetBundle Path: " + path);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // A refused duplicate must not reopen the manifest the live manager holds, nor close it on its way out.
        if (!IsRegisteredInstance) return;
        var folder = SPathTools.GetPlatformFolderName(Application.Platform);
        Log.Debug("第一步:加载AssetBundleManifest: " + folder);
        SAssetBundleManifestLoader.Instance.Load(folder);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!IsRegisteredInstance) return;
        UnloadAll();
        SAssetBundleManifestLoader.UnLoadManifest();
    }

    // ---- loading -------------------------------------------------------------------------------

    public static EngineObject? LoadAsset(string bundleName, string resName)
    {
        var manager = Instance;
        var file = bundleName + AssetExtension;
        if (manager._bundleResHelper.TryGetValue(file, out var cached) && cached.IsLoadRes(resName)) return cached.GetResObj(resName);
        var record = manager.RecordOf(file);
        var loader = record.ResLoader;
        if (loader is null)
        {
            // A bundle whose file failed to open: the same warning as an asset it does not hold.
            Log.Warning("res not contain");
            return null;
        }
        var asset = loader.LoadAsset(resName);
        if (asset is not null) manager.AddBundleRes(file, [asset]);
        return asset;
    }

    public static T? LoadAsset<T>(string bundleName, string resName) where T : class => LoadAsset(bundleName, resName) as T;

    public static void LoadAssetAnync(string bundleName, string resName, Action<EngineObject?, float>? loadingCallBack)
    {
        if (loadingCallBack is null) return;
        var manager = Instance;
        var file = bundleName + AssetExtension;
        if (manager._bundleResHelper.TryGetValue(file, out var cached) && cached.IsLoadRes(resName))
        {
            loadingCallBack(cached.GetResObj(resName), 1f);
            return;
        }
        var loader = manager.RecordOf(file).ResLoader;
        if (loader is null) return;
        bool stored = false;
        manager.StartRoutine(loader.LoadAssetAsync(resName, (asset, progress) =>
        {
            if (!stored && progress >= 1f)
            {
                stored = true;
                // A bundle unloaded meanwhile gets no cache entry: nothing would ever remove it.
                if (asset is not null && loader.IsOpen) manager.AddBundleRes(file, [asset]);
            }
            loadingCallBack(asset, progress);
        }));
    }

    public static void LoadAssetAnync<T>(string bundleName, string resName, Action<T?, float>? loadingCallBack) where T : class
    {
        if (loadingCallBack is null) return;
        LoadAssetAnync(bundleName, resName, (obj, progress) => loadingCallBack(obj as T, progress));
    }

    public static EngineObject[] LoadAllAssets(string bundleName)
    {
        var manager = Instance;
        var file = bundleName + AssetExtension;
        if (manager._bundleResHelper.TryGetValue(file, out var cached)) return cached.GetAllResObjs();
        var all = manager.RecordOf(file).ResLoader?.LoadAllAssets();
        if (all is null)
        {
            if (manager._loadHelper[file].ResLoader is null) Log.Warning("res not contain");
            return [];
        }
        manager.AddBundleRes(file, all);
        return all;
    }

    public static void LoadAllAssetsAsync(string bundleName, Action<EngineObject[]?, float>? loadingCallBack)
    {
        if (loadingCallBack is null) return;
        var manager = Instance;
        var file = bundleName + AssetExtension;
        if (manager._bundleResHelper.TryGetValue(file, out var cached))
        {
            loadingCallBack(cached.GetAllResObjs(), 1f);
            return;
        }
        var loader = manager.RecordOf(file).ResLoader;
        if (loader is null) return;
        bool stored = false;
        manager.StartRoutine(loader.LoadAllAssetAsync((all, progress) =>
        {
            if (!stored && progress >= 1f)
            {
                stored = true;
                if (all is not null && loader.IsOpen) manager.AddBundleRes(file, all);
            }
            loadingCallBack(all, progress);
        }));
    }

    /// <summary>Makes the scene bundle available (with its dependencies) and has the engine load the scene by name.</summary>
    public static void LoadSceneAsset(string bundleName, string resName, LoadSceneMode mode)
    {
        var manager = Instance;
        var file = bundleName + SceneExtension;
        if (!manager.IsLoadAssetBundle(file)) manager.LoadAssetBundle(file);
        SceneManager.LoadScene(resName, mode);
    }

    // ---- releasing -----------------------------------------------------------------------------

    /// <summary>Unloads one cached asset from memory; the bundle stays open.</summary>
    public static void UnLoadAssetBundleRes(string bundleName, string resName)
    {
        var manager = Instance;
        var file = bundleName + AssetExtension;
        if (!manager.IsLoadAssetBundle(file) || !manager._bundleResHelper.TryGetValue(file, out var objects)) return;
        if (!objects.IsLoadRes(resName))
        {
            Log.Warning("release object name is not exit == " + resName);
            return;
        }
        Engine.Assets.Resources.UnloadAsset(objects.GetResObj(resName));
        objects.ReleaseResObj(resName);
    }

    /// <summary>Forgets every cached asset of the bundle (nothing is unloaded from memory); the bundle stays open.</summary>
    public static void UnLoadAssetBundleAllRes(string bundleName)
    {
        var manager = Instance;
        var file = bundleName + AssetExtension;
        if (manager.IsLoadAssetBundle(file) && manager._bundleResHelper.TryGetValue(file, out var objects)) objects.ReleaseAllResObj();
    }

    /// <summary>Closes the bundle (even when others use it as a dependency) and releases its dependencies.</summary>
    public static void UnLoadAssetBundle(string bundleName)
    {
        var manager = Instance;
        var file = bundleName + AssetExtension;
        if (!manager.IsLoadAssetBundle(file)) return;
        foreach (var dep in SAssetBundleManifestLoader.GetDependences(file))
        {
            if (dep == file || !manager._loadHelper.TryGetValue(dep, out var depRecord)) continue;
            depRecord.RemoveReference(file);
            if (depRecord.ReferBundleList.Count == 0) manager._loadHelper.Remove(dep);
        }
        var record = manager._loadHelper[file];
        record.AssetBundleLoader.ResLoader?.Dispose();
        record.AssetBundleLoader.ResLoader = null;
        manager._loadHelper.Remove(file);
        if (manager._bundleResHelper.Remove(file, out var objects)) objects.ReleaseAllResObj();
        Engine.Assets.Resources.UnloadUnusedAssets();
    }

    public static void UnLoadAllAssetBundle() => Instance.UnloadAll();

    private void UnloadAll()
    {
        foreach (var record in _loadHelper.Values)
        {
            record.AssetBundleLoader.ResLoader?.Dispose();
            record.AssetBundleLoader.ResLoader = null;
        }
        _loadHelper.Clear();
        _bundleResHelper.Clear();
        Engine.Assets.Resources.UnloadUnusedAssets();
    }

    // ---- registration --------------------------------------------------------------------------

    private bool IsLoadAssetBundle(string file) => _loadHelper.ContainsKey(file);

    private SAssetBundleRelationManager RecordOf(string file) =>
        _loadHelper.TryGetValue(file, out var record) ? record : LoadAssetBundle(file);

    private SAssetBundleRelationManager LoadAssetBundle(string file)
    {
        if (_loadHelper.TryGetValue(file, out var existing))
        {
            Log.Warning("SAssetBundleRelationManager have contain bundle name == " + file);
            return existing;
        }
        var record = new SAssetBundleRelationManager(file);
        _loadHelper[file] = record;
        var deps = SAssetBundleManifestLoader.GetDependences(file);
        record.SetDependences(deps);
        // The manifest's list is already complete, so a dependency's own dependencies are not walked.
        // A downloaded manifest may name the bundle among its own needs; it is not its own user.
        foreach (var dep in deps)
            if (dep != file) LoadAssetBundleDependences(dep, file);
        record.AssetBundleLoader.LoadAssetBundle();
        return record;
    }

    private void LoadAssetBundleDependences(string file, string refName)
    {
        if (_loadHelper.TryGetValue(file, out var record))
        {
            record.AddReference(refName);
            return;
        }
        record = new SAssetBundleRelationManager(file);
        record.AddReference(refName);
        _loadHelper[file] = record;
        record.AssetBundleLoader.LoadAssetBundle();
    }

    private void AddBundleRes(string file, EngineObject?[] objs)
    {
        if (!_bundleResHelper.TryGetValue(file, out var objects))
        {
            objects = new SAssetBundleObjects();
            _bundleResHelper[file] = objects;
        }
        foreach (var obj in objs)
            if (obj is not null) objects.AddResObj(obj.Name, obj);
    }

    // ---- inspection, for tests and tools ---------------------------------------------------------

    internal IReadOnlyDictionary<string, SAssetBundleRelationManager> Registered => _loadHelper;

    internal IReadOnlyDictionary<string, SAssetBundleObjects> Cached => _bundleResHelper;

    internal static void ResetStatics() => _assetBundlePath = null;
}
