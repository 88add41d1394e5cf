/*
 * Pins the byte format and the failure behaviour of the packet writer and reader. Writer tests
 * compare raw bytes, the stamped length and the log after each kind of write, with special care
 * for the size limit. Reader tests parse hand-written hex, often built on BareHeader, and check
 * the fields, the position and what a failed read returns. Since failures are logged and not
 * thrown, most tests look at the log as well as the packet. The source and destination ids are
 * static on SPacket, so a test sets them before it makes a packet.
 */
using Engine.Runtime;
using VarekEngine.Net;

namespace Game.Tests.Framework.Net;

[Collection(HostCollection.Name)]
public sealed class PacketTests : GameHostTest
{

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// A null type lets messages of every level through, so an empty result then means that nothing
    /// at all was logged.
    /// </summary>
    private List<string> Lines(LogType? type = null) =>
        Messages.Where(m => type is null || m.Type == type).Select(m => m.Text).ToList();

    private bool Logged(string text, LogType? type = null) => Lines(type).Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// 28 bytes, big-endian: version (2), total length (4), sequence (2), message id (2),
    /// sub-command (2), source id (8) and destination id (8). The length 1C is 28, the header
    /// alone.
    /// </summary>
    private const string BareHeader = "10 01 00 00 00 1C 00 00 00 05 00 01 00 00 00 00 00 00 00 07 FF FF FF FF FF FF FF FF";

    [Fact]
    public void Header_of_a_written_packet_is_byte_exact()
    {
        // Both ids must be set before the constructor runs, because it writes the header.
        SPacket.srcid = 7;
        SPacket.desid = -1;
        var packet = new SWritePacket(5);

        Assert.Equal(Hex(BareHeader), packet.PacketBytes);
        Assert.Equal(28, packet.PacketLen);
        Assert.Equal(5, packet.MesgId);
        Assert.Equal(1, packet.SubCommand);
        // The version and source id are in the bytes compared above, yet these properties read 0
        // on a written packet; parsing is what fills them.
        Assert.Equal(0, packet.Version);
        Assert.Equal(0, packet.Srcid);
        Assert.Null(packet.Body);
    }

    [Fact]
    public void Typed_writes_append_big_endian_values_and_restamp_the_length()
    {
        var packet = new SWritePacket(1);
        packet.WriteString("ab");
        // The header's 28 bytes, a two-byte prefix and two letters make 32.
        Assert.Equal(32, packet.PacketLen);
        packet.WriteBoolean(true);
        packet.WriteBoolean(false);
        packet.WriteByte(0xAB);
        packet.WriteShort(-2);
        packet.WriteInt(0x01020304);
        packet.WriteInt64(-2L);
        packet.WriteBytes([9, 8]);
        // A null text is written like an empty one, as the bare prefix 00 00. The character after
        // it takes three UTF-8 bytes, so its prefix is 3 and not 1.
        packet.WriteString(null);
        packet.WriteString("中");

        var bytes = packet.PacketBytes;
        Assert.Equal(bytes.Length, packet.PacketLen);
        Assert.Equal(Hex("00 02 61 62 01 00 AB FF FE 01 02 03 04 FF FF FF FF FF FF FF FE 09 08 00 00 00 03 E4 B8 AD"), bytes[28..]);
        // The body has 30 bytes, so the total is 58, or 3A. It fits the last byte of the length
        // field, which is why two hex digits are enough here.
        Assert.Equal(Hex($"00 00 00 {bytes.Length:X2}"), bytes[2..6]);
    }

    [Theory]
    [InlineData(20480 - 28 + 1, false)]
    [InlineData(20480 - 28, true)]
    [InlineData(20480 - 28 - 1, true)]
    public void WriteBytes_stops_at_the_packet_limit(int size, bool accepted)
    {
        // The limit of 20480 counts the header, leaving 20452 bytes for the body. One byte more
        // and the whole write is refused, with the length still at 28; nothing is cut to fit.
        var packet = new SWritePacket(1);
        packet.WriteBytes(new byte[size]);

        Assert.Equal(accepted ? 28 + size : 28, packet.PacketLen);
        Assert.Equal(packet.PacketLen, packet.PacketBytes.Length);
        Assert.Equal(!accepted, Logged("WriteByte error!too Large!", LogType.Error));
    }

