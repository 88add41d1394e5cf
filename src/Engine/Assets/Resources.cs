using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// The built-in resources: a folder of bundle files packaged with the program ("Resources" beside it),
/// one bundle per content folder, addressed by path ("Config/skin" is the asset skin of config.ld;
/// "UI/Common/button" the asset button of ui.common.ld). Paths ignore case. Bundles open on first use
/// and stay open; loaded assets are shared until <see cref="UnloadUnusedAssets"/> frees those nothing
/// holds. Main thread only.
/// </summary>
public static class Resources
{
    private static string? folder;
    // Whether the line about an empty or missing folder was written for the current folder.
    private static bool emptyFolderReported;
    private static readonly Dictionary<string, AssetBundle?> Bundles = new(StringComparer.OrdinalIgnoreCase);
    private static readonly BuiltinSceneSource Scenes = new();

    /// <summary>The built-in resources folder; setting it closes what was opened from the previous one.</summary>
    public static string Folder
    {
        get => folder ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set
        {
            Close();
            folder = value;
            emptyFolderReported = false;
        }
    }

    /// <summary>The scenes of the built-in resources, by name ("game") or by path ("Scenes/city2").</summary>
    public static ISceneSource SceneSource => Scenes;

    /// <summary>The asset at <paramref name="path"/> (without extension), or null.</summary>
    public static EngineObject? Load(string path)
    {
        if (!Split(path, out var bundle, out var asset)) return null;
        return GetBundle(bundle + ".ld")?.LoadAsset(asset);
    }

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>Every asset under the folder <paramref name="folderPath"/> and its subfolders, bundle by bundle in name order.</summary>
    public static EngineObject[] LoadAll(string folderPath)
    {
        // Scripts pass nil for a missing path; that names no folder rather than all of them.
        if (folderPath is null) return [];
        var prefix = BundleName(folderPath.Trim('/'));
        var list = new List<EngineObject>();
        foreach (var file in ListBundles(".ld"))
        {
            var bare = file[..^3];
            if (prefix.Length > 0 && bare != prefix && !bare.StartsWith(prefix + ".", StringComparison.Ordinal)) continue;
            if (GetBundle(file) is { } b) list.AddRange(b.LoadAllAssets());
        }
        return list.ToArray();
    }

    public static T[] LoadAll<T>(string folderPath) where T : class => LoadAll(folderPath).OfType<T>().ToArray();

    /// <summary>Asks the running host to load a built-in scene at the end of the frame.</summary>
    public static bool LoadScene(string path, LoadSceneMode mode)
    {
        var host = GameHost.Current;
        if (host is null) return false;
        host.Scenes.AddSource(Scenes);
        return host.Scenes.LoadScene(path, mode);
    }

    /// <summary>Destroys one loaded asset now; it reads as null from then on.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null) return;
        AssetMemory.UnloadAsset(asset);
    }

    /// <summary>
    /// Frees every loaded asset (from built-in resources and from open bundles) that nothing references
    /// any more, and returns how many went. An asset still held anywhere is kept, and loading it again
    /// gives the same object. Runs a full collection, so call it at quiet moments (scene changes).
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        int before = AssetMemory.LiveCount();
        var open = AssetBundle.GetAllLoadedAssetBundles();
        foreach (var b in open) b.ReleaseHolds();
        foreach (var b in Bundles.Values) b?.ReleaseHolds();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var b in open) b.RetakeHolds();
        foreach (var b in Bundles.Values) b?.RetakeHolds();
        return Math.Max(0, before - AssetMemory.LiveCount());
    }

    /// <summary>Number of loaded assets still in memory.</summary>
    public static int LoadedAssetCount => AssetMemory.LiveCount();

    /// <summary>Closes the built-in bundles (their loaded assets stay alive).</summary>
    public static void Close()
    {
        foreach (var b in Bundles.Values) b?.Unload(false);
        Bundles.Clear();
    }

    internal static string BundleName(string folderPath) => folderPath.ToLowerInvariant().Replace('/', '.');

    private static bool Split(string? path, out string bundle, out string asset)
    {
        path = (path ?? "").Trim('/');
        int slash = path.LastIndexOf('/');
        bundle = slash < 0 ? "" : BundleName(path[..slash]);
        asset = path[(slash + 1)..];
        return slash > 0 && asset.Length > 0;
    }

    private static IEnumerable<string> ListBundles(string extension)
    {
        if (!Directory.Exists(Folder))
        {
            ReportEmptyFolder();
            return [];
        }
        var files = Directory.GetFiles(Folder, "*" + extension)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Select(n => n.ToLowerInvariant())
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (files.Length == 0) ReportEmptyFolder();
        return files;
    }

    /// <summary>
    /// One line, once per folder, when a load finds nothing because the folder is missing or holds no
    /// bundles at all: otherwise every load of a broken install would fail without a word.
    /// </summary>
    private static void ReportEmptyFolder()
    {
        if (emptyFolderReported) return;
        bool exists = Directory.Exists(Folder);
        if (exists && (Directory.EnumerateFiles(Folder, "*.ld").Any() || Directory.EnumerateFiles(Folder, "*.u3d").Any())) return;
        emptyFolderReported = true;
        Debug.LogWarning(exists
            ? $"Built-in resources folder {Folder} holds no bundles; nothing loads from it."
            : $"Built-in resources folder {Folder} does not exist; nothing loads from it.");
    }

    private static AssetBundle? GetBundle(string file)
    {
        if (Bundles.TryGetValue(file, out var b)) return b;
        // Bundle names never hold separators; one that does (from a damaged reference) stays outside.
        if (file.IndexOfAny(['/', '\\', ':']) >= 0 || file.StartsWith("..", StringComparison.Ordinal)) return null;
        var path = Path.Combine(Folder, file);
        if (!File.Exists(path))
        {
            ReportEmptyFolder();
            Bundles[file] = null;
            return null;
        }
        try
        {
            b = AssetBundle.Open(path, GetBundle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException)
        {
            Debug.LogError($"Built-in resources {path} could not be opened: {e.Message}");
            b = null;
        }
        Bundles[file] = b;
        return b;
    }

    private sealed class BuiltinSceneSource : ISceneSource
    {
        private readonly BundleSceneSource bundles = new();

        // A scene of an open asset bundle (an update) wins over the built-in one of the same name.
        public Action<Scene>? Find(string sceneName) => bundles.Find(sceneName) ?? FindBuiltIn(sceneName);

        private static Action<Scene>? FindBuiltIn(string sceneName)
        {
            var path = sceneName.Trim('/');
            int slash = path.LastIndexOf('/');
            if (slash > 0) return GetBundle(BundleName(path[..slash]) + ".u3d")?.FindScene(path[(slash + 1)..]);
            foreach (var file in ListBundles(".u3d"))
                if (GetBundle(file)?.FindScene(path) is { } found) return found;
            return null;
        }
    }
}
