/*
 * Compares SWritePacket and SReadPacket with hand-written span code on identical bytes. Setup
 * fills the static ids that go into the header, builds one packet each way and throws unless the
 * arrays match, so the write figures compare equal output. The read benchmarks parse those stored
 * arrays and return a sum of what they read, which keeps the work from being optimised away.
 * Record count, field order and header layout must stay in step across all four methods.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using VarekEngine.Net;

namespace Bench;

/// <summary>
/// Writing and reading a packet of about 1 KB of mixed values (29 records of a byte, a short, an int,
/// an int64, a boolean and a 16-letter text), against a plain big-endian encoder of the same values.
/// Packets per second = 1e9 / Mean (ns).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PacketBenchmarks
{
    private const int Records = 29;
    /// <summary>
    /// 7 + 4 + 5 characters, all ASCII, give 16 UTF-8 bytes per text.
    /// </summary>
    private static readonly string[] Texts = Enumerable.Range(0, Records).Select(i => $"player-{i:D4}-name").ToArray();

    private byte[] packet = [];
    private byte[] plain = [];

    [GlobalSetup]
    public void Setup()
    {
        SPacket.srcid = 12345;
        SPacket.desid = -1;
        // Nothing here should log; if something did, the console would keep it off the figures' output.
        Engine.Runtime.Debug.Console.Enabled = false;
        packet = WritePacket();
        plain = WritePlain();
        if (!packet.AsSpan().SequenceEqual(plain)) throw new InvalidOperationException("the two encoders disagree");
    }

    [Benchmark, BenchmarkCategory("write")]
    public byte[] WritePacket()
    {
        var p = new SWritePacket(42);
        for (int i = 0; i < Records; i++)
        {
            p.WriteByte((byte)i);
            p.WriteShort((short)(i * 3));
            p.WriteInt(i * 100_000);
            p.WriteInt64(i * 10_000_000_000L);
            p.WriteBoolean((i & 1) == 0);
            p.WriteString(Texts[i]);
        }
        return p.PacketBytes;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("write")]
    public byte[] WritePlain()
    {
        // The header takes 28 bytes and a record 1 + 2 + 4 + 8 + 1 + 2 + 16 = 34, so 29 records
        // give 28 + 986 = 1014 bytes.
        int size = 28;
        for (int i = 0; i < Records; i++) size += 1 + 2 + 4 + 8 + 1 + 2 + Encoding.UTF8.GetByteCount(Texts[i]);
        var bytes = new byte[size];
        var s = bytes.AsSpan();
        // Header fields sit at fixed offsets 0, 2, 6, 8, 10, 12 and 20; the 32-bit one at 2 holds
        // the whole size, header included.
        BinaryPrimitives.WriteInt16BigEndian(s, 4097);
        BinaryPrimitives.WriteInt32BigEndian(s[2..], size);
        BinaryPrimitives.WriteInt16BigEndian(s[6..], 0);
        BinaryPrimitives.WriteInt16BigEndian(s[8..], 42);
        BinaryPrimitives.WriteInt16BigEndian(s[10..], 1);
        BinaryPrimitives.WriteInt64BigEndian(s[12..], SPacket.srcid);
        BinaryPrimitives.WriteInt64BigEndian(s[20..], SPacket.desid);
        int at = 28;
        for (int i = 0; i < Records; i++)
        {
            s[at++] = (byte)i;
            BinaryPrimitives.WriteInt16BigEndian(s[at..], (short)(i * 3)); at += 2;
            BinaryPrimitives.WriteInt32BigEndian(s[at..], i * 100_000); at += 4;
            BinaryPrimitives.WriteInt64BigEndian(s[at..], i * 10_000_000_000L); at += 8;
            s[at++] = (i & 1) == 0 ? (byte)1 : (byte)0;
            // The text is written two bytes ahead because its length prefix is known only once it
            // is encoded; at then moves by 2 + 16 = 18.
            int n = Encoding.UTF8.GetBytes(Texts[i], s[(at + 2)..]);
            BinaryPrimitives.WriteInt16BigEndian(s[at..], (short)n);
            at += 2 + n;
        }
        return bytes;
    }

    [Benchmark, BenchmarkCategory("read")]
    public long ReadPacket()
    {
        var p = new SReadPacket(packet);
        long sum = p.MesgId + p.Srcid + p.Body!.Length;
        // Body reads start just past the header; the fields carry no tags, so they must be read in
        // the order written.
        p.curPos = SPacket.PACKET_HEAD;
        for (int i = 0; i < Records; i++)
        {
            sum += p.ReadByte();
            sum += p.ReadShort();
            sum += p.ReadInt();
            sum += p.ReadInt64();
            sum += p.ReadBoolean() ? 1 : 0;
            sum += p.ReadString().Length;
        }
        return sum;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("read")]
    public long ReadPlain()
    {
        ReadOnlySpan<byte> s = plain;
        int length = BinaryPrimitives.ReadInt32BigEndian(s[2..]);
        // Taking 28 off the total leaves the body length, 1014 - 28 = 986.
        long sum = BinaryPrimitives.ReadInt16BigEndian(s[8..]) + BinaryPrimitives.ReadInt64BigEndian(s[12..]) + (length - 28);
        int at = 28;
        for (int i = 0; i < Records; i++)
        {
            sum += s[at++];
            sum += BinaryPrimitives.ReadInt16BigEndian(s[at..]); at += 2;
            sum += BinaryPrimitives.ReadInt32BigEndian(s[at..]); at += 4;
            sum += BinaryPrimitives.ReadInt64BigEndian(s[at..]); at += 8;
            sum += s[at++] != 0 ? 1 : 0;
            int n = BinaryPrimitives.ReadInt16BigEndian(s[at..]); at += 2;
            sum += Encoding.UTF8.GetString(s.Slice(at, n)).Length; at += n;
        }
        return sum;
    }
}
