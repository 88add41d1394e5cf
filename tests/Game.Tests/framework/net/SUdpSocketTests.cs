/*
 * Runs the SSocket inside SUdpNetMgr against a local UDP server, checking that each datagram is
 * cut into packets by itself and that a bad one costs neither its successors nor the connection.
 * Connect must come first: it opens the client and has it send packet 100, from which the server
 * learns the address that Datagram sends to. Datagrams are taken in without frames, and deliveries
 * need stepped frames, as over TCP. The manager is static, so Dispose disconnects its client after
 * each test.
 */
using System.Net;
using System.Net.Sockets;
using VarekEngine.Net;

namespace Game.Tests.Framework.Net;

/// <summary>The datagram client of <see cref="SUdpNetMgr"/> against a real UDP server on the loopback interface.</summary>
[Collection(HostCollection.Name)]
public sealed class SUdpSocketTests : SocketTest
{
    private readonly UdpClient server = new(new IPEndPoint(IPAddress.Loopback, 0));
    private IPEndPoint client = null!;

    public SUdpSocketTests() => SUdpNetMgr.ReceiveCallBack = Record;

    private SSocket Client => SUdpNetMgr.Instance._SSocket;

    private int Port => ((IPEndPoint)server.Client.LocalEndPoint!).Port;

    /// <summary>Opens the client and learns its address from a first datagram it sends.</summary>
    private void Connect()
    {
        SUdpNetMgr.Connect("127.0.0.1", Port);
        // Holds at once, without a frame or an answer from the server, because UDP has no
        // handshake to wait for.
        Assert.True(Client.IsConnect);
        SUdpNetMgr.SendMessage(new SWritePacket(100));
        var hello = server.ReceiveAsync();
        StepUntil(() => hello.IsCompleted);
        client = hello.Result.RemoteEndPoint;
        Assert.Equal(100, new SReadPacket(hello.Result.Buffer).MesgId);
    }

    private void Datagram(byte[] bytes, UdpClient? from = null)
    {
        long before = Client.BytesReceived;
        (from ?? server).Send(bytes, bytes.Length, client);
        // Only the server's datagrams are counted; another sender's are dropped before.
        if (from is null) WaitFor(() => Client.BytesReceived == before + bytes.Length);
    }

    [Fact]
    public void Two_packets_in_one_datagram_arrive_in_two_frames()
    {
        Connect();
        // A single datagram of 28 + 31 = 59 bytes; the frame, not the datagram, limits delivery to
        // one packet.
        Datagram(Join(Packet(1), Packet(2, 3)));
        Host.Step();
        Host.Step();
        Assert.Equal(new short[] { 1, 2 }, DeliveredIds);
        Assert.Equal(Delivered[0].Frame + 1, Delivered[1].Frame);
    }

    [Fact]
    public void A_short_or_broken_datagram_is_dropped_alone_and_the_next_one_arrives()
    {
        Connect();
        // Three bad datagrams precede a good one: 10 bytes, too few for a header; 40 of a packet's
        // 48 bytes; and a header declaring a length of 0x7FFFFFFF. Only the second matches the log
        // line checked below.
        Datagram(Packet(1, 20)[..10]);
        Datagram(Packet(2, 20)[..40]);
        Datagram(Join([0x10, 0x01, 0x7F, 0xFF, 0xFF, 0xFF], new byte[30]));
        Datagram(Packet(3));
        StepUntil(() => Delivered.Count == 1);
        StepFor(0.05);
        Assert.Equal(new short[] { 3 }, DeliveredIds);
        Assert.True(Client.IsConnect);
        Assert.Equal(1, CountContaining("SSocket: a datagram ends inside a packet; its last 40 bytes are dropped"));
    }

    [Fact]
    public void A_datagram_from_another_sender_is_dropped()
    {
        Connect();
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        Datagram(Packet(66), stranger);
        // Datagram does not wait for a foreign sender, so the log line is what shows that the
        // packet has arrived and been refused.
        WaitFor(() => CountContaining("not from the server, is dropped") == 1);
        Datagram(Packet(1));
        StepUntil(() => Delivered.Count == 1);
        StepFor(0.05);
        Assert.Equal(new short[] { 1 }, DeliveredIds);
    }

    [Fact]
    public void Sixty_one_undelivered_packets_lose_the_oldest()
    {
        Connect();
        // No frame is stepped between the sends, so the packets pile up. The limit is not set
        // here, so the result rests on the client's default.
        for (short id = 1; id <= 61; id++) Datagram(Packet(id));
        StepUntil(() => Client.ReceivedCount == 0);
        Assert.Equal(Enumerable.Range(2, 60).Select(i => (short)i), DeliveredIds);
    }

    [Fact]
    public void A_reconnect_opens_the_datagram_client_again_and_calls_back_on_the_main_thread()
    {
        Connect();
        int calls = 0;
        SUdpNetMgr.ReConnect(() => calls++);
        Host.Step();
        Assert.Equal(1, calls);
        Assert.True(Client.IsConnect);
        // The reopened socket may have another local port, so the server has to learn the address
        // again before it can send.
        Connect();
        Datagram(Packet(5));
        StepUntil(() => Delivered.Count == 1);
    }

    [Fact]
    public void A_disconnect_closes_the_socket_and_empties_the_lists()
    {
        Connect();
        Datagram(Packet(1));
        // Disconnects before any frame is stepped, while packet 1 is still undelivered, so an
        // empty Delivered shows that it was discarded.
        SUdpNetMgr.Disconnect();
        Assert.False(Client.IsConnect);
        Assert.Equal(0, Client.ReceivedCount);
        StepFor(0.05);
        Assert.Empty(Delivered);
    }

    public override void Dispose()
    {
        server.Dispose();
        if (SUdpNetMgr.Instance != null) SUdpNetMgr.Instance._SSocket.Disconnect();
        base.Dispose();
    }
}
