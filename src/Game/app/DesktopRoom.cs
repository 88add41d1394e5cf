using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Engine.Runtime;

/// <summary>
/// The desktop host's room: every program started with the same room name on one machine joins one relay
/// (<see cref="RoomRelay"/>), and what one member sends reaches all the others, as the host application relays
/// between the players of a room. The first member starts the relay; the others find it through a rendezvous
/// file named after the room (holding the relay's port and the room's key), or on a port fixed by the command
/// line. When the member running the relay leaves, the others take it over on the same port and carry on;
/// when none can, the room says that it has ended.
/// <para>
/// Threads: the connection runs on a background thread of its own; what arrives goes to the callbacks given at
/// construction on that thread (they only queue), and sends are queued for a writer, so no call blocks a frame.
/// </para>
/// </summary>
public sealed class DesktopRoom : IDisposable
{
    /// <summary>How long a member tries to find or start a relay before the room counts as ended.</summary>
    internal static TimeSpan RejoinWindow { get; set; } = TimeSpan.FromSeconds(10);

    private readonly string room;
    private readonly int? fixedPort;
    private readonly string memberName;
    private readonly string? rendezvousFile;
    private readonly Action<byte[]> onPacket;
    private readonly Action<string> onEmoji;
    private readonly Action<string> onNotice;
    private readonly CancellationTokenSource stop = new();
    private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(4096) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly Thread thread;
    private readonly Random jitter = new();
    private RoomRelay? relay;
    private volatile bool joined;
    private volatile bool ended;

    // Attempts in a row that found the relay's port taken by something that let no one in.
    private int busyRounds;

    /// <param name="room">The room's name: letters, digits, '-', '_' and '.' (see <see cref="IsValidName"/>).</param>
    /// <param name="port">The relay's loopback port; null to find it through the rendezvous file in <paramref name="folder"/>.</param>
    /// <param name="memberName">How this member is named to the others.</param>
    /// <param name="folder">Where the rendezvous file is kept (see <see cref="RendezvousFolder"/>).</param>
    /// <param name="onPacket">Gets each packet another member sent, on the room's thread.</param>
    /// <param name="onEmoji">Gets each emoji id another member sent, on the room's thread.</param>
    /// <param name="onNotice">Gets the room's news for the player (who joined, who left, the room ended), on the room's thread.</param>
    public DesktopRoom(string room, int? port, string memberName, string folder, Action<byte[]> onPacket, Action<string> onEmoji, Action<string> onNotice)
    {
        if (!IsValidName(room)) throw new ArgumentException("not a room name: " + room, nameof(room));
        this.room = room;
        fixedPort = port;
        this.memberName = memberName.Replace('\n', ' ');
        rendezvousFile = port is null ? Path.Combine(folder, "room-" + room) : null;
        this.onPacket = onPacket;
        this.onEmoji = onEmoji;
        this.onNotice = onNotice;
        thread = new Thread(Run) { IsBackground = true, Name = "room " + room };
        thread.Start();
    }

    /// <summary>A room name also names the rendezvous file, so it is kept to a safe file name.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || name[0] == '.') return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }

