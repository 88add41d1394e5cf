/*
 * Feeds generated byte streams straight into an SSocket's AppendAndCut, with no network or
 * connection, and checks what comes out. Each property builds its whole case from one seed, passes
 * it through Feed in random pieces and collects the packets with Drain. One property demands every
 * packet back unchanged and in order; the other allows bytes to be dropped but demands valid
 * lengths and a log line when the cutting fails. Drain replaces the static
 * SNetMgr.ReceiveCallBack, through which the packets are handed over.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using VarekEngine.Net;

namespace Game.Tests.Framework.Net;

/// <summary>The receive's cutting loop over any stream: whole packets come out in order, and anything else is dropped, never thrown.</summary>
[Collection(HostCollection.Name)]
public sealed class StreamCutPropertyTests : GameHostTest
{
    /// <summary>
    /// One integer determines a case completely, so a reported failing seed reproduces it.
    /// </summary>
    private static readonly Gen<int> Seeds = Gen.Choose(0, int.MaxValue);

    private static List<SReadPacket> Drain(SSocket socket)
    {
        var got = new List<SReadPacket>();
        SNetMgr.ReceiveCallBack = got.Add;
        while (socket.ReceivedCount > 0) socket.ReceiveHandlerThread();
        return got;
    }

    // Feeds the stream in random receives of 1 to 20480 bytes, as a socket hands them over.
    private static bool Feed(SSocket socket, byte[] stream, Random random)
    {
        bool inStep = true;
        for (int at = 0; at < stream.Length;)
        {
            // About one receive in five is only 1 to 7 bytes long, shorter than the 28-byte
            // header, so cuts often fall inside a header; the others go up to the packet limit.
            int n = Math.Min(stream.Length - at, random.Next(100) < 20 ? random.Next(1, 8) : random.Next(1, SWritePacket.LenLimit + 1));
            // The &= operator still makes the call once inStep is false, so feeding goes on after
            // a drop and tests the recovery too.
            inStep &= socket.AppendAndCut(stream[at..(at + n)], n);
            // An incomplete packet lacks at least one byte of the largest size, so a longer
            // remainder would mean that a whole packet was left uncut.
            Assert.InRange(socket.CachedBytes, 0, SWritePacket.LenLimit - 1);
            at += n;
        }
        return inStep;
    }

    [Property(MaxTest = 150)]
    public Property A_stream_of_packets_cut_anywhere_gives_every_packet_in_order() =>
        Prop.ForAll(Seeds.ToArbitrary(), seed =>
        {
            var random = new Random(seed);
            var packets = Enumerable.Range(0, random.Next(1, 40)).Select(i =>
            {
                var p = new SWritePacket((short)random.Next(short.MinValue, short.MaxValue));
                // About one body in twenty fills the packet to the limit exactly; the others stay
                // below 300 bytes and may be empty.
                var body = new byte[random.Next(100) < 5 ? SWritePacket.LenLimit - SPacket.PACKET_HEAD : random.Next(0, 300)];
                random.NextBytes(body);
                p.WriteBytes(body);
                return p.PacketBytes;
            }).ToArray();
            // Lifts the receive limit, since dropping the oldest packets would otherwise look like
            // a cutting error.
            var socket = new SSocket { RecevBufferLimit = int.MaxValue };
            Assert.True(Feed(socket, packets.SelectMany(p => p).ToArray(), random));
            Assert.Equal(0, socket.CachedBytes);
            var got = Drain(socket);
            Assert.Equal(packets.Length, got.Count);
            for (int i = 0; i < packets.Length; i++) Assert.Equal(packets[i], got[i].PacketBytes);
        });

    [Property(MaxTest = 150)]
    public Property Any_bytes_are_cut_or_dropped_without_a_throw() =>
        Prop.ForAll(Seeds.ToArbitrary(), seed =>
        {
            var random = new Random(seed);
            var stream = new byte[random.Next(0, 60_000)];
            random.NextBytes(stream);
            // Now and then a plausible header, so that the loop also meets lengths it accepts.
            for (int at = 0; at + 6 <= stream.Length; at += random.Next(1, 5000))
                if (random.Next(3) == 0) System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(stream.AsSpan(at + 2), random.Next(0, 600));
            var socket = new SSocket { RecevBufferLimit = int.MaxValue };
            bool inStep = Feed(socket, stream, random);
            foreach (var packet in Drain(socket)) Assert.InRange(packet.PacketLen, SPacket.PACKET_HEAD, SWritePacket.LenLimit);
            // Checked in one direction only: a failed cut must be logged, while a stream that
            // happens to stay in step needs no line.
            if (!inStep) Assert.Contains(Texts, t => t.Contains("which no packet has", StringComparison.Ordinal));
        });
}
