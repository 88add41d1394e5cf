using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Scripting.Modules;

/// <summary>
/// The message and enum types loaded into one "pb" module, by full name with a leading dot, and the
/// module's options. Loading a type again replaces it; field references resolve by name on use.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> types = new(StringComparer.Ordinal);
    /// <summary>
    /// A view of the same dictionary that takes a char span as key, so the byte lookup can search
    /// from a stack buffer without making a string.
    /// </summary>
    private readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> byChars;
    /// <summary>
    /// Full names in the order they were first loaded; loading a type again keeps its place. Names
    /// hands out this live list, so a caller must not load or remove types while enumerating it.
    /// </summary>
    private readonly List<string> order = [];
    /// <summary>
    /// The last id given to a field or oneof name, so ids start at 1. They are keys of the Lua
    /// table PbNames fills, where a used slot is returned without comparing names: an id given
    /// twice would push the older name.
    /// </summary>
    private int nameIds;

    /// <summary>Names given ids by the last load, for the module to put into its cache of name strings at once.</summary>
    public List<(int Id, byte[] Name)> NewNames { get; } = [];

    public PbSchema() => byChars = types.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Bumped on every change, so fields drop the types they resolved.</summary>
    public int Version { get; private set; }

    public bool EnumAsName { get; set; } = true;
    public Int64Text Int64Mode { get; set; }
    /// <summary>Lists and maps get the metatable set with pb.defaults("*arr" / "*map") (kept in the module's store).</summary>
    public bool ListMetatable { get; set; }
    public bool MapMetatable { get; set; }
    /// <summary>Types given a defaults table of their own with pb.defaults(type, table), by full name.</summary>
    public HashSet<string> CustomDefaults { get; } = new(StringComparer.Ordinal);

    /// <summary>How 64-bit integers outside what 32 bits hold decode: as numbers, "#123" or "#0x7B".</summary>
    public enum Int64Text { Number, Decimal, Hex }

    // Extension fields by the full name of the message they extend, applied whenever that message loads.
    private readonly Dictionary<string, List<PbField>> extensions = new(StringComparer.Ordinal);
    public DefaultsMode Defaults { get; set; } = DefaultsMode.Auto;
    public bool DecodeDefaultArray { get; set; }
    public bool EncodeDefaultValues { get; set; }

    public enum DefaultsMode { Auto, Use, None }

    public PbType? Find(string name) => types.GetValueOrDefault(name);

    // The name last looked up and its type, as of a version: scripts mostly decode and encode one type
    // after another of the same name, and comparing the bytes is cheaper than hashing them again.
    private readonly byte[] lastName = new byte[128];
    private int lastLength = -1, lastVersion;
    private PbType? lastType;

    /// <summary>Looks a name up as scripts give it: with or without the leading dot.</summary>
    public PbType? Find(ReadOnlySpan<byte> name)
    {
        if (lastType is not null && lastVersion == Version && name.Length == lastLength && name.SequenceEqual(lastName.AsSpan(0, lastLength)))
            return lastType;
        var type = Lookup(name);
        if (type is not null && name.Length <= lastName.Length)
        {
            name.CopyTo(lastName);
            lastLength = name.Length;
            lastVersion = Version;
            lastType = type;
        }
        return type;
    }

    private PbType? Lookup(ReadOnlySpan<byte> name)
    {
        if (name.Length == 0 || name.Length > 1024) return null;
        Span<char> chars = stackalloc char[name.Length + 1];
        int n = 0;
        if (name[0] != '.') chars[n++] = '.';
        foreach (byte b in name)
        {
            if (b >= 0x80) return FindSlow(name);
            chars[n++] = (char)b;
        }
        return byChars.TryGetValue(chars[..n], out var type) ? type : null;
    }

    /// <summary>
    /// Reached only with a name that holds a non-ASCII byte, so the decoded text has a first
    /// character to test.
    /// </summary>
    private PbType? FindSlow(ReadOnlySpan<byte> name)
    {
        var text = System.Text.Encoding.UTF8.GetString(name);
        return Find(text[0] == '.' ? text : "." + text);
    }

    public IReadOnlyList<string> Names => order;

    /// <summary>The type after <paramref name="name"/> in load order (the first for null); null at the end or for a name not loaded.</summary>
    public PbType? Next(ReadOnlySpan<byte> name, bool first)
    {
        int at = 0;
        if (!first)
        {
            if (Find(name) is not { } current) return null;
            at = order.IndexOf(current.FullName) + 1;
        }
        return at < order.Count ? types[order[at]] : null;
    }

    public void Clear()
    {
        types.Clear();
        order.Clear();
        extensions.Clear();
        CustomDefaults.Clear();
        Version++;
    }

    public void Remove(PbType type)
    {
        types.Remove(type.FullName);
        order.Remove(type.FullName);
        CustomDefaults.Remove(type.FullName);
        Version++;
    }

    /// <summary>Drops one field of a message type (a declared one or an extension).</summary>
    public void RemoveField(PbType type, PbField field)
    {
        if (extensions.TryGetValue(type.FullName, out var list)) list.Remove(field);
        var declared = Array.FindAll(type.DeclaredFields, f => f != field);
        var fields = Array.FindAll(type.Fields, f => f != field);
        types[type.FullName] = type.WithFields(fields, declared);
        Version++;
    }

    /// <summary>Adds every type of a serialized FileDescriptorSet; on failure nothing is added.</summary>
    public bool Load(byte[] bytes, out string error)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            error = "not a FileDescriptorSet: " + e.Message;
            FailedAt = BadOffset(bytes, 0, bytes.Length, FileDescriptorSet.Descriptor, 0);
            return false;
        }
        var added = new List<PbType>();
        var newExtensions = new List<(string Extendee, PbField Field)>();
        var final = new Dictionary<string, PbType>(StringComparer.Ordinal);
        try
        {
            foreach (var file in set.File)
            {
                string prefix = file.Package.Length == 0 ? "" : "." + file.Package;
                foreach (var e in file.EnumType) added.Add(FromEnum(e, prefix));
                foreach (var m in file.MessageType) AddMessage(m, file, prefix, added, newExtensions);
                foreach (var x in file.Extension) newExtensions.Add(Extension(x, file, prefix));
            }
            // Extensions join the message they extend, whichever load brings it (this one or a later one).
            foreach (var t in added) final[t.FullName] = t;
            var touched = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in added) if (!t.IsEnum && extensions.ContainsKey(t.FullName)) touched.Add(t.FullName);
            foreach (var (extendee, _) in newExtensions) touched.Add(extendee);
            foreach (var name in touched)
            {
                var target = final.GetValueOrDefault(name) ?? types.GetValueOrDefault(name);
                if (target is null || target.IsEnum) continue;
                var fields = new List<PbField>(target.DeclaredFields);
                foreach (var f in extensions.GetValueOrDefault(name) ?? []) fields.Add(f);
                foreach (var (extendee, f) in newExtensions) if (extendee == name) fields.Add(f);
                var seenNumbers = new HashSet<int>();
                var seenNames = new HashSet<string>(StringComparer.Ordinal);
                foreach (var f in fields)
                    if (!seenNumbers.Add(f.Number) || !seenNames.Add(f.Name))
                        throw new FormatException("extension '" + f.Name + "' (" + f.Number + ") of " + name + " takes the name or number of another field");
                final[name] = target.WithFields([.. fields]);
            }
        }
        catch (FormatException e)
        {
            error = e.Message;
            FailedAt = 0;
            return false;
        }
        foreach (var (extendee, f) in newExtensions)
        {
            if (!extensions.TryGetValue(extendee, out var list)) extensions[extendee] = list = [];
            list.Add(f);
        }
        NewNames.Clear();
        foreach (var t in added)
            foreach (var f in t.DeclaredFields)
            {
                NewNames.Add((f.NameId = ++nameIds, f.NameBytes));
                if (f.OneofName is not null) NewNames.Add((f.OneofNameId = ++nameIds, f.OneofNameBytes!));
            }
        foreach (var (_, f) in newExtensions) NewNames.Add((f.NameId = ++nameIds, f.NameBytes));
        foreach (var t in final.Values)
        {
            if (!types.ContainsKey(t.FullName)) order.Add(t.FullName);
            types[t.FullName] = t;
            CustomDefaults.Remove(t.FullName);
        }
        Version++;
        error = "";
        return true;
    }

    /// <summary>Byte offset where the last failed load found the descriptor bytes malformed.</summary>
    public int FailedAt { get; private set; }

    // Walks the bytes along descriptor.proto's own schema to name where they break; the parser does not say.
    private static int BadOffset(byte[] b, int pos, int end, MessageDescriptor message, int depth)
    {
        // Returns the start of the field that breaks, not the exact byte inside it. A nested
        // message returns -1 when nothing in it is wrong.
        while (pos < end)
        {
            int at = pos;
            if (!ReadVarint(b, ref pos, end, out ulong tag) || tag >> 3 == 0) return at;
            int wire = (int)(tag & 7);
            switch (wire)
            {
                case PbWire.Varint:
                    if (!ReadVarint(b, ref pos, end, out _)) return at;
                    break;
                case PbWire.Fixed64:
                    // Compares what is left rather than pos + 8 with end, so the sum cannot
                    // overflow.
                    if (end - pos < 8) return at;
                    pos += 8;
                    break;
                case PbWire.Fixed32:
                    if (end - pos < 4) return at;
                    pos += 4;
                    break;
                case PbWire.Len:
                {
                    // Compared as unsigned before any cast, so an oversized length is caught here
                    // and the casts to int below keep its value.
                    if (!ReadVarint(b, ref pos, end, out ulong n) || n > (ulong)(end - pos)) return at;
                    var field = (int)Math.Min(tag >> 3, int.MaxValue) is var number ? message.FindFieldByNumber(number) : null;
                    // Only known message fields are entered; strings, bytes and unknown fields are
                    // skipped whole. The depth limit bounds the recursion, and deeper messages are
                    // skipped in the same way.
                    if (field?.FieldType == FieldType.Message && depth < 64)
                    {
                        int inner = BadOffset(b, pos, pos + (int)n, field.MessageType, depth + 1);
                        if (inner >= 0) return inner;
                    }
                    pos += (int)n;
                    break;
                }
                default:
                    return at;
            }
        }
        // At the top the walk found nothing although the parser failed, so 0 stands in for an
        // unknown position.
        return depth == 0 ? 0 : -1;
    }

    /// <summary>
    /// Reads seven bits a byte, lowest first: AC 02 gives 0x2C + (2 &lt;&lt; 7) = 300. Fails when
    /// the range ends inside a number or a tenth byte still asks for more; pos has moved by then,
    /// so callers report their saved start.
    /// </summary>
    private static bool ReadVarint(byte[] b, ref int pos, int end, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64 && pos < end; shift += 7)
        {
            byte x = b[pos++];
            value |= (ulong)(x & 0x7F) << shift;
            if (x < 0x80) return true;
        }
        return false;
    }

    private static (string, PbField) Extension(FieldDescriptorProto x, FileDescriptorProto file, string scope)
    {
        if (x.Number < 1) throw new FormatException("extension '" + x.Name + "' in " + (scope.Length == 0 ? file.Name : scope) + " has the invalid number " + x.Number);
        // protoc writes the extendee fully qualified; a hand-made set may not.
        string extendee = x.Extendee.StartsWith('.') ? x.Extendee : "." + x.Extendee;
        return (extendee, PbField.From(x, file, new DescriptorProto()));
    }

    private static void AddMessage(DescriptorProto m, FileDescriptorProto file, string prefix, List<PbType> added,
        List<(string, PbField)> extensions)
    {
        string full = prefix + "." + m.Name;
        // A number below 1 can never be on the wire (and would index before the field table).
        foreach (var f in m.Field)
            if (f.Number < 1) throw new FormatException("field '" + f.Name + "' of " + full + " has the invalid number " + f.Number);
        var fields = new PbField[m.Field.Count];
        for (int i = 0; i < fields.Length; i++) fields[i] = PbField.From(m.Field[i], file, m);
        var type = new PbType(fields)
        {
            FullName = full,
            Name = m.Name,
            IsEnum = false,
            IsMapEntry = m.Options is { MapEntry: true },
            ImplicitDefaults = file.Syntax == "proto3",
            DeclaredFields = fields,
        };
        foreach (var f in type.Fields) type.FieldsByName[f.Name] = f;
        added.Add(type);
        foreach (var e in m.EnumType) added.Add(FromEnum(e, full));
        foreach (var x in m.Extension) extensions.Add(Extension(x, file, full));
        foreach (var nested in m.NestedType) AddMessage(nested, file, full, added, extensions);
    }

    private static PbType FromEnum(EnumDescriptorProto e, string prefix)
    {
        var type = new PbType
        {
            FullName = prefix + "." + e.Name,
            Name = e.Name,
            IsEnum = true,
            FirstEnumValue = e.Value.Count > 0 ? e.Value[0].Number : 0,
        };
        foreach (var v in e.Value)
        {
            type.EnumValues[v.Name] = v.Number;
            type.EnumOrder.Add((v.Name, v.Number));
            // With aliases the first name given for a number is the one decoded.
            if (type.EnumNames.TryAdd(v.Number, v.Name)) type.EnumNameBytes[v.Number] = System.Text.Encoding.UTF8.GetBytes(v.Name);
        }
        return type;
    }
}
