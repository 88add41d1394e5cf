using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace VarekEngine.Net;

/// <summary>
/// Builds a packet: the constructor writes the header, each typed write appends one value. A value that
/// would take the packet past <see cref="LenLimit"/> bytes is dropped with an error line and the packet
/// stays as it was.
/// </summary>
public class SWritePacket : SPacket
{
    public const int LenLimit = 20480;

    public SWritePacket(short id) : base(id)
    {
        SubCommand = 1;
        WriteShort(4097);
        WriteInt(0);
        WriteShort(0);
        WriteShort(MesgId);
        WriteShort(SubCommand);
        WriteInt64(srcid);
        WriteInt64(desid);
    }

    public void WriteByte(byte bValue)
    {
        if (TryAppendInPlace(1, LenLimit, out var span)) span[0] = bValue;
        else WriteSlow(bValue, 1, "WriteByte error!too Large!");
    }

    public void WriteBytes(byte[]? bValue)
    {
        if (bValue is null) return;
        if (TooLarge(bValue.Length, "WriteByte error!too Large!")) return;
        AddData(bValue);
    }

    public void WriteShort(short nValue)
    {
        if (TryAppendInPlace(2, LenLimit, out var span)) Put(span, nValue, 2);
        else WriteSlow(nValue, 2, "WriteShort error!too Large!");
    }

    public void WriteInt(int nValue)
    {
        if (TryAppendInPlace(4, LenLimit, out var span)) Put(span, nValue, 4);
        else WriteSlow(nValue, 4, "WriteInt error!too Large!");
    }

    public void WriteInt64(long lValue)
    {
        if (TryAppendInPlace(8, LenLimit, out var span)) Put(span, lValue, 8);
        else WriteSlow(lValue, 8, "WriteInt64 error!too Large!");
    }

    public void WriteBoolean(bool bValue)
    {
        byte value = bValue ? (byte)1 : (byte)0;
        if (TryAppendInPlace(1, LenLimit, out var span)) span[0] = value;
        else WriteSlow(value, 1, "WriteBoolean error!too Large!");
    }

    // Growing, the first bytes of the header and refusals; kept out of the writes so their common
    // path stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteSlow(long value, int size, string message)
    {
        if (TooLarge(size, message)) return;
        Put(Reserve(size), value, size);
        Restamp();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put(Span<byte> span, long value, int size)
    {
        bool network = NetworkOrder;
        switch (size)
        {
            case 1:
                span[0] = (byte)value;
                break;
            case 2:
                if (network) BinaryPrimitives.WriteInt16BigEndian(span, (short)value);
                else BinaryPrimitives.WriteInt16LittleEndian(span, (short)value);
                break;
            case 4:
                if (network) BinaryPrimitives.WriteInt32BigEndian(span, (int)value);
                else BinaryPrimitives.WriteInt32LittleEndian(span, (int)value);
                break;
            default:
                if (network) BinaryPrimitives.WriteInt64BigEndian(span, value);
                else BinaryPrimitives.WriteInt64LittleEndian(span, value);
                break;
        }
    }

    /// <summary>Appends the UTF-8 byte count as a short, then the bytes; an absent text is written as empty.</summary>
    public void WriteString(string? strValue)
    {
        strValue ??= string.Empty;
        // One pass when the longest possible encoding fits the buffer: encode after the prefix's place,
        // then write the prefix, or leave the packet as it was when the text turns out too large.
        var free = FreeSpace;
        if (PacketLen >= PACKET_HEAD && (strValue.Length + 1L) * 3 <= free.Length - 2)
        {
            int n = Encoding.UTF8.GetBytes(strValue, free[2..]);
            if (TooLarge(2 + n, "WriteString error!too Large!")) return;
            Put(free, n, 2);
            Advance(2 + n);
            return;
        }
        int byteCount = Encoding.UTF8.GetByteCount(strValue);
        // The prefix counts too: testing the bytes alone would let the prefix go in and the text
        // be appended past the limit, or the text go in without its prefix.
        if (TooLarge(2 + byteCount, "WriteString error!too Large!")) return;
        WriteShort((short)byteCount);
        Encoding.UTF8.GetBytes(strValue, Reserve(byteCount));
        Restamp();
    }

    private bool TooLarge(int size, string message)
    {
        if (PacketLen + (long)size <= LenLimit) return false;
        Log.Error(message);
        return true;
    }
}
