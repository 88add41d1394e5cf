/*
 * Appends values to a growing memory stream in the encoding that ByteReader reads back. Nothing
 * marks a value's type, so the reader must ask for the same types in the same order. Fixed-size
 * numbers pass through one shared scratch buffer, so an instance must not be used by several
 * threads at once.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>Writes the bundle encoding: little-endian numbers, LEB128 counts, UTF-8 texts with a length.</summary>
public sealed class ByteWriter
{
    private readonly MemoryStream stream = new();
    private readonly byte[] scratch = new byte[8];

    public int Length => (int)stream.Length;

    public void WriteByte(byte value) => stream.WriteByte(value);

    public void WriteBool(bool value) => stream.WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(scratch, value);
        stream.Write(scratch, 0, 4);
    }

    public void WriteUInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(scratch, value);
        stream.Write(scratch, 0, 4);
    }

    public void WriteUInt16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(scratch, value);
        stream.Write(scratch, 0, 2);
    }

    public void WriteSingle(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(scratch, value);
        stream.Write(scratch, 0, 4);
    }

    public void WriteCount(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        uint v = (uint)value;
        while (v >= 0x80)
        {
            // The cast keeps the low seven bits plus a flag that more follow: 300 becomes AC, then
            // 02.
            stream.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        stream.WriteByte((byte)v);
    }

    public void WriteString(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        // The prefix is the encoded byte length, which exceeds value.Length for non-ASCII text.
        WriteCount(bytes.Length);
        stream.Write(bytes);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    public byte[] ToArray() => stream.ToArray();
}
