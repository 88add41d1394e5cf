namespace Engine.Scenes;

/// <summary>While an object tree is cloned: maps each original object and component to its copy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it belongs to the cloned tree, else the original itself
    /// (references to assets and to objects outside the tree are shared).</summary>
    public T? Remap<T>(T? original) where T : EngineObject =>
        original is not null && map.TryGetValue(original, out var copy) ? (T)copy : original;

    public object? RemapObject(object? original) =>
        original is EngineObject e && map.TryGetValue(e, out var copy) ? copy : original;
}
