using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// An open bundle file (see <see cref="BundleWriter"/> for the layout). Assets are decoded on first
/// load and the same object is returned while it lives; references to assets of other bundles are
/// resolved through the bundles open at that moment, so dependencies are opened first. Scenes of a
/// scene bundle become loadable by name through the host's <see cref="SceneSystem"/> while the
/// bundle is open. Names ignore case. Main thread only.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> OpenBundles = new();

    // Assets load the assets they refer to while they are made; a damaged or hostile set could chain
    // them deeper than the stack goes. Real content stays a few levels deep.
    private const int MaxNestedLoads = 64;
    private static int nestedLoads;

    private BundleFile? file;
    private readonly Dictionary<string, int> index = new(StringComparer.OrdinalIgnoreCase);
    private readonly EngineObject?[] strong;
    private readonly WeakReference<EngineObject>?[] weak;
    private readonly bool[] decoding;
    private readonly Func<string, AssetBundle?> siblings;
    private readonly bool listed;

    private AssetBundle(BundleFile file, string path, Func<string, AssetBundle?>? siblings)
    {
        this.file = file;
        FilePath = path;
        Name = file.Name;
        Kind = file.Kind;
        Dependencies = file.Dependencies;
        for (int i = 0; i < file.Entries.Length; i++) index.TryAdd(file.Entries[i].Name, i);
        strong = new EngineObject?[file.Entries.Length];
        weak = new WeakReference<EngineObject>?[file.Entries.Length];
        decoding = new bool[file.Entries.Length];
        listed = siblings is null;
        this.siblings = siblings ?? FindLoaded;
    }

    /// <summary>The bundle's file name as built ("config.ld", "scenes.u3d", "Windows").</summary>
    public string Name { get; }

    public BundleKind Kind { get; }

    public string FilePath { get; }

    /// <summary>The bundles this one refers to directly, by file name.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>False once unloaded.</summary>
    public bool IsLoaded => file is not null;

    // ---- opening -------------------------------------------------------------------------------

    /// <summary>Opens a bundle file; null (with a warning naming the file and the fault) when it is missing or not a sound bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (TryLoadFromFile(path, out var bundle, out var error)) return bundle;
        Debug.LogWarning($"Asset bundle {path} could not be opened: {error}");
        return null;
    }

    /// <summary>Opens a bundle file quietly: false with the reason when it is missing or not a sound bundle.</summary>
    public static bool TryLoadFromFile(string path, out AssetBundle? bundle, out string error)
    {
        try
        {
            bundle = Open(path, null);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException or ArgumentException or NotSupportedException)
        {
            bundle = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Parses bundle bytes without opening a file; throws <see cref="BundleFormatException"/> on any fault.
    /// The bundle is not listed among the loaded ones.</summary>
    public static AssetBundle Parse(byte[] bytes, Func<string, AssetBundle?>? siblings = null) =>
        new(BundleFile.Parse(bytes), "(memory)", siblings ?? (_ => null));

    /// <summary>Opens a bundle; throws on a missing or unsound file. A bundle opened with its own
    /// <paramref name="siblings"/> lookup (built-in resources) is kept out of the loaded list.</summary>
    internal static AssetBundle Open(string path, Func<string, AssetBundle?>? siblings)
    {
        var bundle = new AssetBundle(BundleFile.Parse(File.ReadAllBytes(path)), path, siblings);
        if (bundle.listed)
        {
            OpenBundles.Add(bundle);
            if (bundle.Kind == BundleKind.Scenes) BundleSceneSource.EnsureRegistered();
        }
        return bundle;
    }

    /// <summary>The open bundles (opened with <see cref="LoadFromFile"/>), oldest first.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => OpenBundles.ToArray();

    /// <summary>The most recently opened bundle of that file name, or null.</summary>
    public static AssetBundle? FindLoaded(string name)
    {
        for (int i = OpenBundles.Count - 1; i >= 0; i--)
            if (string.Equals(OpenBundles[i].Name, name, StringComparison.OrdinalIgnoreCase)) return OpenBundles[i];
        return null;
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in OpenBundles.ToArray()) b.Unload(unloadAllObjects);
    }

    // ---- contents ------------------------------------------------------------------------------

    public bool Contains(string name) => file is not null && index.TryGetValue(name, out var i) && file.Entries[i].Kind != AssetKind.Scene;

    public string[] GetAllAssetNames() => EntryNames(scenes: false);

    public string[] GetAllScenePaths() => EntryNames(scenes: true);

    private string[] EntryNames(bool scenes)
    {
        if (file is null) return [];
        var names = new List<string>();
        foreach (var e in file.Entries)
            if ((e.Kind == AssetKind.Scene) == scenes) names.Add(e.Name);
        return names.ToArray();
    }

    /// <summary>The asset of that name, or null when the bundle holds none (or is closed, or the entry is damaged).</summary>
    public EngineObject? LoadAsset(string name) =>
        file is not null && index.TryGetValue(name, out var i) && file.Entries[i].Kind != AssetKind.Scene ? LoadEntry(i) : null;

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name) as T;

    /// <summary>Every asset of the bundle in stored order (damaged entries are left out).</summary>
    public EngineObject[] LoadAllAssets()
    {
        if (file is null) return [];
        var list = new List<EngineObject>(file.Entries.Length);
        for (int i = 0; i < file.Entries.Length; i++)
        {
            if (file.Entries[i].Kind == AssetKind.Scene) continue;
            var obj = LoadEntry(i);
            if (obj is not null) list.Add(obj);
        }
        return list.ToArray();
    }

    /// <summary>Starts loading one asset; an asset already in memory gives a request that is already done.</summary>
    public AssetBundleRequest LoadAssetAsync(string name)
    {
        if (file is not null && index.TryGetValue(name, out var i) && Cached(i) is { } hit) return new AssetBundleRequest([hit]);
        return new AssetBundleRequest(() => LoadAsset(name) is { } a ? [a] : []);
    }

    public AssetBundleRequest LoadAllAssetsAsync() => new(LoadAllAssets);

    private EngineObject? Cached(int i)
    {
        var s = strong[i];
        if (s is not null && !s.IsDestroyed) return s;
        if (weak[i] is { } w && w.TryGetTarget(out var t) && !t.IsDestroyed)
        {
            strong[i] = t;
            return t;
        }
        return null;
    }

    private EngineObject? LoadEntry(int i)
    {
        if (Cached(i) is { } hit) return hit;
        var f = file!;
        var e = f.Entries[i];
        // An asset is stored only once it is made, so one that refers to itself (directly or through
        // other assets) would decode itself again without end.
        if (decoding[i])
        {
            Debug.LogError($"Asset bundle {Name}: asset '{e.Name}' refers to itself while it is loaded; that reference stays empty.");
            return null;
        }
        if (nestedLoads >= MaxNestedLoads)
        {
            Debug.LogError($"Asset bundle {Name}: asset '{e.Name}' is reached through more than {MaxNestedLoads} nested asset references; that reference stays empty.");
            return null;
        }
        decoding[i] = true;
        nestedLoads++;
        try
        {
            var obj = AssetDecoder.Decode(e.Name, e.Kind, new ByteReader(f.Data, e.Offset, e.Length), ResolveReference, Name);
            strong[i] = obj;
            weak[i] = null;
            AssetMemory.Track(obj);
            return obj;
        }
        catch (Exception ex) when (ex is BundleFormatException or ArgumentException or ContentException)
        {
            Debug.LogError($"Asset bundle {Name}: asset '{e.Name}' is damaged: {ex.Message}");
            return null;
        }
        finally
        {
            decoding[i] = false;
            nestedLoads--;
        }
    }

    private EngineObject? ResolveReference(string bundle, string asset)
    {
        var target = string.Equals(bundle, Name, StringComparison.OrdinalIgnoreCase) ? this : siblings(bundle);
        if (target is null || !target.IsLoaded)
        {
            Debug.LogWarning($"Asset bundle {Name}: the bundle {bundle} it depends on is not loaded; {asset} stays empty.");
            return null;
        }
        var found = target.LoadAsset(asset);
        if (found is null) Debug.LogWarning($"Asset bundle {Name}: {bundle} holds no asset '{asset}'.");
        return found;
    }

    // ---- scenes ------------------------------------------------------------------------------

    /// <summary>A builder for the scene of that name (or path ending in it), or null.</summary>
    internal Action<Scene>? FindScene(string sceneName)
    {
        if (file is null || Kind != BundleKind.Scenes) return null;
        var name = sceneName;
        int slash = name.LastIndexOf('/');
        if (!index.TryGetValue(name, out var i) && !(slash >= 0 && index.TryGetValue(name[(slash + 1)..], out i))) return null;
        var entry = file.Entries[i];
        if (entry.Kind != AssetKind.Scene) return null;
        var data = file.Data;
        return scene => BuildScene(data, entry, scene);
    }

    private void BuildScene(byte[] data, BundleFile.Entry entry, Scene scene)
    {
        SceneNode node;
        try
        {
            node = AssetDecoder.ReadScene(new ByteReader(data, entry.Offset, entry.Length));
        }
        catch (BundleFormatException e)
        {
            Debug.LogError($"Asset bundle {Name}: scene '{entry.Name}' is damaged: {e.Message}");
            return;
        }
        var roots = TemplateMaterializer.MaterializeAll(node.Roots, ResolveReference, Name + "/" + entry.Name, sceneRoots: true);
        foreach (var root in roots) root.MoveToScene(scene);
    }

    // ---- unloading ---------------------------------------------------------------------------

    /// <summary>Closes the bundle. Objects loaded from it stay alive unless <paramref name="unloadAllLoadedObjects"/>,
    /// which destroys them.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (file is null) return;
        if (unloadAllLoadedObjects)
            for (int i = 0; i < strong.Length; i++)
                if (Cached(i) is { } obj) AssetMemory.UnloadAsset(obj);
        Array.Clear(strong);
        Array.Clear(weak);
        file = null;
        OpenBundles.Remove(this);
    }

    /// <summary>Lets the collector take the assets nothing else holds (see <see cref="Resources.UnloadUnusedAssets"/>).</summary>
    internal void ReleaseHolds()
    {
        for (int i = 0; i < strong.Length; i++)
        {
            if (strong[i] is { } s) weak[i] = new WeakReference<EngineObject>(s);
            strong[i] = null;
        }
    }

    internal void RetakeHolds()
    {
        for (int i = 0; i < strong.Length; i++) Cached(i);
    }

    public override string ToString() => Name;
}
