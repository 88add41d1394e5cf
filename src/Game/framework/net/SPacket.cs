using System.Buffers.Binary;

namespace VarekEngine.Net;

/// <summary>
/// One message of the game's binary protocol: a 28-byte header (version, length, sequence, message id,
/// sub-command, source id, destination id) followed by a body of typed values. Multi-byte integers are
/// big-endian on the wire. <see cref="SWritePacket"/> builds packets, <see cref="SReadPacket"/> parses them.
/// </summary>
public class SPacket
{
    public const int PACKET_HEAD = 28;
    public const int PACKET_VER = 2;
    public const int PACKET_LEN = 4;
    public const int PACKET_SEQ = 2;
    public const int PACKET_CMD = 2;
    public const int PACKET_SUBCMD = 2;
    public const int PACKET_SRCID = 8;
    public const int PACKET_DESID = 8;

    // Offset of the length field inside the header.
    private const int LengthOffset = PACKET_VER;

    /// <summary>Source id stamped into every packet written from now on (set by the scripts).</summary>
    public static int srcid;

    /// <summary>Destination id stamped into every packet written from now on (set by the scripts).</summary>
    public static int desid;

    internal static void ResetIds()
    {
        srcid = 0;
        desid = 0;
    }

    /// <summary>Multi-byte integers are in network (big-endian) order when set; every packet sets it.</summary>
    public bool HostToNetwork;

    public short SubCommand;

    private byte[] dataBuffers;
    private int count;

    public SPacket(byte[]? bData)
    {
        HostToNetwork = true;
        // A copy, so a caller that reuses its receive buffer cannot change a queued packet.
        dataBuffers = bData is { Length: > 0 } ? (byte[])bData.Clone() : [];
        count = dataBuffers.Length;
        PacketLen = count;
    }

    public SPacket(short mesgid)
    {
        HostToNetwork = true;
        dataBuffers = new byte[64];
        MesgId = mesgid;
    }

    public short Version { get; protected set; }
    public int PacketLen { get; protected set; }
    public short Seq { get; protected set; }
    public short MesgId { get; protected set; }
    public long Srcid { get; protected set; }
    public long Desid { get; protected set; }
    public byte[]? Body { get; protected set; }

    /// <summary>A copy of all the packet's bytes, header included.</summary>
    public byte[] PacketBytes => dataBuffers.AsSpan(0, count).ToArray();

    /// <summary>The packet's bytes without a copy; valid until the next append.</summary>
    protected ReadOnlySpan<byte> Data => dataBuffers.AsSpan(0, count);

    /// <summary>Appends <paramref name="bytes"/> and restamps the length.</summary>
    protected void AddData(byte[]? bytes)
    {
        if (bytes is null) return;
        AddData(bytes.AsSpan());
    }

    protected void AddData(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        Restamp();
    }

    /// <summary>Grows the packet by <paramref name="size"/> bytes and returns them for the caller to fill; call <see cref="Restamp"/> after.</summary>
    protected Span<byte> Reserve(int size)
    {
        int needed = count + size;
        if (needed > dataBuffers.Length)
        {
            var grown = new byte[Math.Max(needed, dataBuffers.Length * 2)];
            dataBuffers.AsSpan(0, count).CopyTo(grown);
            dataBuffers = grown;
        }
        var span = dataBuffers.AsSpan(count, size);
        count = needed;
        return span;
    }

    /// <summary>Writes the current length into the header once the length field exists.</summary>
    protected void Restamp()
    {
        if (count < LengthOffset + PACKET_LEN) return;
        PacketLen = count;
        var field = dataBuffers.AsSpan(LengthOffset, PACKET_LEN);
        if (NetworkOrder) BinaryPrimitives.WriteInt32BigEndian(field, count);
        else BinaryPrimitives.WriteInt32LittleEndian(field, count);
    }

    /// <summary>Big-endian when <see cref="HostToNetwork"/> is set, otherwise the machine's own order.</summary>
    protected bool NetworkOrder => HostToNetwork || !BitConverter.IsLittleEndian;
}
