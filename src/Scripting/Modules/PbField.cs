using System.Text;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules;

/// <summary>One field of a loaded message type, with what the wire code needs precomputed.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required byte[] NameBytes { get; init; }
    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    /// <summary>The referenced message or enum type, fully qualified with a leading dot; empty for scalars.</summary>
    public required string TypeName { get; init; }
    public required bool Repeated { get; init; }
    public required bool Required { get; init; }
    public required bool Packed { get; init; }
    /// <summary>The field is in a real oneof (not the one proto3 makes for an optional field).</summary>
    public required string? OneofName { get; init; }
    public required byte[]? OneofNameBytes { get; init; }
    public required int OneofIndex { get; init; }
    /// <summary>Whether an unset field is told from one set to its default (proto2, proto3 optional, messages, oneofs).</summary>
    public required bool HasPresence { get; init; }
    public required string? DefaultText { get; init; }
    public int Index { get; set; }
    /// <summary>Slots of the field's and its oneof's name in the module's cache of Lua strings.</summary>
    public int NameId { get; set; }
    public int OneofNameId { get; set; }

    private PbType? resolved;
    private int resolvedVersion = -1;

    public bool IsScalarPackable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
    public bool IsMessage => Type == FieldType.Message;
    public bool IsEnum => Type == FieldType.Enum;

    private int wireType = -1;

    /// <summary>The wire type the field's values are written with (a packed list aside).</summary>
    public int WireType => wireType >= 0 ? wireType : wireType = ComputeWireType();

    private int ComputeWireType() => Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => PbWire.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => PbWire.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => PbWire.Len,
        FieldType.Group => PbWire.StartGroup,
        _ => PbWire.Varint,
    };

    /// <summary>The message or enum type this field refers to, looked up again after each load or clear.</summary>
    public PbType? Resolve(PbSchema schema)
    {
        if (resolvedVersion != schema.Version)
        {
            resolved = TypeName.Length == 0 ? null : schema.Find(TypeName);
            resolvedVersion = schema.Version;
        }
        return resolved;
    }

    /// <summary>A map field: repeated entries of a message type marked as a map entry.</summary>
    public bool IsMap(PbSchema schema) => Repeated && Type == FieldType.Message && Resolve(schema) is { IsMapEntry: true };

    public string TypeLabel => Type switch
    {
        FieldType.Message or FieldType.Enum or FieldType.Group => TypeName,
        _ => ScalarName(Type),
    };

    public string Label => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";

    public static string ScalarName(FieldType type) => type switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.Uint64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Bytes => "bytes",
        FieldType.Uint32 => "uint32",
        FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64",
        FieldType.Sint32 => "sint32",
        FieldType.Sint64 => "sint64",
        FieldType.Enum => "enum",
        FieldType.Message => "message",
        _ => "group",
    };

    public static PbField From(FieldDescriptorProto f, FileDescriptorProto file, DescriptorProto owner)
    {
        bool proto3 = file.Syntax == "proto3";
        bool editions = file.Syntax == "editions";
        bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        bool packable = f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
        bool packed = false;
        if (repeated && packable)
        {
            if (f.Options is { HasPacked: true }) packed = f.Options.Packed;
            else if (f.Options?.Features is { HasRepeatedFieldEncoding: true } features)
                packed = features.RepeatedFieldEncoding == FeatureSet.Types.RepeatedFieldEncoding.Packed;
            else packed = proto3 || editions;
        }
        bool inOneof = f.HasOneofIndex && !f.Proto3Optional;
        string? oneof = inOneof && f.OneofIndex < owner.OneofDecl.Count ? owner.OneofDecl[f.OneofIndex].Name : null;
        bool implicitPresence = proto3 && !f.Proto3Optional
            || editions && f.Options?.Features is { FieldPresence: FeatureSet.Types.FieldPresence.Implicit };
        return new PbField
        {
            Name = f.Name,
            NameBytes = Encoding.UTF8.GetBytes(f.Name),
            Number = f.Number,
            Type = f.Type,
            TypeName = f.TypeName.Length == 0 || f.TypeName[0] == '.' ? f.TypeName : "." + f.TypeName,
            Repeated = repeated,
            Required = f.Label == FieldDescriptorProto.Types.Label.Required,
            Packed = packed,
            OneofName = oneof,
            OneofNameBytes = oneof is null ? null : Encoding.UTF8.GetBytes(oneof),
            OneofIndex = inOneof ? f.OneofIndex : -1,
            HasPresence = !repeated && (f.Type == FieldType.Message || inOneof || !implicitPresence),
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
        };
    }
}