    /// <summary>The user's runtime folder when there is one, else the user's data folder.</summary>
    public static string RendezvousFolder()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && Directory.Exists(runtime)) return Path.Combine(runtime, "hole");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "hole", "rooms");
    }

    public string Name => room;

    /// <summary>Whether this member is in the room now (connected to its relay).</summary>
    public bool IsJoined => joined;

    /// <summary>Whether this member's program runs the relay.</summary>
    public bool IsRelay => relay is not null;

    /// <summary>Whether the room has ended for this member: no relay could be found or started.</summary>
    public bool HasEnded => ended;

    /// <summary>Sends one packet's bytes to every other member; what is sent before the room is joined goes once it is.</summary>
    public void SendPacket(byte[] bytes)
    {
        if (bytes.Length > RoomFrame.MaxPayload)
        {
            Debug.LogError("room " + room + ": a packet of " + bytes.Length + " bytes is larger than any packet; not sent");
            return;
        }
        Queue(RoomFrame.Make(RoomFrame.Packet, bytes));
    }

    /// <summary>Sends an emoji to the others; <paramref name="targetId"/> goes along for their logs.</summary>
    public void SendEmoji(string? emoji, string? targetId) => Queue(RoomFrame.Make(RoomFrame.Emoji, (emoji ?? "") + "\n" + (targetId ?? "")));

    private void Queue(byte[] frame)
    {
        if (ended)
        {
            Debug.LogWarning("room " + room + ": the room has ended; nothing is sent");
            return;
        }
        if (!outgoing.Writer.TryWrite(frame)) Debug.LogError("room " + room + ": too much waiting to be sent; a message is dropped");
    }

    // ---- the room's thread -------------------------------------------------------------------

    private void Run()
    {
        var since = DateTime.UtcNow;
        bool wasJoined = false;
        while (!stop.IsCancellationRequested)
        {
            if (TryJoin(wasJoined))
            {
                wasJoined = true;
                since = DateTime.UtcNow;
                continue;
            }
            if (DateTime.UtcNow - since > RejoinWindow)
            {
                Notice(wasJoined
                    ? "room " + room + " has ended: its relay is gone and no member could take it over"
                    : "room " + room + ": no relay could be found or started; playing alone");
                ended = true;
                return;
            }
            // Members that lost the relay together try again at different moments, so one of them wins.
            if (stop.Token.WaitHandle.WaitOne(50 + jitter.Next(150))) return;
        }
    }

    // One attempt: join the relay if there is one, else start it. True when this member was in the room
    // (and now is not any more).
    private bool TryJoin(bool rejoining)
    {
        var (port, key) = FindRelay();
        if (port is { } known && Connect(known, key, rejoining))
        {
            busyRounds = 0;
            return true;
        }
        if (stop.IsCancellationRequested) return false;

        // None answers: this member starts the relay, on the known port when there is one, so the
        // others find it where they look.
        key ??= Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var started = RoomRelay.TryStart(port ?? 0, room, key);
        int? deadPort = null;
        if (started is null && port is not null && rendezvousFile is not null)
        {
            // The port is taken. Mostly by the member that just took the relay over, which answers on the next
            // attempt; only when it keeps failing is the port another program's, and the room moves.
            if (++busyRounds < 4) return false;
            started = RoomRelay.TryStart(0, room, key);
            deadPort = port;
        }
        if (started is null) return false;
        busyRounds = 0;
        if (rendezvousFile is not null && !Claim(started.Port, key, deadPort))
        {
            // Another member claimed the room meanwhile: join that one.
            started.Dispose();
            return false;
        }
        relay = started;
        Debug.Log("room " + room + ": this program relays the room on port " + started.Port.ToString(CultureInfo.InvariantCulture));
        bool wasIn = Connect(started.Port, key, rejoining);
        relay = null;
        started.Dispose();
        return wasIn;
    }

    private (int? Port, string? Key) FindRelay()
    {
        if (rendezvousFile is null) return (fixedPort, "");
        try
        {
            var lines = File.ReadAllLines(rendezvousFile);
            if (lines.Length >= 2 && int.TryParse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
                return (port, lines[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return (null, null);
    }

    // Writes the rendezvous file (port and key, readable by the user alone) unless a live one names another
    // relay: a newer file replaces one whose relay is gone, and of two members starting together one wins.
    private bool Claim(int port, string key, int? deadPort)
    {
        var file = rendezvousFile!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
                stream.Write(Encoding.UTF8.GetBytes(port.ToString(CultureInfo.InvariantCulture) + "\n" + key + "\n"));
            var (oldPort, oldKey) = FindRelay();
            if (oldPort is { } other && other != port && other != deadPort && Answers(other))
            {
                File.Delete(temp);
                return false;
            }
            File.Move(temp, file, overwrite: true);
            // Two members replacing a dead file at once: the last rename stands, the other gives way.
            return FindRelay() == (port, key) || (oldKey == key && oldPort == port);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("room " + room + ": cannot write the rendezvous file " + file + ": " + e.Message);
            return false;
        }
    }

    private static bool Answers(int port)
    {
        try
        {
            using var probe = new TcpClient();
            return probe.ConnectAsync(IPAddress.Loopback, port).Wait(500) && probe.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }

    // Connects and stays until the connection ends; true when the relay let this member in.
    private bool Connect(int port, string? key, bool rejoining)
    {
        using var client = new TcpClient { NoDelay = true };
        try
        {
            if (!client.ConnectAsync(IPAddress.Loopback, port).Wait(1000)) return false;
        }
        catch (AggregateException)
        {
            return false;
        }
        var stream = client.GetStream();
        using var connection = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        try
        {
            stream.Write(RoomFrame.Make(RoomFrame.Hello, room + "\n" + (key ?? "") + "\n" + memberName));
            // Whatever holds the port may be no relay of ours and never answer.
            using var welcomeWait = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            welcomeWait.CancelAfter(3000);
            var welcome = RoomFrame.ReadAsync(stream, welcomeWait.Token).GetAwaiter().GetResult();
            if (welcome is not { Kind: RoomFrame.Welcome } w)
            {
                if (welcome is { Kind: RoomFrame.Refused } r) Debug.LogError("room " + room + ": the relay on port " + port + " refused: " + RoomFrame.Text(r.Payload));
                return false;
            }
            var others = RoomFrame.Text(w.Payload);
            joined = true;
            Notice(rejoining
                ? "room " + room + ": back in the room" + (others.Length > 0 ? " with " + others.Replace("\n", ", ") : ", alone")
                : "room " + room + ": joined as " + memberName + (others.Length > 0 ? " with " + others.Replace("\n", ", ") : ", the first member"));
            var writer = Write(stream, connection.Token);
            try
            {
                while (true)
                {
                    var frame = RoomFrame.ReadAsync(stream, connection.Token).GetAwaiter().GetResult();
                    if (frame is null) break;
                    Deliver(frame.Value.Kind, frame.Value.Payload);
                }
            }
            finally
            {
                connection.Cancel();
                try
                {
                    writer.Wait(1000);
                }
                catch (AggregateException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidDataException or ObjectDisposedException or OperationCanceledException)
        {
            if (!joined || stop.IsCancellationRequested) return joined;
            Debug.LogWarning("room " + room + ": the connection to the relay broke: " + e.Message);
        }
        finally
        {
            bool wasIn = joined;
            joined = false;
            if (wasIn && !stop.IsCancellationRequested) Notice("room " + room + ": the relay left; finding or starting another");
        }
        return true;
    }

    private async Task Write(NetworkStream stream, CancellationToken cancel)
    {
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
                await stream.WriteAsync(frame, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    private void Deliver(byte kind, byte[] payload)
    {
        switch (kind)
        {
            case RoomFrame.Packet:
                onPacket(payload);
                break;
            case RoomFrame.Emoji:
                var text = RoomFrame.Text(payload);
                int cut = text.IndexOf('\n');
                onEmoji(cut < 0 ? text : text[..cut]);
                break;
            case RoomFrame.Joined:
                Notice("room " + room + ": " + RoomFrame.Text(payload) + " joined");
                break;
            case RoomFrame.Left:
                Notice("room " + room + ": " + RoomFrame.Text(payload) + " left");
                break;
        }
    }

    private void Notice(string text)
    {
        Debug.Log(text);
        onNotice(text);
    }

    /// <summary>Leaves the room; a relay run here stops, and the others take it over.</summary>
    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        outgoing.Writer.TryComplete();
        relay?.Dispose();
        thread.Join(2000);
    }
}
