using System.Buffers.Binary;
using System.Text;

namespace VarekEngine.Net;

/// <summary>
/// A received packet: the constructor parses the header and takes the body; the typed reads then go on
/// from <see cref="curPos"/>. A read that would pass the end logs a debug line and returns 0, false or
/// absent without moving.
/// <para>
/// Malformed arrays never read outside the array: reads are bounded by the declared length and by the
/// bytes actually received, whichever is smaller. A packet shorter than its header, or declaring a length
/// below the header size or above the bytes received, is reported with an error line; the header fields
/// that could be read keep their values, the others are 0, and <see cref="SPacket.Body"/> is empty.
/// </para>
/// </summary>
public class SReadPacket : SPacket
{
    // How far reads may go: the received byte count until the header's length is known, then the
    // smaller of that length and the received count.
    private int readLimit;
    private int position;

    public SReadPacket(byte[]? bData) : base(bData)
    {
        int received = PacketLen;
        readLimit = received;
        position = 0;
        Version = ReadShort();
        PacketLen = ReadInt();
        readLimit = Math.Clamp(PacketLen, 0, received);
        Seq = ReadShort();
        MesgId = ReadShort();
        SubCommand = ReadShort();
        Srcid = ReadInt64();
        Desid = ReadInt64();
        if (received < PACKET_HEAD || PacketLen < PACKET_HEAD || PacketLen > received)
        {
            Log.Error("SReadPacket error!malformed packet: " + received + " bytes received, length field " + PacketLen);
            Body = [];
            return;
        }
        Body = ReadBytes(PacketLen - PACKET_HEAD);
    }

    /// <summary>
    /// The read position in the packet's bytes. Setting it (to go back to the body, say) keeps it
    /// within the readable part of the packet.
    /// </summary>
    public int curPos
    {
        get => position;
        set => position = Math.Clamp(value, 0, readLimit);
    }

    public byte ReadByte()
    {
        if (!Fits(1, "ReadByte error!")) return 0;
        return Data[position++];
    }

    public byte[]? ReadBytes(int len)
    {
        if (len < 0)
        {
            Log.Debug("ReadBytes error!");
            return null;
        }
        if (!Fits(len, "ReadBytes error!")) return null;
        var bytes = Data.Slice(position, len).ToArray();
        position += len;
        return bytes;
    }

    public short ReadShort()
    {
        if (!Fits(2, "ReadShort error!")) return 0;
        var span = Data.Slice(position, 2);
        position += 2;
        return NetworkOrder ? BinaryPrimitives.ReadInt16BigEndian(span) : BinaryPrimitives.ReadInt16LittleEndian(span);
    }

    public int ReadInt()
    {
        if (!Fits(4, "ReadInt error!")) return 0;
        var span = Data.Slice(position, 4);
        position += 4;
        return NetworkOrder ? BinaryPrimitives.ReadInt32BigEndian(span) : BinaryPrimitives.ReadInt32LittleEndian(span);
    }

    public long ReadInt64()
    {
        if (!Fits(8, "ReadInt64 error!")) return 0;
        var span = Data.Slice(position, 8);
        position += 8;
        return NetworkOrder ? BinaryPrimitives.ReadInt64BigEndian(span) : BinaryPrimitives.ReadInt64LittleEndian(span);
    }

    public bool ReadBoolean()
    {
        if (!Fits(1, "ReadBoolean error!")) return false;
        return Data[position++] != 0;
    }

    /// <summary>
    /// Reads a short byte count and that many UTF-8 bytes. A count that is negative or claims more bytes
    /// than remain gives empty text, with <see cref="curPos"/> left after the count.
    /// </summary>
    public string ReadString()
    {
        int n = ReadShort();
        if (n < 0 || n > readLimit - position)
        {
            Log.Debug("ReadString error!");
            return string.Empty;
        }
        if (n == 0) return string.Empty;
        var text = Encoding.UTF8.GetString(Data.Slice(position, n));
        position += n;
        return text;
    }

    private bool Fits(int size, string message)
    {
        // Written as a difference so a huge size cannot overflow past the test.
        if (size <= readLimit - position) return true;
        Log.Debug(message);
        return false;
    }
}