    [Theory]
    [InlineData("byte", "WriteByte error!too Large!")]
    [InlineData("short", "WriteShort error!too Large!")]
    [InlineData("int", "WriteInt error!too Large!")]
    [InlineData("int64", "WriteInt64 error!too Large!")]
    [InlineData("bool", "WriteBoolean error!too Large!")]
    [InlineData("string", "WriteString error!too Large!")]
    public void A_value_that_does_not_fit_is_dropped_with_its_line(string kind, string message)
    {
        var packet = new SWritePacket(1);
        // Leaves exactly one byte free. The wider values fail at once, while a byte or a boolean
        // fits the first time and needs a second call to overflow.
        packet.WriteBytes(new byte[SWritePacket.LenLimit - 28 - 1]);
        var before = packet.PacketBytes;
        Action write = kind switch
        {
            "byte" => () => { packet.WriteByte(1); packet.WriteByte(1); },
            "short" => () => packet.WriteShort(1),
            "int" => () => packet.WriteInt(1),
            "int64" => () => packet.WriteInt64(1),
            "bool" => () => { packet.WriteBoolean(true); packet.WriteBoolean(true); },
            _ => () => packet.WriteString("x"),
        };
        write();

        Assert.True(Logged(message, LogType.Error));
        Assert.True(packet.PacketLen <= SWritePacket.LenLimit);
        // For a byte or a boolean the first write succeeded, so the packet rightly differs from
        // the earlier copy.
        if (kind is not ("byte" or "bool")) Assert.Equal(before, packet.PacketBytes);
    }

    /// <summary>A packet with <paramref name="room"/> bytes left before the limit, filled in one piece
    /// (its buffer then ends at its bytes) or in small pieces (the buffer has grown well past them).</summary>
    private static SWritePacket FilledPacket(int room, bool inPieces)
    {
        var packet = new SWritePacket(1);
        // With room 3 this is 20480 - 28 - 3 = 20449 bytes; in pieces that makes 204 writes of 100
        // and a last one of 49.
        int fill = SWritePacket.LenLimit - 28 - room;
        if (!inPieces) packet.WriteBytes(new byte[fill]);
        else
            for (int left = fill; left > 0; left -= 100) packet.WriteBytes(new byte[Math.Min(100, left)]);
        return packet;
    }

    [Theory]
    [InlineData(3, 2, false)] // the text alone would fit; with its prefix it would not
    [InlineData(2, 2, false)] // the prefix alone fills the packet: the text must not go past the limit
    [InlineData(1, 1, false)] // the prefix does not fit: the text must not go in without it
    [InlineData(3, 2, true)]
    [InlineData(2, 2, true)]
    [InlineData(1, 1, true)]
    [InlineData(452, 451, true)]
    public void A_text_is_written_whole_with_its_prefix_or_not_at_all(int room, int textLength, bool inPieces)
    {
        var packet = FilledPacket(room, inPieces);
        var before = packet.PacketBytes;
        packet.WriteString(new string('x', textLength));

        // The cost is the prefix plus the text: two letters need 4 bytes, so a room of 3 refuses
        // them, and 451 letters need 453 where 452 are left.
        Assert.Equal(before, packet.PacketBytes);
        Assert.True(Logged("WriteString error!too Large!", LogType.Error));
        // A WriteShort line would mean the prefix was tried on its own. Its absence shows that the
        // refusal covers prefix and text as one unit.
        Assert.False(Logged("WriteShort error!too Large!"));
    }

