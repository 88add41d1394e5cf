using System.Buffers.Binary;
using System.Runtime.CompilerServices;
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
    // The received bytes (the same array the packet holds), read in place.
    private readonly byte[] bytes;

    // How far reads may go: the received byte count until the header's length is known, then the
    // smaller of that length and the received count.
    private int readLimit;
    private int position;

    /// <summary>Parses <paramref name="bData"/>, which the packet keeps: the caller must not change it afterwards.</summary>
    public SReadPacket(byte[]? bData) : base(bData)
    {
        bytes = bData ?? [];
        int received = bytes.Length;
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
        int at = position;
        // Written as a difference so a huge size cannot overflow past the test.
        if (at > readLimit - 1) return Fail<byte>("ReadByte error!");
        position = at + 1;
        return bytes[at];
    }

    public byte[]? ReadBytes(int len)
    {
        int at = position;
        if (len < 0 || len > readLimit - at) return Fail<byte[]?>("ReadBytes error!");
        position = at + len;
        return bytes.AsSpan(at, len).ToArray();
    }

    public short ReadShort()
    {
        int at = position;
        if (at > readLimit - 2) return Fail<short>("ReadShort error!");
        position = at + 2;
        var span = bytes.AsSpan(at, 2);
        return NetworkOrder ? BinaryPrimitives.ReadInt16BigEndian(span) : BinaryPrimitives.ReadInt16LittleEndian(span);
    }

    public int ReadInt()
    {
        int at = position;
        if (at > readLimit - 4) return Fail<int>("ReadInt error!");
        position = at + 4;
        var span = bytes.AsSpan(at, 4);
        return NetworkOrder ? BinaryPrimitives.ReadInt32BigEndian(span) : BinaryPrimitives.ReadInt32LittleEndian(span);
    }

    public long ReadInt64()
    {
        int at = position;
        if (at > readLimit - 8) return Fail<long>("ReadInt64 error!");
        position = at + 8;
        var span = bytes.AsSpan(at, 8);
        return NetworkOrder ? BinaryPrimitives.ReadInt64BigEndian(span) : BinaryPrimitives.ReadInt64LittleEndian(span);
    }

    public bool ReadBoolean()
    {
        int at = position;
        if (at > readLimit - 1) return Fail<bool>("ReadBoolean error!");
        position = at + 1;
        return bytes[at] != 0;
    }

    /// <summary>
    /// Reads a short byte count and that many UTF-8 bytes. A count that is negative or claims more bytes
    /// than remain gives empty text, with <see cref="curPos"/> left after the count.
    /// </summary>
    public string ReadString()
    {
        int n = ReadShort();
        int at = position;
        if (n < 0 || n > readLimit - at) return Fail<string>("ReadString error!", string.Empty);
        if (n == 0) return string.Empty;
        position = at + n;
        return Encoding.UTF8.GetString(bytes, at, n);
    }

    // Out of the reads so their common path stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T Fail<T>(string message, T neutral = default!)
    {
        Log.Debug(message);
        return neutral;
    }
}
