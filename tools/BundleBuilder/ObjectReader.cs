/*
 * Turns parsed value trees into the node trees of scenes and objects, refusing bad content with a
 * file line and field name. ReadScene passes each entry of its list to ReadObject, which calls
 * itself for children and hands rectangles and components to ReadRect and ReadComponent. An
 * object's own switches and vectors become typed values through Convert, while rect and component
 * fields are stored as raw value nodes. The first broken rule throws a ContentFault, so no partly
 * filled tree is returned.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;

namespace BundleBuilder;

/// <summary>
/// Reads the object form of templates and scenes:
/// <code>
/// name: Car            # templates take the file's name
/// tag: Untagged
/// layer: 8
/// active: true
/// position: [0, 0, 0]
/// rotation: [0, 90, 0] # euler degrees
/// scale: [1, 1, 1]
/// rect:                # UI objects: a rectangle transform (anchors, pivot, anchoredPosition, sizeDelta, offsets)
///   anchorMin: [0, 0]
/// prefab: Prefabs/Cars/Taxi   # scenes only: an instance of a template, with the keys above on top
/// components:
///   - type: MeshFilter
///     mesh: {primitive: Cube}
///   - Collider          # a component with no fields
/// children:
///   - name: Wheel
/// </code>
/// </summary>
internal static class ObjectReader
{
    /// <summary>
    /// Keys are compared with exact case, before any of them is read, so a misspelled key is
    /// reported instead of ignored. A key added to ReadObject must be listed here too, or it is
    /// refused first.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "prefab", "rect", "components", "children"];

    // The rectangle of a UI object, by the names its rectangle transform gives them.
    private static readonly (string Key, string Property)[] RectKeys =
    [
        ("anchorMin", "AnchorMin"), ("anchorMax", "AnchorMax"), ("pivot", "Pivot"), ("anchoredPosition", "AnchoredPosition"),
        ("sizeDelta", "SizeDelta"), ("offsetMin", "OffsetMin"), ("offsetMax", "OffsetMax"),
    ];

    /// <summary>
    /// Counts nesting from the given object as level 0. A non-null forcedName marks a template's
    /// root, which is named after its file.
    /// </summary>
    public static ObjectNode ReadObject(ValueNode value, string? forcedName, bool allowPrefab) => ReadObject(value, forcedName, allowPrefab, 0);

    private static ObjectNode ReadObject(ValueNode value, string? forcedName, bool allowPrefab, int depth)
    {
        if (value is not MapValue map) throw new ContentFault(value.Line, "", "an object is written as a mapping (name, components, children …)");
        foreach (var (k, v) in map.Entries)
            if (!ObjectKeys.Contains(k)) throw new ContentFault(v.Line, k, $"unknown object key (expected one of {string.Join(", ", ObjectKeys)})");

        var node = new ObjectNode { Line = map.Line };
        var name = map.Get("name");
        if (forcedName is not null)
        {
            // Repeating the forced name is accepted; only a different one is refused.
            if (name is ScalarValue n && n.Text != forcedName) throw new ContentFault(n.Line, "name", $"a template's root takes the file's name '{forcedName}'; leave the name out");
            node.Name = forcedName;
        }
        else if (name is not null)
        {
            node.Name = Text(name, "name");
        }
        else if (map.Get("prefab") is null)
        {
            // An object with neither name nor prefab stops here; one with a prefab gets its name
            // below, once the path is known.
            throw new ContentFault(map.Line, "name", "every object needs a name");
        }
        if (map.Get("tag") is { } tag) node.Tag = Text(tag, "tag");
        if (map.Get("layer") is { } layer)
        {
            // Text such as 8.5 fails to parse, while 32 and -1 parse but fall outside the range;
            // both end in the same fault.
            if (!int.TryParse(Text(layer, "layer"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) || l is < 0 or > 31)
                throw new ContentFault(layer.Line, "layer", "a layer is a number from 0 to 31");
            node.Layer = l;
        }
        // An absent key assigns nothing, so the node keeps the value it was created with.
        if (map.Get("active") is { } active) node.Active = (bool)Convert(active, typeof(bool), "active")!;
        if (map.Get("position") is { } pos) node.Position = (Vector3)Convert(pos, typeof(Vector3), "position")!;
        if (map.Get("rotation") is { } rot) node.Rotation = (Vector3)Convert(rot, typeof(Vector3), "rotation")!;
        if (map.Get("scale") is { } scale) node.Scale = (Vector3)Convert(scale, typeof(Vector3), "scale")!;
        if (map.Get("prefab") is { } prefab)
        {
            if (!allowPrefab) throw new ContentFault(prefab.Line, "prefab", "only objects of scenes can be template instances");
            // A plain path and a value already parsed as an asset reference are both brought to
            // the stored form, so the name taken from it below works for either.
            node.Prefab = prefab switch
            {
                ScalarValue s => new PendingAssetRef(s.Text) { Line = s.Line }.AsStored(),
                PendingAssetRef p => p.AsStored(),
                _ => throw new ContentFault(prefab.Line, "prefab", "a template is named by its path (Prefabs/Cars/Taxi)"),
            };
            // A written name wins; otherwise an instance of Prefabs/Cars/Taxi is called Taxi.
            if (name is null) node.Name = LastSegment(node.Prefab.Asset);
        }
        // Added before the listed components, so the rectangle transform comes first wherever the
        // rect key stands in the mapping.
        if (map.Get("rect") is { } rect) node.Components.Add(ReadRect(rect));
        if (map.Get("components") is { } comps)
        {
            if (comps is not ListValue list) throw new ContentFault(comps.Line, "components", "components are a list");
            foreach (var c in list.Items) node.Components.Add(ReadComponent(c));
        }
        if (map.Get("children") is { } children)
        {
            if (children is not ListValue list) throw new ContentFault(children.Line, "children", "children are a list");
            // What the loader would refuse is refused here, where the file and line are known.
            if (list.Items.Count > 0 && depth + 1 > ObjectNode.MaxNesting)
                throw new ContentFault(list.Items[0].Line, "children", $"objects nest at most {ObjectNode.MaxNesting} levels of children deep");
            // Children have no forced name, so each needs its own name or a prefab. Passing
            // allowPrefab on keeps a ban on instances in force at every depth.
            foreach (var c in list.Items) node.Children.Add(ReadObject(c, null, allowPrefab, depth + 1));
        }
        return node;
    }

    /// <summary>A UI object's <c>rect:</c> mapping, stored as its rectangle transform with the fields in the order written
    /// (anchors and pivot before positions, whatever the order, since the transform keeps the anchored position).</summary>
    private static ComponentNode ReadRect(ValueNode value)
    {
        if (value is not MapValue map) throw new ContentFault(value.Line, "rect", "a rect is a mapping (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, offsetMin, offsetMax)");
        var c = new ComponentNode("Engine.UI.RectTransform") { Line = map.Line };
        // Collected first, then sorted by rank. The sort is stable, so keys of equal rank keep
        // their written order: offsetMin, sizeDelta, pivot is stored as Pivot, SizeDelta,
        // OffsetMin.
        var fields = new List<KeyValuePair<string, ValueNode>>();
        foreach (var (k, v) in map.Entries)
        {
            // Case is ignored here, unlike for object keys, and the property name from the table
            // is what gets stored.
            int i = Array.FindIndex(RectKeys, r => string.Equals(r.Key, k, StringComparison.OrdinalIgnoreCase));
            if (i < 0) throw new ContentFault(v.Line, "rect." + k, $"unknown rect key (expected one of {string.Join(", ", RectKeys.Select(r => r.Key))})");
            // The result is dropped: the conversion only proves that the value is a Vector2 while
            // the line is known. The raw value is stored.
            Convert(v, typeof(Vector2), "rect." + k);
            fields.Add(new(RectKeys[i].Property, v));
        }
        // Anchors and pivot first: offsets are measured from them.
        foreach (var f in fields.OrderBy(f => f.Key is "AnchorMin" or "AnchorMax" or "Pivot" ? 0 : f.Key == "SizeDelta" ? 1 : f.Key == "AnchoredPosition" ? 2 : 3))
            c.Fields.Add(f);
        return c;
    }

    /// <summary>
    /// Type and field names are taken as written, with no check here that such a type or field
    /// exists.
    /// </summary>
    private static ComponentNode ReadComponent(ValueNode value)
    {
        if (value is ScalarValue s) return new ComponentNode(s.Text) { Line = s.Line };
        if (value is not MapValue map || map.Get("type") is not ScalarValue type)
            throw new ContentFault(value.Line, "type", "a component is a type name, or a mapping with 'type' and its fields");
        var c = new ComponentNode(type.Text) { Line = map.Line };
        foreach (var (k, v) in map.Entries)
        {
            // The type is already in the node and enabled has its own property, so neither may end
            // up among the fields.
            if (k == "type") continue;
            if (k == "enabled")
            {
                c.Enabled = (bool)Convert(v, typeof(bool), "enabled")!;
                continue;
            }
            CheckNesting(v, 0, k);
            c.Fields.Add(new(k, v));
        }
        return c;
    }

    /// <summary>
    /// The field's own value is depth 0: in [[1]] the outer list is 0, the inner list 1 and the
    /// number 2. Checking before descending also bounds this method's own recursion.
    /// </summary>
    private static void CheckNesting(ValueNode value, int depth, string field)
    {
        if (depth > ValueNode.MaxNesting)
            throw new ContentFault(value.Line, field, $"a value nests at most {ValueNode.MaxNesting} levels of lists and mappings deep");
        switch (value)
        {
            case ListValue list:
                foreach (var item in list.Items) CheckNesting(item, depth + 1, field);
                break;
            case MapValue map:
                foreach (var entry in map.Entries) CheckNesting(entry.Value, depth + 1, field);
                break;
        }
    }

    /// <summary>
    /// An empty list gives a scene without roots. One faulty object ends the reading of the whole
    /// scene.
    /// </summary>
    public static SceneNode ReadScene(ValueNode value)
    {
        if (value is not MapValue map || map.Get("objects") is not { } objects)
            throw new ContentFault(value.Line, "objects", "a scene is a mapping with the list 'objects'");
        foreach (var (k, v) in map.Entries)
            if (k != "objects") throw new ContentFault(v.Line, k, "unknown scene key (expected objects)");
        if (objects is not ListValue list) throw new ContentFault(objects.Line, "objects", "objects are a list");
        var scene = new SceneNode();
        foreach (var o in list.Items) scene.Roots.Add(ReadObject(o, null, allowPrefab: true));
        return scene;
    }

    public static string Text(ValueNode v, string field) =>
        v is ScalarValue s ? s.Text : throw new ContentFault(v.Line, field, "expected a single value");

    /// <summary>
    /// Adds the field name to a conversion failure and rethrows it as a ContentFault. The
    /// exception's own line is preferred, as it may point inside a list or mapping; without a
    /// positive one, the line of the whole value is used.
    /// </summary>
    public static object? Convert(ValueNode v, Type type, string field)
    {
        try
        {
            return ValueConverter.Convert(v, type, NoReferences.Instance);
        }
        catch (ContentException e)
        {
            throw new ContentFault(e.Line > 0 ? e.Line : v.Line, field, e.Message);
        }
    }

    /// <summary>
    /// Prefabs/Cars/Taxi has its last slash at index 12, so the text from 13, Taxi, is returned. A
    /// path without a slash comes back whole.
    /// </summary>
    public static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>
    /// Passed to the converter because the values converted here are plain switches and vectors. A
    /// reference among them throws, and Convert turns that into a fault for the field. Component
    /// fields can still hold references, since they are not converted here.
    /// </summary>
    private sealed class NoReferences : IContentContext
    {
        public static readonly NoReferences Instance = new();
        public object? ResolveAsset(AssetRefValue reference, Type type) => throw new ContentException("no reference is allowed here", reference.Line);
        public object? ResolveObject(ObjectRefValue reference, Type type) => throw new ContentException("no reference is allowed here", reference.Line);
        public object? ResolvePrimitive(PrimitiveValue primitive) => throw new ContentException("no reference is allowed here", primitive.Line);
        public Engine.Rendering.Sprite? ResolveAtlasSprite(AtlasSpriteValue reference, Action<Engine.Rendering.Sprite>? late) => throw new ContentException("no reference is allowed here", reference.Line);
    }
}