    [Theory]
    [InlineData(5, "abc", false)]
    [InlineData(5, "abc", true)]
    [InlineData(452, "中文", true)]
    public void A_text_that_fits_is_appended_with_its_prefix(int room, string text, bool inPieces)
    {
        var packet = FilledPacket(room, inPieces);
        int before = packet.PacketLen;
        packet.WriteString(text);

        var bytes = packet.PacketBytes;
        // The prefix counts UTF-8 bytes and not characters: the two Chinese characters give 6.
        int n = System.Text.Encoding.UTF8.GetByteCount(text);
        Assert.Equal(before + 2 + n, packet.PacketLen);
        Assert.Equal(packet.PacketLen, bytes.Length);
        Assert.Equal(n, (bytes[before] << 8) | bytes[before + 1]);
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(bytes, before + 2, n));
        // Two of the four length bytes are enough to compare, because the limit of 20480 is 0x5000
        // and fits in 16 bits.
        Assert.Equal(bytes.Length, (bytes[4] << 8) | bytes[5]);
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void A_text_that_exactly_fills_the_packet_is_accepted()
    {
        var packet = new SWritePacket(1);
        // The 5 bytes left are the two-byte prefix and the three letters, so the text ends exactly
        // on the limit.
        packet.WriteBytes(new byte[SWritePacket.LenLimit - 28 - 5]);
        packet.WriteString("abc");

        Assert.Equal(SWritePacket.LenLimit, packet.PacketLen);
        var read = new SReadPacket(packet.PacketBytes);
        Assert.NotNull(read.Body);
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void Parsing_the_bare_header_gives_its_fields_and_an_empty_body()
    {
        var packet = new SReadPacket(Hex(BareHeader));
        Assert.Empty(Lines());

        Assert.Equal(4097, packet.Version);
        Assert.Equal(28, packet.PacketLen);
        Assert.Equal(0, packet.Seq);
        Assert.Equal(5, packet.MesgId);
        Assert.Equal(1, packet.SubCommand);
        Assert.Equal(7, packet.Srcid);
        Assert.Equal(-1, packet.Desid);
        Assert.Equal([], packet.Body!);
        Assert.Equal(28, packet.curPos);

        // With nothing left, a read returns 0, logs at the plain level and not as an error, and
        // leaves the position where it was.
        Assert.Equal(0, packet.ReadShort());
        Assert.True(Logged("ReadShort error!", LogType.Log));
        Assert.Equal(28, packet.curPos);
    }

    [Fact]
    public void Every_failed_read_logs_its_text_and_returns_the_neutral_value()
    {
        var packet = new SReadPacket(Hex(BareHeader));

        Assert.Equal(0, packet.ReadByte());
        Assert.Null(packet.ReadBytes(1));
        Assert.Equal(0, packet.ReadInt());
        Assert.Equal(0, packet.ReadInt64());
        Assert.False(packet.ReadBoolean());
        Assert.Equal("", packet.ReadString());
        // Zero bytes can be read even at the end and give an empty array, while an impossible
        // count gives null. Adding int.MaxValue to position 28 would wrap to a negative number, so
        // a bounds check by plain int addition would let that request through.
        Assert.Equal([], packet.ReadBytes(0)!);
        Assert.Null(packet.ReadBytes(-1));
        Assert.Null(packet.ReadBytes(int.MaxValue));

        // ReadShort is not called directly in this test; its line comes from ReadString, which
        // reads its prefix that way.
        foreach (var text in new[] { "ReadByte error!", "ReadBytes error!", "ReadInt error!", "ReadInt64 error!", "ReadBoolean error!", "ReadShort error!" })
            Assert.True(Logged(text, LogType.Log), text);
        Assert.Equal(28, packet.curPos);
    }

    [Fact]
    public void A_written_packet_reads_back_through_the_body()
    {
        SPacket.srcid = -3;
        SPacket.desid = int.MaxValue;
        var written = new SWritePacket(-12);
        written.WriteInt(-5);
        written.WriteString("héllo");
        var read = new SReadPacket(written.PacketBytes);

        Assert.Equal(-12, read.MesgId);
        // Negative ids must keep their sign across the eight-byte field, hence the -3 here.
        Assert.Equal(-3L, read.Srcid);
        Assert.Equal(int.MaxValue, read.Desid);
        Assert.Equal(written.PacketBytes[28..], read.Body);
    }

    [Fact]
    public void Extra_bytes_past_the_declared_length_are_ignored()
    {
        var bytes = Hex(BareHeader + " 00 01 61 AA BB");
        bytes[5] = 31; // declares the text but not the two trailing bytes
        var packet = new SReadPacket(bytes);

        Assert.Equal(31, packet.PacketLen);
        Assert.Equal(Hex("00 01 61"), packet.Body);
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void ReadString_with_a_prefix_claiming_too_much_returns_empty_text_after_the_prefix()
    {
        var packet = Reader("00 05 61 62");

        Assert.Equal("", packet.ReadString());
        // The prefix claims 5 bytes where 2 are left. It is consumed, moving the position from 28
        // to 30, but the text bytes are not, so the next read still finds 0x6162.
        Assert.Equal(30, packet.curPos);
        Assert.True(Logged("ReadString error!"));
        Assert.Equal(0x6162, packet.ReadShort());
    }

    [Fact]
    public void ReadString_with_a_negative_prefix_returns_empty_text_after_the_prefix()
    {
        // FF FE is -2, since the prefix is read as a signed short.
        var packet = Reader("FF FE 61 62");

        Assert.Equal("", packet.ReadString());
        Assert.Equal(30, packet.curPos);
        Assert.True(Logged("ReadString error!"));
    }

    [Fact]
    public void Typed_reads_decode_big_endian_and_any_nonzero_byte_is_true()
    {
        var packet = Reader("7F 02 00 FF FE 01 02 03 04 80 00 00 00 00 00 00 01 00 03 E4 B8 AD 05 06");

        Assert.True(packet.ReadBoolean());
        Assert.True(packet.ReadBoolean());
        Assert.False(packet.ReadBoolean());
        Assert.Equal(-2, packet.ReadShort());
        Assert.Equal(0x01020304, packet.ReadInt());
        // 80 00 00 00 00 00 00 01 has just the sign bit and the lowest bit set, which is the
        // smallest long plus one.
        Assert.Equal(long.MinValue + 1, packet.ReadInt64());
        Assert.Equal("中", packet.ReadString());
        Assert.Equal(Hex("05 06"), packet.ReadBytes(2));
        Assert.Empty(Lines());
    }

    /// <summary>A packet around <paramref name="body"/>, rewound to the start of the body.</summary>
    private static SReadPacket Reader(string body)
    {
        var bytes = Hex(BareHeader + " " + body);
        // Overwrites just the lowest byte of the length, so header and body together must stay
        // below 256 bytes.
        bytes[5] = (byte)bytes.Length;
        return new SReadPacket(bytes) { curPos = SPacket.PACKET_HEAD };
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(10, 10)]
    [InlineData(31, 30)]
    public void The_read_position_can_be_moved_only_within_the_packet(int set, int expected)
    {
        // The packet is 30 bytes long. A position below zero lands on 0 and one past the end lands
        // on 30, without an exception.
        var packet = Reader("00 01");
        packet.curPos = set;

        Assert.Equal(expected, packet.curPos);
    }

    /// <summary>
    /// The first 17 characters of BareHeader are its first six bytes, so [17..] keeps what follows
    /// the length field and a row can declare another length. [..^3] cuts the last byte, which
    /// makes the destination id fail at position 20.
    /// </summary>
    public static TheoryData<string, int, short, int, string> Malformed => new()
    {
        // bytes, declared length as parsed, message id as parsed, curPos after parsing, read that failed
        { "", 0, 0, 0, "ReadShort error!" },
        { "10", 0, 0, 0, "ReadShort error!" },
        { "10 01 00 00", 0, 0, 2, "ReadInt error!" },
        { "10 01 00 00 00 1C 00 00 00 05", 28, 5, 10, "ReadShort error!" },
        { BareHeader[..^3], 28, 5, 20, "ReadInt64 error!" },
        // declares 20 bytes: the header is read only as far as the declared length
        { "10 01 00 00 00 14" + BareHeader[17..], 20, 5, 20, "ReadInt64 error!" },
        // declares a negative length: nothing after the length field is read
        { "10 01 FF FF FF FF" + BareHeader[17..], -1, 0, 6, "ReadShort error!" },
        // declares more than arrived
        { "10 01 00 00 00 40" + BareHeader[17..] + " 01 02", 64, 5, 28, "SReadPacket error!" },
        { "10 01 7F FF FF FF" + BareHeader[17..], int.MaxValue, 5, 28, "SReadPacket error!" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_array_parses_what_it_can_with_an_error_and_an_empty_body(string hex, int packetLen, short mesgId, int pos, string failedRead)
    {
        // Parsing does not throw: fields before the failure keep their parsed values, later ones
        // stay 0, and the position stops where the failing read began.
        var packet = new SReadPacket(Hex(hex));

        Assert.Equal(packetLen, packet.PacketLen);
        Assert.Equal(mesgId, packet.MesgId);
        Assert.Equal(pos, packet.curPos);
        Assert.NotNull(packet.Body);
        Assert.Empty(packet.Body);
        Assert.True(Logged(failedRead), failedRead);
        Assert.True(Logged("SReadPacket error!malformed packet", LogType.Error));
        // The packet object stays usable after the error; a further read gives the neutral value.
        Assert.Equal(0, packet.ReadInt64());
    }

    [Fact]
    public void An_absent_array_parses_as_an_empty_one()
    {
        // Null must give the same state as an empty array, with empty arrays and not null in Body
        // and PacketBytes.
        var packet = new SReadPacket(null);

        Assert.Equal(0, packet.PacketLen);
        Assert.Empty(packet.Body!);
        Assert.Empty(packet.PacketBytes);
    }

    [Theory]
    // A fresh packet has 100 bytes free after its header; 33 characters of three bytes need 101 with the prefix.
    [InlineData(0, 33)]
    [InlineData(1, 33)]
    [InlineData(2, 32)]
    [InlineData(2, 33)]
    [InlineData(0, 34)]
    public void A_text_of_three_byte_characters_at_the_edge_of_the_buffer_is_written_whole(int lead, int characters)
    {
        // With two lead bytes, 32 characters need 2 + 2 + 96 = 100 bytes and fill the free space
        // exactly, while 33 characters need 103 and force the buffer to grow.
        var packet = new SWritePacket(1);
        for (int i = 0; i < lead; i++) packet.WriteByte(9);
        var text = new string('中', characters);
        packet.WriteString(text);

        var read = new SReadPacket(packet.PacketBytes);
        Assert.Equal(28 + lead + 2 + 3 * characters, read.PacketLen);
        read.curPos = 28 + lead;
        Assert.Equal(text, read.ReadString());
        // No line of any level may appear, since growing the buffer is normal work and not a
        // failure.
        Assert.Empty(Lines());
    }

    [Fact]
    public void Host_order_packets_read_back_what_they_wrote_under_a_network_order_header()
    {
        var written = new SWritePacket(3) { HostToNetwork = false };
        written.WriteShort(-2);
        written.WriteInt(0x01020304);
        written.WriteInt64(-5L);
        written.WriteString("ab");

        var bytes = written.PacketBytes;
        // The int starts at 30, after the 28-byte header and the two-byte short. On a
        // little-endian machine its lowest byte comes first.
        Assert.Equal(BitConverter.IsLittleEndian ? "04030201" : "01020304", Convert.ToHexString(bytes, 30, 4));
        // The reader needs the same flag as the writer. An object initializer runs after the
        // constructor, so the header has already been parsed in network order when the flag
        // changes, and just the typed reads below use host order.
        var read = new SReadPacket(bytes) { HostToNetwork = false };
        Assert.Equal((3, bytes.Length), ((int)read.MesgId, read.PacketLen));
        Assert.Empty(Lines(LogType.Error));
        read.curPos = 28;
        Assert.Equal(-2, read.ReadShort());
        Assert.Equal(0x01020304, read.ReadInt());
        Assert.Equal(-5L, read.ReadInt64());
        Assert.Equal("ab", read.ReadString());
    }

    [Fact]
    public void Writing_absent_bytes_is_refused_and_leaves_the_packet_as_it_was()
    {
        var packet = new SWritePacket(1);
        packet.WriteByte(1);
        var before = packet.PacketBytes;
        packet.WriteBytes(null);
        Assert.Equal(before, packet.PacketBytes);
        // The header and the one byte written before make 29, so the refused write added nothing
        // to the length.
        Assert.Equal(29, packet.PacketLen);
    }
}
