/*
 * Runs several DesktopRoom members side by side and checks joining, delivery, leaving, relay
 * takeover and giving up. Join creates a member whose callbacks fill the lists of its Peer, and
 * WaitFor polls until the connections have brought about the expected state. Members meet through
 * a rendezvous file in the shared temporary folder, or on a port passed in. Tests that need a
 * known relay wait for the first member to be joined before they add others.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VarekEngine.Net;

namespace Game.Tests.App;

/// <summary>Members of one desktop room in one process, on real loopback connections.</summary>
[Collection(HostCollection.Name)]
public sealed class DesktopRoomTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("hole-room");
    private readonly List<Peer> peers = new();
    /// <summary>
    /// RejoinWindow is static and one test shortens it, so the value from before the test is kept
    /// here and put back in Dispose.
    /// </summary>
    private readonly TimeSpan window = DesktopRoom.RejoinWindow;

    private sealed class Peer(string name)
    {
        public readonly string Name = name;
        public readonly List<short> Packets = new();
        public readonly List<string> Emoji = new();
        public readonly List<string> Notices = new();
        public DesktopRoom Room = null!;

        public bool Heard(string part)
        {
            lock (Notices) return Notices.Any(n => n.Contains(part, StringComparison.Ordinal));
        }

        public short[] Received()
        {
            // Returns a copy made under the lock that the packet callback also takes, so an
            // assertion can walk it while packets still arrive.
            lock (Packets) return Packets.ToArray();
        }
    }

    private Peer Join(string name, string room = "unit", int? port = null)
    {
        var peer = new Peer(name);
        // The callbacks may run before the constructor has returned and Room is set; they touch
        // only the lists, which exist already.
        peer.Room = new DesktopRoom(room, port, name, folder.FullName,
            bytes => { lock (peer.Packets) peer.Packets.Add(new SReadPacket(bytes).MesgId); },
            id => { lock (peer.Emoji) peer.Emoji.Add(id); },
            text => { lock (peer.Notices) peer.Notices.Add(text); });
        peers.Add(peer);
        return peer;
    }

    private static void WaitFor(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // A condition that is never met fails the test at the deadline instead of hanging it.
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the room did not get there within " + seconds + " s");
            Thread.Sleep(5);
        }
    }

    private static byte[] Packet(short id) => new SWritePacket(id).PacketBytes;

    [Fact]
    public void What_one_member_sends_reaches_every_other_member_in_order_and_not_itself()
    {
        var a = Join("a");
        WaitFor(() => a.Room.IsJoined);
        Assert.True(a.Room.IsRelay);
        var b = Join("b");
        WaitFor(() => b.Room.IsJoined);
        var c = Join("c");
        // Waits until a and b have noticed c as well, so the sends below start with the three
        // known to each other.
        WaitFor(() => c.Room.IsJoined && a.Heard("c joined") && b.Heard("c joined"));
        Assert.True(c.Heard("joined as c with a, b"));
        Assert.True(a.Heard("joined as a, the first member"));

        for (short id = 1; id <= 50; id++) b.Room.SendPacket(Packet(id));
        // The emoji names a, yet both a and b receive it; only the sender c does not.
        c.Room.SendEmoji("smile", "a");
        var ids = Enumerable.Range(1, 50).Select(i => (short)i).ToArray();
        WaitFor(() => a.Received().Length == 50 && c.Received().Length == 50 && a.Emoji.Count == 1 && b.Emoji.Count == 1);
        Assert.Equal(ids, a.Received());
        Assert.Equal(ids, c.Received());
        Assert.Empty(b.Received());
        Assert.Equal(["smile"], b.Emoji);
        Assert.Empty(c.Emoji);
    }

    [Fact]
    public void A_member_that_leaves_is_noticed_and_the_rest_go_on()
    {
        var a = Join("a");
        WaitFor(() => a.Room.IsJoined);
        var b = Join("b");
        var c = Join("c");
        WaitFor(() => b.Room.IsJoined && c.Room.IsJoined);
        b.Room.Dispose();
        WaitFor(() => a.Heard("b left") && c.Heard("b left"));
        c.Room.SendPacket(Packet(9));
        WaitFor(() => a.Received().Length == 1);
    }

    [Fact]
    public void When_the_relay_leaves_a_member_takes_it_over_on_the_same_port_and_the_room_goes_on()
    {
        var a = Join("a");
        WaitFor(() => a.Room.IsJoined);
        // Read while a is still the relay. Finding the same lines after the takeover shows that
        // the new relay kept the port and the rest of the file.
        var file = File.ReadAllLines(Path.Combine(folder.FullName, "room-unit"));
        var b = Join("b");
        var c = Join("c");
        WaitFor(() => b.Room.IsJoined && c.Room.IsJoined);

        a.Room.Dispose();
        WaitFor(() => b.Heard("the relay left") && c.Heard("the relay left"));
        WaitFor(() => b.Room.IsJoined && c.Room.IsJoined && (b.Heard("back in the room with") || c.Heard("back in the room with")));
        // Either of the two may win the takeover, but exactly one must: the exclusive or fails for
        // none and for both.
        Assert.True(b.Room.IsRelay ^ c.Room.IsRelay);
        Assert.Equal(file, File.ReadAllLines(Path.Combine(folder.FullName, "room-unit")));
        b.Room.SendPacket(Packet(3));
        WaitFor(() => c.Received().Length == 1);
        Assert.False(b.Room.HasEnded || c.Room.HasEnded);
    }

    [Fact]
    public void A_rendezvous_file_left_by_a_relay_that_is_gone_is_taken_over()
    {
        // Nothing listens on this port, so the file points to a relay that cannot answer; a has to
        // get in despite it.
        int port = LoopbackPort.Free();
        File.WriteAllText(Path.Combine(folder.FullName, "room-unit"), port + "\nOLDKEY\n");
        var a = Join("a");
        WaitFor(() => a.Room.IsJoined);
        var b = Join("b");
        WaitFor(() => b.Room.IsJoined);
        a.Room.SendPacket(Packet(1));
        WaitFor(() => b.Received().Length == 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_port_held_by_another_room_or_by_something_silent_ends_the_room_without_hanging(bool anotherRoom)
    {
        DesktopRoom.RejoinWindow = TimeSpan.FromSeconds(1);
        // Port 0 lets the system choose. The listener never accepts, so a connection can be made
        // but gets no reply; in the other case it is stopped to free the port for the room
        // "other".
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        Peer? other = null;
        if (anotherRoom)
        {
            holder.Stop();
            other = Join("x", "other", port);
            WaitFor(() => other.Room.IsJoined);
        }
        var a = Join("a", "unit", port);
        WaitFor(() => a.Room.HasEnded);
        Assert.True(a.Heard("room unit: no relay could be found or started; playing alone"));
        a.Room.SendPacket(Packet(1));
        // Leaves time for a stray packet to reach the other room, so that the empty list means
        // something.
        Thread.Sleep(100);
        if (other is not null) Assert.Empty(other.Received());
        holder.Stop();
    }

    public void Dispose()
    {
        DesktopRoom.RejoinWindow = window;
        // Some rooms were already disposed by their test, so DesktopRoom.Dispose must bear a
        // second call.
        foreach (var peer in peers) peer.Room.Dispose();
        folder.Delete(recursive: true);
    }
}
