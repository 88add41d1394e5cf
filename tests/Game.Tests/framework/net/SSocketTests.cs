/*
 * Drives the client inside SNetMgr over a real TCP connection and checks how it cuts the byte
 * stream into packets, queues them, holds them back and closes. Connect sets up the pair of
 * sockets and must run before Segment, which writes through the accepted server side. Received
 * bytes are taken in off the frame loop, while packets reach ReceiveCallBack only when a frame is
 * stepped; tests use that gap to fill the queues first and then watch deliveries frame by frame.
 * SNetMgr is static, so the constructor sets its callback and Dispose disconnects its client.
 */
using System.Net;
using System.Net.Sockets;
using VarekEngine.Net;

namespace Game.Tests.Framework.Net;

/// <summary>The TCP client of <see cref="SNetMgr"/> against a real server on the loopback interface.</summary>
[Collection(HostCollection.Name)]
public sealed class SSocketTests : SocketTest
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which the Port property reads back once the
    /// listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private TcpClient? server;
    private int connectCalls;

    public SSocketTests()
    {
        listener.Start();
        SNetMgr.ReceiveCallBack = Record;
    }

    private int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    private SSocket Client => SNetMgr.Instance._SSocket;

    private NetworkStream ToClient => server!.GetStream();

    /// <summary>Connects the manager's client to the test's server and waits for the callback.</summary>
    private void Connect()
    {
        var accepted = listener.AcceptTcpClientAsync();
        SNetMgr.Connect("127.0.0.1", Port, () => connectCalls++);
        // The callback needs stepped frames and the accept finishes on its own, so both are
        // awaited; Take can then read the task's result without blocking.
        StepUntil(() => connectCalls == 1 && accepted.IsCompleted);
        Assert.True(Client.IsConnect);
        Take(accepted);
    }

    private void Take(Task<TcpClient> accepted)
    {
        server = accepted.Result;
        // Without this, small writes could be held back and merged, and the segment borders the
        // tests choose would blur.
        server.NoDelay = true;
    }

    /// <summary>Writes <paramref name="bytes"/> as one segment and waits until the client has taken them in.</summary>
    private void Segment(byte[] bytes)
    {
        // The count is read before the write so that the wait compares against an exact total. No
        // frame is stepped meanwhile, so nothing is delivered before the caller steps.
        long before = Client.BytesReceived;
        ToClient.Write(bytes);
        ToClient.Flush();
        WaitFor(() => Client.BytesReceived == before + bytes.Length);
    }

    public static TheoryData<string, short[], int[], int[]> Streams()
    {
        // A packet with 4 body bytes is 28 + 4 = 32 bytes long; cutting at 1 to 31 sends it as 32
        // segments of one byte.
        int whole = 28 + 4;
        return new()
        {
            { "two packets in one segment", new short[] { 1, 2 }, new[] { 0, 5 }, Array.Empty<int>() },
            { "a packet over two segments", new short[] { 3 }, new[] { 100 }, new[] { 50 } },
            { "a packet over three segments", new short[] { 4, 5 }, new[] { 100, 0 }, new[] { 10, 60 } },
            { "a cut inside the length field", new short[] { 6 }, new[] { 0 }, new[] { 3 } },
            { "byte by byte", new short[] { 7 }, new[] { 4 }, Enumerable.Range(1, whole - 1).ToArray() },
            { "the largest packet", new short[] { 8, 9 }, new[] { 20480 - 28, 1 }, new[] { 9000 } },
        };
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void The_stream_is_cut_into_packets_delivered_one_per_frame_none_before_its_last_byte(string name, short[] ids, int[] bodies, int[] cuts)
    {
        Connect();
        var packets = ids.Select((id, i) => Packet(id, bodies[i])).ToArray();
        var stream = Join(packets);
        // Each entry is the stream offset just past a packet. Bodies of 100 and 0 bytes give
        // packets of 128 and 28, so the ends are 128 and 156; after the cuts at 10 and 60 no
        // packet is complete, after the last segment both are.
        var ends = packets.Select((p, i) => packets.Take(i + 1).Sum(q => q.Length)).ToArray();
        int at = 0;
        // The stream's length is added as a final cut, so the rest goes out even when a case lists
        // no cuts.
        foreach (var cut in cuts.Append(stream.Length))
        {
            Segment(stream[at..cut]);
            at = cut;
            Host.Step(2);
            int complete = ends.Count(e => e <= at);
            // Fewer deliveries than complete packets are allowed here, because only one leaves per
            // frame; the exact count is checked after the loop.
            Assert.True(Delivered.Count <= complete, name + ": a packet was delivered before its last byte arrived");
        }
        StepUntil(() => Delivered.Count == ids.Length);
        Assert.Equal(ids, DeliveredIds);
        for (int i = 1; i < Delivered.Count; i++) Assert.True(Delivered[i].Frame > Delivered[i - 1].Frame, name + ": two packets in one frame");
    }

    [Fact]
    public void Two_packets_of_one_segment_arrive_in_two_consecutive_frames_with_their_bodies()
    {
        Connect();
        var bodies = new List<string>();
        SNetMgr.ReceiveCallBack = p =>
        {
            Record(p);
            // Moves the read position just past the header so that ReadString starts at the body.
            p.curPos = SPacket.PACKET_HEAD;
            bodies.Add(p.ReadString());
        };
        var first = new SWritePacket(1);
        first.WriteString("eins");
        var second = new SWritePacket(2);
        second.WriteString("二");
        Segment(Join(first.PacketBytes, second.PacketBytes));
        // Exactly two steps, not a wait: a packet delivered a frame late would fail the test.
        Host.Step();
        Host.Step();
        Assert.Equal(new short[] { 1, 2 }, DeliveredIds);
        Assert.Equal(Delivered[0].Frame + 1, Delivered[1].Frame);
        Assert.Equal(new[] { "eins", "二" }, bodies);
        Assert.Contains(Texts, t => t.Contains(">>>收到协议【2】 -- BodyLen:5", StringComparison.Ordinal));
    }

    [Fact]
    public void Beyond_the_receive_limit_the_oldest_packets_are_dropped()
    {
        Connect();
        Client.RecevBufferLimit = 60;
        // One more packet than the limit arrives before the test steps a frame, so id 1 is pushed
        // out and ids 2 to 61 remain.
        Segment(Join(Enumerable.Range(1, 61).Select(i => Packet((short)i)).ToArray()));
        StepUntil(() => Client.ReceivedCount == 0);
        Assert.Equal(Enumerable.Range(2, 60).Select(i => (short)i), DeliveredIds);
    }

    [Fact]
    public void Blocked_ids_wait_out_the_block_then_arrive_one_per_frame_with_the_count_still_held()
    {
        Connect();
        SNetMgr.AddBlockMesg([7]);
        SNetMgr.SetBlockTime(2f);
        Segment(Join(Packet(7), Packet(1), Packet(7), Packet(2), Packet(7)));
        // One second is inside the two-second block: ids 1 and 2 overtake the three packets with
        // id 7, which are counted in HeldBack.
        Host.StepSeconds(1f);
        Assert.Equal(new short[] { 1, 2 }, DeliveredIds);
        Assert.Equal(3, Client.HeldBack);

        // The stepped time is now 2.2 s, past the block. The held packets come out in consecutive
        // frames, and the logged remainder falls from 2 to 0.
        Host.StepSeconds(1.2f);
        Assert.Equal(new short[] { 1, 2, 7, 7, 7 }, DeliveredIds);
        var released = Delivered.Where(d => d.Id == 7).Select(d => d.Frame).ToArray();
        Assert.Equal(new[] { released[0], released[0] + 1, released[0] + 2 }, released);
        foreach (var left in new[] { "2", "1", "0" }) Assert.Equal(1, CountContaining("剩余阻塞协议数量：" + left));
    }

    [Fact]
    public void A_packet_queued_before_the_connection_leaves_in_the_first_frame_after_it()
    {
        SNetMgr.SendMessage(new SWritePacket(42));
        var accepted = listener.AcceptTcpClientAsync();
        SNetMgr.Connect("127.0.0.1", Port, () => connectCalls++);
        Assert.Equal(1, Client.QueuedToSend);
        // Waits without stepping, so the connection is up while the packet is still queued. This
        // shows that the frame does the sending, not the completed connect.
        WaitFor(() => Client.IsConnect && accepted.IsCompleted);
        Assert.Equal(1, Client.QueuedToSend);
        Host.Step();
        Assert.Equal(0, Client.QueuedToSend);
        Assert.Equal(1, connectCalls);
        Take(accepted);
        var bytes = new byte[28];
        ToClient.ReadExactly(bytes);
        Assert.Equal(42, new SReadPacket(bytes).MesgId);
        Assert.Contains(Texts, t => t.Contains("<<<发送协议【42】-- Result:28 -- Packet Length:28", StringComparison.Ordinal));
    }

    [Fact]
    public void Disconnect_discards_the_queue_and_the_attempt_under_way()
    {
        SNetMgr.SendMessage(new SWritePacket(42));
        SNetMgr.Connect("127.0.0.1", Port, () => connectCalls++);
        SNetMgr.Disconnect();
        Assert.Equal(0, Client.QueuedToSend);
        // Gives a late completion of the abandoned attempt time to surface; neither the callback
        // nor the connected state may appear.
        StepFor(0.2);
        Assert.False(Client.IsConnect);
        Assert.Equal(0, connectCalls);
    }

    /// <summary>
    /// Covers an empty address and a name that cannot resolve, since the .invalid domain is
    /// reserved. Both fail before an attempt starts, so the callback stays uncalled, unlike after a
    /// refused connection.
    /// </summary>
    [Theory]
    [InlineData("", "SSocket: Connect arge is error...")]
    [InlineData("nowhere.invalid", "SSocket: Connect DNS Error...")]
    public void A_connect_that_cannot_start_returns_false_with_its_line(string ip, string line)
    {
        Assert.False(Client.Connect(ip, Port, () => connectCalls++));
        StepFor(0.05);
        Assert.Equal(1, CountContaining(line));
        Assert.Equal(0, connectCalls);
        Assert.False(Client.IsConnect);
    }

    [Fact]
    public void A_refused_connect_calls_back_on_the_main_thread_unconnected()
    {
        // Read before the stop, because a stopped listener no longer reports the port it was bound
        // to.
        int port = Port;
        listener.Stop();
        int? thread = null;
        Assert.True(Client.Connect("127.0.0.1", port, () => thread = Environment.CurrentManagedThreadId));
        StepUntil(() => thread is not null);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.False(Client.IsConnect);
        Assert.Equal(1, CountContaining("SSocket:创建异步连接失败..."));
    }

    [Fact]
    public void A_server_that_closes_mid_packet_ends_the_connection_after_the_whole_packets()
    {
        Connect();
        // Packet 2 is 28 + 40 = 68 bytes long, and only its first 30 are sent: a full header with
        // 2 body bytes.
        var half = Packet(2, 40)[..30];
        Segment(Join(Packet(1), half));
        var stream = ToClient;
        // Ends only the sending direction, so the server can still read and see below whether the
        // client closed its own side.
        server!.Client.Shutdown(SocketShutdown.Send);
        StepUntil(() => !Client.IsConnect);
        StepFor(0.1);
        Assert.Equal(new short[] { 1 }, DeliveredIds);
        Assert.Equal(1, CountContaining("SSocket: the server closed the connection"));
        // The client is done with the socket: the server sees it closed.
        server.ReceiveTimeout = 5000;
        // Read returns 0 only at the end of the stream; if the client kept the socket open, the
        // timeout would throw instead.
        Assert.Equal(0, stream.Read(new byte[1]));
    }

    [Fact]
    public void A_server_that_stops_reading_never_holds_up_a_frame_and_is_given_up()
    {
        // A small buffer fills quickly. It is set on the listener before the accept so that the
        // accepted socket takes it over.
        listener.Server.ReceiveBufferSize = 4096;
        Connect();
        Client.SendTimeout = 0.3f;
        var big = new SWritePacket(9);
        big.WriteBytes(new byte[20000]);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (Client.IsConnect)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 60, "the client never gave up on the server");
            // Tops up the queue so that there is still something to send when the server's buffers
            // are full; otherwise the send timeout would have nothing to measure.
            if (Client.QueuedToSend < 2) SNetMgr.SendMessage(big);
            Host.Step();
            frames++;
        }
        Assert.Equal(1, CountContaining("SSocket: the server has taken no packet for 0.3 s; the connection is closed"));
        Assert.Equal(0, Client.QueuedToSend);
        // A send that blocked would use up the timeout within a few frames; many frames show that
        // the loop kept running.
        Assert.True(frames > 10);
    }

    public static TheoryData<string, byte[]> Garbage()
    {
        // Builds two leading bytes, a big-endian length and 40 zero bytes. Reversing the int first
        // makes GetBytes emit it high byte first on a little-endian machine, so 27 becomes 00 00
        // 00 1B. The cases 27 and 20481 lie just outside the accepted range of 28 to 20480.
        static byte[] Declaring(int length) => Join([0x10, 0x01], BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(length)), new byte[40]);
        var random = new byte[3000];
        // The fixed seed gives the same bytes on every run.
        new Random(5).NextBytes(random);
        return new()
        {
            { "length 0", Declaring(0) },
            { "length 27", Declaring(27) },
            { "length 20481", Declaring(20481) },
            { "length int.MaxValue", Declaring(int.MaxValue) },
            { "random bytes", random },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_stream_that_cannot_be_packets_is_dropped_and_the_connection_closed(string name, byte[] garbage)
    {
        Connect();
        // The valid packet in front must still be delivered, although the bytes after it end the
        // connection.
        Segment(Join(Packet(1), garbage));
        StepUntil(() => !Client.IsConnect);
        StepFor(0.05);
        Assert.Equal(new short[] { 1 }, DeliveredIds);
        Assert.True(CountContaining("which no packet has; the received bytes are dropped") == 1, name);
    }

    [Fact]
    public void Only_written_packets_can_be_sent()
    {
        Assert.Throws<InvalidCastException>(() => SNetMgr.SendMessage(new SReadPacket(Packet(1))));
    }

    public override void Dispose()
    {
        server?.Dispose();
        listener.Stop();
        if (SNetMgr.Instance != null) SNetMgr.Instance._SSocket.Disconnect();
        base.Dispose();
    }
}
