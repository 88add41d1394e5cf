/*
 * Resolves content paths against the index of built items. Resolve walks an object tree and
 * changes it in place, Rewrite descends into nested values, and both end in Lookup, as does
 * Texture. Lookup also records the dependency between bundles and the asset's kind, which KindOf
 * can answer only afterwards.
 */
using Engine.Assets;

namespace BundleBuilder;

/// <summary>Turns asset references by content path into (bundle, asset) pairs and notes which bundle needs which.</summary>
internal sealed class References(Dictionary<string, ContentBuild.Item> index, Dictionary<string, SortedSet<string>> dependencies)
{
    private readonly Dictionary<(string, string), AssetKind> kinds = new();

    /// <summary>
    /// Gives 0 for a pair that Lookup has not yet returned.
    /// </summary>
    public AssetKind KindOf(AssetRefValue r) => kinds.TryGetValue((r.Bundle, r.Asset), out var k) ? k : 0;

    public AssetRefValue Lookup(string path, int line, string field, string fromBundle)
    {
        path = path.Trim().Trim('/');
        int dot = path.LastIndexOf('.');
        int slash = path.LastIndexOf('/');
        // The full path is tried first, so names containing dots still match. "Textures/wall.png"
        // then falls back to "Textures/wall", while "v1.2/wall" is not cut, its last dot being
        // before the slash.
        if (!index.TryGetValue(path, out var item) && dot > slash && dot > 0) index.TryGetValue(path[..dot], out item);
        if (item is null) throw new ContentFault(line, field, $"no asset '{path}' in the content (write its folder path and name without extension)");
        if (item.Kind == AssetKind.Scene) throw new ContentFault(line, field, $"'{path}' is a scene, which cannot be referenced");
        if (item.Bundle != fromBundle && dependencies.TryGetValue(fromBundle, out var deps)) deps.Add(item.Bundle);
        kinds[(item.Bundle, item.Name)] = item.Kind;
        return new AssetRefValue(item.Bundle, item.Name) { Line = line };
    }

    public ValueNode Texture(ValueNode v, string fromBundle, string field) => v switch
    {
        PendingAssetRef p => Lookup(p.Path, p.Line, field, fromBundle),
        NullValue => v,
        _ => throw new ContentFault(v.Line, field, "a texture is written {asset: Folder/name}"),
    };

    /// <summary>
    /// An empty bundle marks a prefab still holding a content path; resolved ones are left alone.
    /// </summary>
    public void Resolve(ObjectNode node, string fromBundle)
    {
        if (node.Prefab is { Bundle: "" } p) node.Prefab = Lookup(p.Asset, p.Line, "prefab", fromBundle);
        foreach (var c in node.Components)
            for (int i = 0; i < c.Fields.Count; i++)
                c.Fields[i] = new(c.Fields[i].Key, Rewrite(c.Fields[i].Value, fromBundle, c.Fields[i].Key));
        foreach (var child in node.Children) Resolve(child, fromBundle);
    }

    /// <summary>
    /// Lists and maps are rebuilt with their own line kept, and faults deep inside them name the
    /// component's outer field.
    /// </summary>
    private ValueNode Rewrite(ValueNode v, string fromBundle, string field) => v switch
    {
        PendingAssetRef p => Lookup(p.Path, p.Line, field, fromBundle),
        ListValue l => new ListValue(l.Items.Select(x => Rewrite(x, fromBundle, field)).ToArray()) { Line = l.Line },
        MapValue m => new MapValue(m.Entries.Select(e => new KeyValuePair<string, ValueNode>(e.Key, Rewrite(e.Value, fromBundle, field))).ToArray()) { Line = m.Line },
        _ => v,
    };
}
