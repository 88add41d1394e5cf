using Engine.Scenes;

namespace Engine.Assets;

/// <summary>Keeps count of the objects loaded from bundles and built-in resources, and unloads them.</summary>
internal static class AssetMemory
{
    private static readonly List<WeakReference<EngineObject>> Loaded = new();

    public static void Track(EngineObject obj)
    {
        if (Loaded.Count > 64 && Loaded.Count % 64 == 0) Prune();
        Loaded.Add(new WeakReference<EngineObject>(obj));
    }

    /// <summary>Loaded objects still in memory and not destroyed.</summary>
    public static int LiveCount()
    {
        Prune();
        return Loaded.Count;
    }

    public static void UnloadAsset(EngineObject obj) => EngineObject.DestroyImmediate(obj);

    private static void Prune() =>
        Loaded.RemoveAll(static w => !w.TryGetTarget(out var t) || t.IsDestroyed);
}
