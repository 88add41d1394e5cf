namespace Engine.Assets;

/// <summary>
/// A field value of a template or scene as written in the content: a scalar text, a list, a mapping,
/// or a reference (to an asset, an object of the same tree, a procedural mesh, a sprite of an atlas).
/// Values are converted to the field's type when the object is made, so one stored form serves every
/// field type. <see cref="Line"/> is the source line, known only while building.
/// </summary>
public abstract class ValueNode
{
    /// <summary>How deep a field value may nest in lists and mappings (the value itself is at depth 0) and still load.</summary>
    public const int MaxNesting = 64;

    public int Line { get; init; }
}

public sealed class NullValue : ValueNode
{
    public static readonly NullValue Instance = new();
}

public sealed class ScalarValue(string text) : ValueNode
{
    public string Text { get; } = text;
}

public sealed class ListValue(IReadOnlyList<ValueNode> items) : ValueNode
{
    public IReadOnlyList<ValueNode> Items { get; } = items;
}

public sealed class MapValue(IReadOnlyList<KeyValuePair<string, ValueNode>> entries) : ValueNode
{
    public IReadOnlyList<KeyValuePair<string, ValueNode>> Entries { get; } = entries;

    public ValueNode? Get(string key)
    {
        foreach (var e in Entries)
            if (string.Equals(e.Key, key, StringComparison.OrdinalIgnoreCase)) return e.Value;
        return null;
    }
}

/// <summary>An asset of a bundle set: the bundle's file name and the asset's name in it.</summary>
public sealed class AssetRefValue(string bundle, string asset) : ValueNode
{
    public string Bundle { get; } = bundle;
    public string Asset { get; } = asset;
}

/// <summary>An object of the same template or scene, by path ("" is the template's root).</summary>
public sealed class ObjectRefValue(string path) : ValueNode
{
    public string Path { get; } = path;
}

/// <summary>A procedural mesh by name ("Cube", "Cylinder" …), made by <see cref="Rendering.MeshPrimitives"/>.</summary>
public sealed class PrimitiveValue(string name) : ValueNode
{
    public string Name { get; } = name;
}

/// <summary>A sprite of a sprite atlas that may be loaded later (see <see cref="Rendering.SpriteAtlasManager"/>).</summary>
public sealed class AtlasSpriteValue(string atlas, string sprite) : ValueNode
{
    public string Atlas { get; } = atlas;
    public string Sprite { get; } = sprite;
}
