using Engine.Scenes;

namespace VarekEngine;

/// <summary>Every singleton component created in this process, so that a restart can destroy them in one call.</summary>
public static class SingletonRegistry
{
    private static readonly List<Component> singles = new();

    public static IReadOnlyList<Component> SingleBuffer => singles;

    public static void AddSingle(Component single)
    {
        bool known = false;
        foreach (var s in singles)
            if (ReferenceEquals(s, single)) known = true;
        if (!known) singles.Add(single);
        Log.Critical("single count:" + singles.Count);
    }

    /// <summary>
    /// Destroys the scene object of every registered singleton at the end of the frame and empties the
    /// list. Entries already destroyed (a refused duplicate, one destroyed by other means) are passed over.
    /// </summary>
    public static void Clear()
    {
        var entries = singles.ToArray();
        singles.Clear();
        foreach (var single in entries)
        {
            if (single == null) continue;
            var holder = single.SceneObject;
            if (holder == null) continue;
            Log.Debug("single: " + holder);
            EngineObject.Destroy(holder);
        }
    }

    internal static void Reset() => singles.Clear();
}
