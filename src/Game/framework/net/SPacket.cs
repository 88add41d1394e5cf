using System.Buffers.Binary;
using System.Runtime.CompilerServices;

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

    /// <summary>The typed values' multi-byte integers are in network (big-endian) order when set, otherwise in the
    /// machine's own; every packet sets it. The header's length field is always in network order.</summary>
    public bool HostToNetwork;

    public short SubCommand;

    // Room for the header and a typical small message before the first growth.
    private const int InitialCapacity = 128;

    private byte[] dataBuffers;
    private int count;

    public SPacket(byte[]? bData)
    {
        HostToNetwork = true;
        dataBuffers = bData ?? [];
        count = dataBuffers.Length;
        PacketLen = count;
    }

    public SPacket(short mesgid)
    {
        HostToNetwork = true;
        dataBuffers = new byte[InitialCapacity];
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
    public byte[] PacketBytes
    {
        get
        {
            StampLength();
            var copy = GC.AllocateUninitializedArray<byte>(count);
            dataBuffers.AsSpan(0, count).CopyTo(copy);
            return copy;
        }
    }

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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected Span<byte> Reserve(int size)
    {
        int at = count;
        int needed = at + size;
        var buffer = dataBuffers;
        if ((uint)needed > (uint)buffer.Length) buffer = Grow(needed);
        count = needed;
        return buffer.AsSpan(at, size);
    }

    /// <summary>
    /// The writes' fast path: when the packet stays within <paramref name="limit"/>, has room without
    /// growing and already holds its length field, appends <paramref name="size"/> bytes for the caller
    /// to fill and restamps. Otherwise does nothing and returns false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool TryAppendInPlace(int size, int limit, out Span<byte> span)
    {
        int at = count;
        int needed = at + size;
        var buffer = dataBuffers;
        if (PacketLen > limit - size || (uint)needed > (uint)buffer.Length || at < LengthOffset + PACKET_LEN)
        {
            span = default;
            return false;
        }
        count = needed;
        PacketLen = needed;
        lengthStale = true;
        span = buffer.AsSpan(at, size);
        return true;
    }

    /// <summary>The room after the packet's bytes that is there without growing; see <see cref="Advance"/>.</summary>
    protected Span<byte> FreeSpace => dataBuffers.AsSpan(count);

    /// <summary>Takes <paramref name="size"/> bytes already written into <see cref="FreeSpace"/> into the packet and restamps.</summary>
    protected void Advance(int size)
    {
        count += size;
        Restamp();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private byte[] Grow(int needed)
    {
        // Uninitialised: every byte up to the count is copied or written before it can be seen.
        var grown = GC.AllocateUninitializedArray<byte>(Math.Max(needed, dataBuffers.Length * 2));
        dataBuffers.AsSpan(0, count).CopyTo(grown);
        dataBuffers = grown;
        return grown;
    }

    /// <summary>Updates <see cref="PacketLen"/> once the length field exists; the field's bytes follow when the bytes are next looked at.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Restamp()
    {
        if (count < LengthOffset + PACKET_LEN) return;
        PacketLen = count;
        lengthStale = true;
    }

    private bool lengthStale;

    private void StampLength()
    {
        if (!lengthStale) return;
        lengthStale = false;
        // Always in network order, like the rest of the header the constructor wrote: a packet switched to
        // host order after construction keeps a header every reader can parse.
        BinaryPrimitives.WriteInt32BigEndian(dataBuffers.AsSpan(LengthOffset, PACKET_LEN), count);
    }

    /// <summary>Big-endian when <see cref="HostToNetwork"/> is set, otherwise the machine's own order.</summary>
    protected bool NetworkOrder => HostToNetwork || !BitConverter.IsLittleEndian;
}
