/*
 * Checks the packet writer and reader against generated input. The first property writes a random
 * list of typed values, parses the bytes and reads them back in the same order. The second feeds
 * arbitrary arrays to the reader and checks that its position stays inside the packet whatever is
 * read. The kind number in Value ties the parts together: the generators, Write and ReadLike must
 * agree on its meaning.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using VarekEngine.Net;

namespace Game.Tests.Framework.Net;

[Collection(HostCollection.Name)]
public sealed class PacketPropertyTests : GameHostTest
{

    /// <summary>One typed value as the scripts would write it.</summary>
    public sealed record Value(int Kind, long Number, string Text, byte[] Bytes)
    {
        /// <summary>
        /// FsCheck prints a failing case through this text, so the bytes appear as hex.
        /// </summary>
        public override string ToString() => Kind switch
        {
            5 => $"text \"{Text}\"",
            6 => $"bytes [{Convert.ToHexString(Bytes)}]",
            _ => $"{Kind}:{Number}",
        };
    }

    /// <summary>
    /// Joins two 32-bit draws into one long. The uint cast stops sign extension: the pair (1, -1)
    /// gives 0x00000001FFFFFFFF, whereas a sign-extended -1 would set the upper half to ones as
    /// well.
    /// </summary>
    private static readonly Gen<long> Numbers =
        Gen.Choose(int.MinValue, int.MaxValue).Two().Select(t => ((long)t.Item1 << 32) | (uint)t.Item2);

    /// <summary>
    /// ConvertFromUtf32 throws on surrogates, so the draw is 0x800 short of the full range and
    /// values from 0xD800 on are shifted past the gap. 0xD800 becomes 0xE000, and the largest draw
    /// becomes 0x10FFFF.
    /// </summary>
    private static readonly Gen<string> TextValues =
        Gen.Choose(0, 0x10FFFF - 0x800)
            .Select(c => char.ConvertFromUtf32(c < 0xD800 ? c : c + 0x800))
            .ListOf()
            .Resize(40)
            .Select(chars => string.Concat(chars));

    private static readonly Gen<byte[]> ByteArrays =
        Gen.Choose(0, 255).Select(b => (byte)b).ArrayOf().Resize(64);

    /// <summary>
    /// Kinds 0 to 4 take their value from Number, 5 from Text and 6 from Bytes; the unused members
    /// stay empty.
    /// </summary>
    private static readonly Gen<Value> Values = Gen.OneOf(
        Gen.Choose(0, 4).Zip(Numbers).Select(t => new Value(t.Item1, t.Item2, "", [])),
        TextValues.Select(t => new Value(5, 0, t, [])),
        ByteArrays.Select(b => new Value(6, 0, "", b)));

    /// <summary>
    /// The sizes keep packets below the writer's limit, where a value would be dropped and the
    /// comparison fail. The largest text takes 40 * 4 + 2 = 162 bytes, and 60 of those make 9720.
    /// </summary>
    [Property(MaxTest = 300)]
    public Property Any_sequence_of_typed_writes_reads_back_the_same_values() =>
        Prop.ForAll(Values.ListOf().Resize(60).ToArbitrary(), values =>
        {
            var written = new SWritePacket(77);
            foreach (var v in values) Write(written, v);
            var bytes = written.PacketBytes;
            Assert.Equal(bytes.Length, written.PacketLen);

            var read = new SReadPacket(bytes);
            Assert.Equal(bytes.Length, read.PacketLen);
            Assert.Equal(bytes.Length, read.curPos);
            Assert.Equal(bytes[SPacket.PACKET_HEAD..], read.Body);
            Assert.Equal(77, read.MesgId);

            // Parsing leaves the position at the end of the packet, so it must go back to the
            // first body byte before the typed reads.
            read.curPos = SPacket.PACKET_HEAD;
            // Records compare a byte array by reference, so ReadLike hands back v itself when the
            // bytes match and a new empty array when they don't. Numbers are compared after the
            // same narrowing as in Write, and a mismatch shows as -1.
            foreach (var v in values) Assert.Equal(v, ReadLike(read, v));
            Assert.Equal(bytes.Length, read.curPos);
        });

    private static void Write(SWritePacket p, Value v)
    {
        // The casts drop the high bits on purpose of the narrower kinds: 300 written as a byte
        // becomes 44.
        switch (v.Kind)
        {
            case 0: p.WriteByte((byte)v.Number); break;
            case 1: p.WriteShort((short)v.Number); break;
            case 2: p.WriteInt((int)v.Number); break;
            case 3: p.WriteInt64(v.Number); break;
            case 4: p.WriteBoolean(v.Number != 0); break;
            case 5: p.WriteString(v.Text); break;
            default: p.WriteBytes(v.Bytes); break;
        }
    }

    /// <summary>Reads a value of the same kind and returns it in the form it was written.</summary>
    private static Value ReadLike(SReadPacket p, Value v) => v.Kind switch
    {
        0 => v with { Number = (byte)p.ReadByte() == (byte)v.Number ? v.Number : -1 },
        1 => v with { Number = p.ReadShort() == (short)v.Number ? v.Number : -1 },
        2 => v with { Number = p.ReadInt() == (int)v.Number ? v.Number : -1 },
        3 => v with { Number = p.ReadInt64() },
        4 => v with { Number = p.ReadBoolean() == (v.Number != 0) ? v.Number : -1 },
        5 => v with { Text = p.ReadString() },
        _ => p.ReadBytes(v.Bytes.Length) is { } b && b.AsSpan().SequenceEqual(v.Bytes) ? v : v with { Bytes = [] },
    };

    // Mostly headers with a plausible version and a length near the real one, so the parser's
    // bounds are exercised, not only its first check.
    private static readonly Gen<byte[]> Arrays = Gen.OneOf(
        ByteArrays.Resize(80),
        ByteArrays.Resize(80).Zip(Gen.Choose(-40, 120)).Select(t =>
        {
            // Six bytes are the least that hold the version and the length field written below.
            // The declared length runs from -40 to 120 while the array has at most 80 bytes, so it
            // can be negative, too short, exact or too long.
            var bytes = new byte[Math.Max(6, t.Item1.Length)];
            t.Item1.CopyTo(bytes, 0);
            bytes[0] = 0x10;
            bytes[1] = 0x01;
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(2), t.Item2);
            return bytes;
        }));

    [Property(MaxTest = 500)]
    public Property Any_array_parses_and_reads_stay_inside_the_packet() =>
        Prop.ForAll(Arrays.ToArbitrary(), Gen.Choose(-3, 8).ListOf().Resize(30).ToArbitrary(), (bytes, reads) =>
        {
            var packet = new SReadPacket(bytes);
            Assert.NotNull(packet.Body);
            Assert.InRange(packet.curPos, 0, bytes.Length);
            Assert.Equal(bytes, packet.PacketBytes);
            packet.curPos = SPacket.PACKET_HEAD;
            foreach (int r in reads)
            {
                switch (r)
                {
                    case 0: packet.ReadByte(); break;
                    case 1: packet.ReadShort(); break;
                    case 2: packet.ReadInt(); break;
                    case 3: packet.ReadInt64(); break;
                    case 4: packet.ReadBoolean(); break;
                    case 5: packet.ReadString(); break;
                    // Takes the draws -3 to -1 and 6 to 8, so negative lengths are requested too.
                    default: packet.ReadBytes(r); break;
                }
                // The bound is the smaller of the real and the declared length, with a negative
                // declaration counted as 0. A 40-byte array declaring 30 must stop at 30, and one
                // declaring -5 must stay at 0.
                Assert.InRange(packet.curPos, 0, Math.Min(bytes.Length, Math.Max(packet.PacketLen, 0)));
            }
        });
}
