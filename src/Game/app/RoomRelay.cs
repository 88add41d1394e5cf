using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Engine.Runtime;

/// <summary>
/// The desktop room's relay: a loopback TCP service, run by one member's program, that hands every packet and
/// emoji a member sends to all the other members, in the order it came. It checks each newcomer's room name and
/// key, tells the members who joins and who leaves, and notices a member that goes away without a word.
/// All of it runs on pool threads.
/// </summary>
internal sealed class RoomRelay : IDisposable
{
    // Frames a member may fall behind by before it counts as gone: a member that stops reading must not
    // make the relay hold everything the others send.
    private const int Backlog = 4096;

    private static readonly TimeSpan HelloTimeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener listener;
    private readonly string room;
    private readonly string key;
    private readonly List<Member> members = new();
    private readonly CancellationTokenSource stop = new();

    private RoomRelay(TcpListener listener, string room, string key)
    {
        this.listener = listener;
        this.room = room;
        this.key = key;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>Starts a relay on the loopback port <paramref name="port"/> (0: any free one); null when the port is taken.</summary>
    public static RoomRelay? TryStart(int port, string room, string key)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
            return null;
        }
        var relay = new RoomRelay(listener, room, key);
        _ = relay.AcceptLoop();
        return relay;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            client.NoDelay = true;
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        Member? member = null;
        try
        {
            var stream = client.GetStream();
            using var helloTimeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            helloTimeout.CancelAfter(HelloTimeout);
            var hello = await RoomFrame.ReadAsync(stream, helloTimeout.Token).ConfigureAwait(false);
            if (hello is not { Kind: RoomFrame.Hello } h) return;
            var lines = RoomFrame.Text(h.Payload).Split('\n');
            if (lines.Length != 3 || lines[0] != room || !FixedTimeEquals(lines[1], key))
            {
                await stream.WriteAsync(RoomFrame.Make(RoomFrame.Refused, "this relay serves another room, or the room's key does not match"), stop.Token).ConfigureAwait(false);
                Debug.LogWarning("room " + room + ": a connection with another room's name or key was refused");
                return;
            }
            member = new Member(client, lines[2]);
            string others;
            lock (members)
            {
                others = string.Join("\n", members.Select(m => m.Name));
                members.Add(member);
            }
            _ = member.WriteLoop(stop.Token);
            member.Send(RoomFrame.Make(RoomFrame.Welcome, others));
            Broadcast(member, RoomFrame.Make(RoomFrame.Joined, member.Name));

            while (!stop.IsCancellationRequested)
            {
                var frame = await RoomFrame.ReadAsync(stream, stop.Token).ConfigureAwait(false);
                if (frame is null) break;
                if (frame.Value.Kind is RoomFrame.Packet or RoomFrame.Emoji)
                    Broadcast(member, RoomFrame.Make(frame.Value.Kind, frame.Value.Payload));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidDataException or ObjectDisposedException or OperationCanceledException)
        {
            if (member is not null && !stop.IsCancellationRequested)
                Debug.LogWarning("room " + room + ": lost " + member.Name + ": " + e.Message);
        }
        finally
        {
            client.Dispose();
            if (member is not null) Drop(member);
        }
    }

    private void Drop(Member member)
    {
        bool known;
        lock (members) known = members.Remove(member);
        member.Close();
        if (known && !stop.IsCancellationRequested) Broadcast(member, RoomFrame.Make(RoomFrame.Left, member.Name));
    }

    private void Broadcast(Member from, byte[] frame)
    {
        Member[] targets;
        lock (members) targets = members.ToArray();
        foreach (var target in targets)
        {
            if (ReferenceEquals(target, from) || target.Send(frame)) continue;
            Debug.LogWarning("room " + room + ": " + target.Name + " has stopped reading; it is dropped from the room");
            Drop(target);
        }
    }

    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

    /// <summary>Stops listening and closes every member's connection: the members notice and carry on without it.</summary>
    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
        Member[] all;
        lock (members)
        {
            all = members.ToArray();
            members.Clear();
        }
        foreach (var member in all) member.Close();
    }

    /// <summary>One member's connection, written to by its own loop so a slow member holds up no one else.</summary>
    private sealed class Member
    {
        private readonly TcpClient client;
        private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Backlog) { SingleReader = true });

        public Member(TcpClient client, string name)
        {
            this.client = client;
            Name = name;
        }

        public string Name { get; }

        public bool Send(byte[] frame) => outgoing.Writer.TryWrite(frame);

        public async Task WriteLoop(CancellationToken cancel)
        {
            try
            {
                var stream = client.GetStream();
                await foreach (var frame in outgoing.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
                    await stream.WriteAsync(frame, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                Close();
            }
        }

        public void Close()
        {
            outgoing.Writer.TryComplete();
            client.Dispose();
        }
    }
}
