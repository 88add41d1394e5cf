using Engine.Assets;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace BundleBuilder;

/// <summary>
/// Reads a YAML (or JSON) file into stored values with their lines. Mappings of one of the reference
/// forms become references: {asset: Folder/name}, {object: path}, {primitive: Cube},
/// {atlas: tag, sprite: name}. A plain ~, null or empty value is empty; quoted texts stay texts.
/// </summary>
internal static class YamlReader
{
    public static ValueNode Read(string text)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new ContentFault((int)e.Start.Line, "", "not valid YAML: " + (e.InnerException?.Message ?? e.Message));
        }
        if (stream.Documents.Count == 0) return new MapValue([]);
        if (stream.Documents.Count > 1) throw new ContentFault((int)stream.Documents[1].RootNode.Start.Line, "", "one document per file");
        return Convert(stream.Documents[0].RootNode);
    }

    private static ValueNode Convert(YamlNode node)
    {
        int line = (int)node.Start.Line;
        switch (node)
        {
            case YamlScalarNode s:
                if (s.Style == ScalarStyle.Plain && s.Value is null or "" or "~" or "null" or "Null" or "NULL") return new NullValue { Line = line };
                return new ScalarValue(s.Value ?? "") { Line = line };
            case YamlSequenceNode seq:
                return new ListValue(seq.Children.Select(Convert).ToArray()) { Line = line };
            case YamlMappingNode map:
            {
                var entries = new List<KeyValuePair<string, ValueNode>>();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var (k, v) in map.Children)
                {
                    if (k is not YamlScalarNode ks || ks.Value is null) throw new ContentFault((int)k.Start.Line, "", "mapping keys must be plain names");
                    if (!seen.Add(ks.Value)) throw new ContentFault((int)k.Start.Line, ks.Value, "the key appears twice");
                    entries.Add(new(ks.Value, Convert(v)));
                }
                return AsReference(entries, line) ?? new MapValue(entries) { Line = line };
            }
            default:
                throw new ContentFault(line, "", "aliases and anchors are not supported");
        }
    }

    private static ValueNode? AsReference(List<KeyValuePair<string, ValueNode>> entries, int line)
    {
        string? Get(string key) => entries.FirstOrDefault(e => e.Key == key).Value is ScalarValue s ? s.Text : null;
        var keys = entries.Select(e => e.Key).Order(StringComparer.Ordinal).ToArray();
        if (keys.SequenceEqual(["asset"]) && Get("asset") is { } asset) return new PendingAssetRef(asset) { Line = line };
        if (keys.SequenceEqual(["object"]) && Get("object") is { } obj) return new ObjectRefValue(obj) { Line = line };
        if (keys.SequenceEqual(["primitive"]) && Get("primitive") is { } prim) return new PrimitiveValue(prim) { Line = line };
        if (keys.SequenceEqual(["atlas", "sprite"]) && Get("atlas") is { } atlas && Get("sprite") is { } sprite)
            return new AtlasSpriteValue(atlas, sprite) { Line = line };
        return null;
    }
}

/// <summary>An asset reference by content path, before the builder knows which bundle holds it.</summary>
internal sealed class PendingAssetRef(string path) : ValueNode
{
    public string Path { get; } = path;

    /// <summary>An unresolved stored reference: no bundle yet, the content path as the asset.</summary>
    public AssetRefValue AsStored() => new("", Path) { Line = Line };
}
