using System.Buffers.Binary;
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
        if (TooLarge(1, "WriteByte error!too Large!")) return;
        Reserve(1)[0] = bValue;
        Restamp();
    }

    public void WriteBytes(byte[]? bValue)
    {
        if (bValue is null) return;
        if (TooLarge(bValue.Length, "WriteByte error!too Large!")) return;
        AddData(bValue);
    }

    public void WriteShort(short nValue)
    {
        if (TooLarge(2, "WriteShort error!too Large!")) return;
        var span = Reserve(2);
        if (NetworkOrder) BinaryPrimitives.WriteInt16BigEndian(span, nValue);
        else BinaryPrimitives.WriteInt16LittleEndian(span, nValue);
        Restamp();
    }

    public void WriteInt(int nValue)
    {
        if (TooLarge(4, "WriteInt error!too Large!")) return;
        var span = Reserve(4);
        if (NetworkOrder) BinaryPrimitives.WriteInt32BigEndian(span, nValue);
        else BinaryPrimitives.WriteInt32LittleEndian(span, nValue);
        Restamp();
    }

    public void WriteInt64(long lValue)
    {
        if (TooLarge(8, "WriteInt64 error!too Large!")) return;
        var span = Reserve(8);
        if (NetworkOrder) BinaryPrimitives.WriteInt64BigEndian(span, lValue);
        else BinaryPrimitives.WriteInt64LittleEndian(span, lValue);
        Restamp();
    }

    public void WriteBoolean(bool bValue)
    {
        if (TooLarge(1, "WriteBoolean error!too Large!")) return;
        Reserve(1)[0] = bValue ? (byte)1 : (byte)0;
        Restamp();
    }

    /// <summary>Appends the UTF-8 byte count as a short, then the bytes; an absent text is written as empty.</summary>
    public void WriteString(string? strValue)
    {
        strValue ??= string.Empty;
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
