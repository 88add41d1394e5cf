namespace Scripting.Modules;

/// <summary>The protocol-buffers wire types.</summary>
internal static class PbWire
{
    public const int Varint = 0, Fixed64 = 1, Len = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5;
}
