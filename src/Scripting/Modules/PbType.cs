namespace Scripting.Modules;

/// <summary>A loaded message or enum type.</summary>
internal sealed class PbType
{
    public required string FullName { get; init; }
    public required string Name { get; init; }
    public required bool IsEnum { get; init; }
    public bool IsMapEntry { get; init; }
    /// <summary>Unset scalars read back as their zero values (proto3 rules) rather than absent.</summary>
    public bool ImplicitDefaults { get; init; }

    /// <summary>Fields by ascending number, the order they are written in.</summary>
    public PbField[] Fields { get; init; } = [];
    public Dictionary<string, PbField> FieldsByName { get; init; } = new(StringComparer.Ordinal);
    private readonly PbField?[] byNumber = [];
    private readonly Dictionary<int, PbField>? byLargeNumber;

    /// <summary>The fields the type's own descriptor declares, before extensions from other files are added.</summary>
    public PbField[] DeclaredFields { get; init; } = [];

    public Dictionary<string, int> EnumValues { get; init; } = new(StringComparer.Ordinal);
    /// <summary>An enum's values in the order declared (aliases included), for iterating them.</summary>
    public List<(string Name, int Number)> EnumOrder { get; init; } = [];
    public Dictionary<int, string> EnumNames { get; init; } = [];
    public Dictionary<int, byte[]> EnumNameBytes { get; init; } = [];

    /// <summary>The fields a default may be filled in for: lists, maps and scalars outside a oneof (no messages).</summary>
    public PbField[] Defaultable { get; private set; } = [];
    /// <summary>The fields of <see cref="Defaultable"/> as bits by field index, 64 to a word.</summary>
    public ulong[] DefaultableBits { get; private set; } = [];
    public int FirstEnumValue { get; init; }

    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    public PbType(PbField[]? fields = null)
    {
        if (fields is null) return;
        Array.Sort(fields, (a, b) => a.Number.CompareTo(b.Number));
        int max = 0;
        for (int i = 0; i < fields.Length; i++)
        {
            fields[i].Index = i;
            max = Math.Max(max, fields[i].Number);
        }
        if (max <= 4096)
        {
            byNumber = new PbField?[max + 1];
            foreach (var f in fields) byNumber[f.Number] = f;
        }
        else
        {
            byLargeNumber = [];
            foreach (var f in fields) byLargeNumber[f.Number] = f;
        }
        Fields = fields;
        Defaultable = Array.FindAll(fields, f => f.Repeated || f.Type is not (Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message
            or Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Group) && f.OneofNameBytes is null);
        DefaultableBits = new ulong[(fields.Length + 63) >> 6];
        foreach (var f in Defaultable) DefaultableBits[f.Index >> 6] |= 1UL << f.Index;
    }

    /// <summary>The same type with another set of fields (an extension added, a field cleared).</summary>
    public PbType WithFields(PbField[] fields, PbField[]? declared = null) => new(fields)
    {
        FullName = FullName,
        Name = Name,
        IsEnum = false,
        IsMapEntry = IsMapEntry,
        ImplicitDefaults = ImplicitDefaults,
        DeclaredFields = declared ?? DeclaredFields,
        FieldsByName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal),
    };

    public PbField? FieldByNumber(int number)
    {
        if (byLargeNumber is not null) return byLargeNumber.GetValueOrDefault(number);
        // The unsigned comparison also turns away negative numbers, since -1 becomes 4294967295.
        return (uint)number < (uint)byNumber.Length ? byNumber[number] : null;
    }
}
