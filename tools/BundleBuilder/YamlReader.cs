using Engine.Assets;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using Tokens = YamlDotNet.Core.Tokens;

namespace BundleBuilder;

/// <summary>
/// Reads a YAML (or JSON) file into stored values with their lines. Mappings of one of the reference
/// forms become references: {asset: Folder/name}, {object: path}, {primitive: Cube},
/// {atlas: tag, sprite: name}. A plain ~, null or empty value is empty; quoted texts stay texts.
/// The values are built from the parser's events with a stack of our own, so no nesting, however deep,
/// can overflow the builder's stack; how deep a template may nest is for the template reader to say.
/// </summary>
internal static class YamlReader
{
    private sealed class Open(bool isMap, int line)
    {
        public readonly bool IsMap = isMap;
        public readonly int Line = line;
        public readonly List<ValueNode> Items = [];
        public readonly List<KeyValuePair<string, ValueNode>> Entries = [];
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
        public string? PendingKey;
    }

    public static ValueNode Read(string text)
    {
        var parser = new Parser(new StringReader(text));
        try
        {
            return Build(parser);
        }
        catch (YamlException e)
        {
            throw new ContentFault((int)e.Start.Line, "", "not valid YAML: " + (e.InnerException?.Message ?? e.Message));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The YAML library gives up on some malformed input with a bare state error and no place;
            // find the place and the cause ourselves.
            var (line, cause) = Explain(text, e);
            throw new ContentFault(line, "", "not valid YAML: " + cause);
        }
    }

    private static ValueNode Build(Parser parser)
    {
        var stack = new Stack<Open>();
        ValueNode? root = null;
        int documents = 0;
        while (parser.MoveNext())
        {
            var ev = parser.Current!;
            int line = (int)ev.Start.Line;
            switch (ev)
            {
                case DocumentStart:
                    if (++documents > 1) throw new ContentFault(line, "", "one document per file");
                    break;
                case AnchorAlias:
                    throw new ContentFault(line, "", "aliases and anchors are not supported");
                case Scalar s:
                    if (stack.Count > 0 && stack.Peek() is { IsMap: true, PendingKey: null } map)
                    {
                        if (!map.Keys.Add(s.Value)) throw new ContentFault(line, s.Value, "the key appears twice");
                        map.PendingKey = s.Value;
                        break;
                    }
                    ValueNode scalar = s.Style == ScalarStyle.Plain && s.Value is "" or "~" or "null" or "Null" or "NULL"
                        ? new NullValue { Line = line }
                        : new ScalarValue(s.Value) { Line = line };
                    Add(stack, scalar, ref root);
                    break;
                case MappingStart:
                case SequenceStart:
                    if (stack.Count > 0 && stack.Peek() is { IsMap: true, PendingKey: null }) throw new ContentFault(line, "", "mapping keys must be plain names");
                    stack.Push(new Open(ev is MappingStart, line));
                    break;
                case MappingEnd:
                case SequenceEnd:
                {
                    var done = stack.Pop();
                    ValueNode node = done.IsMap
                        ? AsReference(done.Entries, done.Line) ?? new MapValue(done.Entries) { Line = done.Line }
                        : new ListValue(done.Items.ToArray()) { Line = done.Line };
                    Add(stack, node, ref root);
                    break;
                }
            }
        }
        return root ?? new MapValue([]);
    }

    private static void Add(Stack<Open> stack, ValueNode node, ref ValueNode? root)
    {
        if (stack.Count == 0)
        {
            root = node;
            return;
        }
        var parent = stack.Peek();
        if (!parent.IsMap)
        {
            parent.Items.Add(node);
            return;
        }
        parent.Entries.Add(new(parent.PendingKey!, node));
        parent.PendingKey = null;
    }

    /// <summary>The line and cause of a failure the YAML library reported without either.</summary>
    private static (int Line, string Cause) Explain(string text, Exception failure)
    {
        // What it stumbles on in practice is a flow list or mapping left open: find the one still open.
        var open = new Stack<(char Bracket, int Line)>();
        int line = 1;
        var scanner = new Scanner(new StringReader(text));
        try
        {
            while (scanner.MoveNext())
            {
                var token = scanner.Current!;
                line = (int)token.Start.Line;
                switch (token)
                {
                    case Tokens.FlowSequenceStart: open.Push(('[', line)); break;
                    case Tokens.FlowMappingStart: open.Push(('{', line)); break;
                    case Tokens.FlowSequenceEnd or Tokens.FlowMappingEnd when open.Count > 0: open.Pop(); break;
                }
            }
        }
        catch (Exception e) when (e is YamlException or InvalidOperationException or ArgumentException)
        {
            if (e is YamlException y) line = (int)y.Start.Line;
        }
        if (open.Count > 0)
        {
            var (bracket, at) = open.Peek();
            return (at, $"the '{bracket}' on line {at} is never closed");
        }
        return (line, failure.Message);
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
