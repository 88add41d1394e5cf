using System.Buffers.Binary;
using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Runtime;

namespace VarekEngine.Net;

/// <summary>
/// A packet client over TCP or UDP. It connects asynchronously, queues outgoing packets, cuts what it
/// receives into packets and holds them until the frame routine (<see cref="Update"/>, run by a manager)
/// hands them to the scripts: each frame at most one packet leaves and at most one ordinary and one
/// held-back packet arrive.
/// <para>
/// Threads: connect and receive completions run on the I/O pool. They touch only the received bytes, the
/// two receive lists and the block ids, under one lock, and the atomic connected flag; the send queue, the
/// send in progress and every script callback belong to the main thread.
/// </para>
/// </summary>
public class SSocket : ISocket
{
    private const int MaxPacket = SWritePacket.LenLimit;
    private const int HeaderLength = SPacket.PACKET_HEAD;

    private readonly Queue<SWritePacket?> _sendList = new();
    private readonly Queue<SReadPacket> _receiveList = new();
    private readonly Queue<SReadPacket> _receiveBlockList = new();
    private readonly List<int> _blockMesgIds = new();

    // Received bytes not yet cut into packets. What stays after a cut is shorter than the largest packet,
    // and one receive adds at most that much, so twice its size always holds both.
    private readonly byte[] _receiveCache = new byte[2 * MaxPacket];
    private int _cacheCount;

    private readonly SConnectInfo _connectInfo = new();
    private SSocketType _socketType = SSocketType.tcp;
    private IPEndPoint? _remoteIp;

    // The current socket with its receive state; replaced by each connect, emptied by Disconnect.
    private Link? _socket;

    // Guards the cache, the receive lists, the block ids and the links' live flags.
    private readonly object _gate = new();

    // Connect callbacks waiting for the main thread, each with the socket whose attempt it reports.
    private readonly Queue<(Link? Link, Action Call)> _mainThreadCalls = new();

    // The packet being sent: TCP may take it over several frames when the peer reads slowly.
    private byte[]? _sending;
    private int _sendingOffset;
    private short _sendingId;
    private long _sendingSince;

    /// <summary>While true, packets whose id was given to <see cref="AddBlockMesg"/> are held back.</summary>
    public bool SocketBlocking;

    /// <summary>Most ordinary packets kept undelivered; beyond it the oldest are dropped.</summary>
    public int RecevBufferLimit = 9999;

    /// <summary>
    /// Seconds a TCP send may wait for the server to take a packet before the connection is given up.
    /// The send never blocks the frame: a packet the socket cannot take yet is tried again next frame.
    /// </summary>
    public float SendTimeout { get; set; } = 3f;

    public bool IsConnect => _connectInfo.IsConnect;

    public SConnectInfo ConnectInfo => _connectInfo;

    public SSocketType SocketType => _socketType;

    // ---- connecting ---------------------------------------------------------------------

    /// <summary>Starts connecting over TCP; <paramref name="callBack"/> runs on the main thread once the attempt is over.</summary>
    public bool Connect(string? ip, int port, Action? callBack)
    {
        if (IsConnect) Disconnect();
        // An attempt still under way, or a socket the peer closed, is not left open behind the new one.
        else if (_socket is not null) Close(TakeLink());
        if (string.IsNullOrEmpty(ip))
        {
            Log.Error("SSocket: Connect arge is error...");
            return false;
        }
        _connectInfo.Ip = ip;
        _connectInfo.Port = port;
        var remote = Resolve(ip, port);
        if (remote is null) return false;
        _remoteIp = remote;

        Socket socket;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, ProtocolType.Tcp)
            {
                // One small packet a frame: waiting to coalesce them would cost frames of latency.
                NoDelay = true,
                Blocking = false,
            };
        }
        catch (SocketException)
        {
            return false;
        }
        Log.Critical("SSocket: Begin connect to server:" + ip + " port:" + port.ToString(CultureInfo.InvariantCulture));
        _connectInfo.IsConnect = false;
        var link = new Link(socket, udp: false, this);
        _socket = link;
        Task connecting;
        try
        {
            connecting = socket.ConnectAsync(remote);
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or ObjectDisposedException)
        {
            Close(TakeLink());
            return false;
        }
        connecting.ContinueWith(t => OnConnected(link, t, callBack), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return true;
    }

    private void OnConnected(Link link, Task attempt, Action? callBack)
    {
        bool current, connected = attempt.IsCompletedSuccessfully;
        lock (_gate)
        {
            current = link.Live;
            if (current && connected)
            {
                _cacheCount = 0;
                _connectInfo.IsConnect = true;
            }
            // Queued with the state it reports, so the frame that first sees it connected also runs it.
            if (current && callBack is not null) _mainThreadCalls.Enqueue((link, callBack));
        }
        // An attempt given up by Disconnect or a newer Connect reports nothing: its caller moved on.
        if (!current)
        {
            link.Close();
            return;
        }
        if (connected)
        {
            Log.Critical("SSocket:创建异步连接成功...");
            Receive(link);
        }
        else
        {
            Log.Error("SSocket:创建异步连接失败...");
            End(link);
        }
    }

    /// <summary>Opens a UDP client towards the server; it counts as connected at once.</summary>
    public bool UDPConnect(string? ip, int port)
    {
        _socketType = SSocketType.udp;
        if (IsConnect) Disconnect();
        else if (_socket is not null) Close(TakeLink());
        _connectInfo.Ip = ip ?? string.Empty;
        _connectInfo.Port = port;
        var remote = string.IsNullOrEmpty(ip) ? null : Resolve(ip, port);
        if (remote is null)
        {
            if (string.IsNullOrEmpty(ip)) Log.Error("SSocket: Connect DNS Error...");
            return false;
        }
        _remoteIp = remote;
        try
        {
            var socket = new Socket(AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            // A receive needs a local address, and the first receive starts before the first send.
            socket.Bind(new IPEndPoint(IPAddress.Any, 0));
            Log.Debug("UDPConnect:" + remote);
            var link = new Link(socket, udp: true, this);
            lock (_gate)
            {
                _socket = link;
                _connectInfo.IsConnect = true;
            }
            Receive(link);
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Error("UDPConnect Is Error..." + e.Message);
            _connectInfo.IsConnect = false;
            Close(TakeLink());
            return false;
        }
    }

    /// <summary>Connects again to the address of the last connect: over UDP for a datagram client, else over TCP.</summary>
    public bool ReConnect(Action? callBack)
    {
        if (_socketType == SSocketType.tcp) return Connect(_connectInfo.Ip, _connectInfo.Port, callBack);
        bool done = UDPConnect(_connectInfo.Ip, _connectInfo.Port);
        if (callBack is not null)
            lock (_gate) _mainThreadCalls.Enqueue((_socket, callBack));
        return done;
    }

    private static IPEndPoint? Resolve(string ip, int port)
    {
        try
        {
            if (!IPAddress.TryParse(ip, out var address))
            {
                address = null;
                // The client speaks IPv4: the first IPv4 address is the one it can reach.
                foreach (var candidate in Dns.GetHostAddresses(ip))
                {
                    if (candidate.AddressFamily != AddressFamily.InterNetwork) continue;
                    address = candidate;
                    break;
                }
            }
            if (address is not null && address.AddressFamily == AddressFamily.InterNetwork && port is >= IPEndPoint.MinPort and <= IPEndPoint.MaxPort)
                return new IPEndPoint(address, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
        }
        Log.Error("SSocket: Connect DNS Error...");
        return null;
    }

    /// <summary>Closes the socket, whatever its state, and empties the queues and the received bytes.</summary>
    public void Disconnect()
    {
        var link = TakeLink();
        if (link is not null)
        {
            try
            {
                link.Socket.Close();
                Log.Critical("SSocket: 断开连接...");
            }
            catch (Exception e)
            {
                Log.Error("SSocket: 断开连接错误..." + e.Message);
            }
        }
        _connectInfo.IsConnect = false;
        Clear();
    }

    /// <summary>Empties the received bytes, the send queue and both receive lists. The block ids stay.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _cacheCount = 0;
            _sendList.Clear();
            _receiveList.Clear();
            _receiveBlockList.Clear();
        }
        _sending = null;
    }

    // Detaches the current link (main thread); its completions see it is no longer live.
    private Link? TakeLink()
    {
        var link = _socket;
        _socket = null;
        DropPartialSend();
        if (link is null) return null;
        lock (_gate)
        {
            link.Live = false;
            // The callback of an attempt given up is not run, even when the attempt had finished.
            int n = _mainThreadCalls.Count;
            for (int i = 0; i < n; i++)
            {
                var call = _mainThreadCalls.Dequeue();
                if (!ReferenceEquals(call.Link, link)) _mainThreadCalls.Enqueue(call);
            }
        }
        return link;
    }

    private static void Close(Link? link) => link?.Close();

    // The rest of a packet half sent on one stream would corrupt the next; one not begun waits for it.
    private void DropPartialSend()
    {
        if (_sendingOffset > 0) _sending = null;
    }

    // A connection that ended by itself (the attempt failed, the peer left, a receive failed, the stream went
    // out of step): not connected any more, the socket closed, nothing more received. What was received
    // before stays to be delivered, and the send queue waits for the next connect.
    private void End(Link link)
    {
        lock (_gate)
        {
            if (!link.Live) return;
            link.Live = false;
            link.Ended = true;
            _cacheCount = 0;
            if (ReferenceEquals(_socket, link)) _connectInfo.IsConnect = false;
        }
        link.Close();
    }

    // ---- queues -------------------------------------------------------------------------

    /// <summary>Queues a packet built with <see cref="SWritePacket"/>; it leaves in a frame once connected.</summary>
    public void SendMessage(SPacket? packet)
    {
        if (packet is not null and not SWritePacket)
            throw new InvalidCastException("SSocket.SendMessage sends packets built with SWritePacket, not " + packet.GetType().Name);
        lock (_gate) _sendList.Enqueue((SWritePacket?)packet);
    }

    /// <summary>Marks message ids whose packets are held back while <see cref="SocketBlocking"/> is set.</summary>
    public void AddBlockMesg(int[]? blockMesgIds)
    {
        if (blockMesgIds is null) return;
        lock (_gate) _blockMesgIds.AddRange(blockMesgIds);
    }

    internal int QueuedToSend { get { lock (_gate) return _sendList.Count + (_sending is null ? 0 : 1); } }

    internal int ReceivedCount { get { lock (_gate) return _receiveList.Count; } }

    private long _bytesReceived;

    /// <summary>Received bytes waiting for the rest of their packet.</summary>
    internal int CachedBytes { get { lock (_gate) return _cacheCount; } }

    /// <summary>Bytes taken in from the server since the client was made, parsed or not.</summary>
    internal long BytesReceived => Interlocked.Read(ref _bytesReceived);

    internal int HeldBack { get { lock (_gate) return _receiveBlockList.Count; } }

    // ---- receiving (I/O pool) -------------------------------------------------------------

    /// <summary>Starts one receive on the current socket; the next starts when this one is parsed.</summary>
    public void ReciveAsyn()
    {
        var link = _socket;
        if (link is not null) Receive(link);
    }

    private void Receive(Link link)
    {
        // A receive that completes at once is handled here, in a loop rather than by recursion.
        while (true)
        {
            bool pending;
            try
            {
                if (!link.Live) return;
                var args = link.Args;
                pending = link.Udp ? link.Socket.ReceiveFromAsync(args) : link.Socket.ReceiveAsync(args);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                Log.Error("ReciveAsyn: " + e.Message);
                End(link);
                return;
            }
            if (pending || !Received(link)) return;
        }
    }

    private static void OnReceiveCompleted(object? sender, SocketAsyncEventArgs args)
    {
        var link = (Link)args.UserToken!;
        if (link.Owner.Received(link)) link.Owner.Receive(link);
    }

    // One finished receive; true when the next should start.
    private bool Received(Link link)
    {
        var args = link.Args;
        if (!link.Live) return false;
        if (args.SocketError != SocketError.Success)
        {
            // A datagram client hears of an earlier datagram the server's machine refused; it goes on listening.
            if (link.Udp && args.SocketError is SocketError.ConnectionReset or SocketError.ConnectionRefused or SocketError.MessageSize) return true;
            if (args.SocketError != SocketError.OperationAborted)
                Log.Error("SSocket: the receive failed (" + args.SocketError + "); the connection is closed");
            End(link);
            return false;
        }
        int n = args.BytesTransferred;
        if (link.Udp)
        {
            if (!FromServer(args.RemoteEndPoint))
            {
                Log.Debug("SSocket: a datagram from " + args.RemoteEndPoint + ", not from the server, is dropped");
                return true;
            }
            lock (_gate)
                if (link.Live) CutDatagram(link.Buffer, n);
            Interlocked.Add(ref _bytesReceived, n);
            return true;
        }
        if (n == 0)
        {
            Log.Critical("SSocket: the server closed the connection");
            End(link);
            return false;
        }
        bool inStep;
        lock (_gate)
        {
            if (!link.Live) return false;
            inStep = AppendAndCut(link.Buffer, n);
        }
        Interlocked.Add(ref _bytesReceived, n);
        if (inStep) return true;
        End(link);
        return false;
    }

    private bool FromServer(EndPoint? from)
    {
        var server = _remoteIp;
        if (from is not IPEndPoint ip || server is null || ip.Port != server.Port) return false;
        var address = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
        return address.Equals(server.Address);
    }

    /// <summary>
    /// Appends <paramref name="n"/> received bytes of <paramref name="data"/> to the stream cache and cuts off
    /// every whole packet. False when the stream declares a length no packet can have: the cache is emptied, as
    /// nothing after it can be found again. Call under the lock.
    /// </summary>
    internal bool AppendAndCut(byte[] data, int n)
    {
        Buffer.BlockCopy(data, 0, _receiveCache, _cacheCount, n);
        int end = _cacheCount + n;
        int start = 0;
        bool inStep = Cut(_receiveCache, ref start, end);
        if (!inStep)
        {
            _cacheCount = 0;
            return false;
        }
        int rest = end - start;
        if (rest > 0 && start > 0) Buffer.BlockCopy(_receiveCache, start, _receiveCache, 0, rest);
        _cacheCount = rest;
        return true;
    }

    // A datagram stands alone: it holds whole packets, and a remainder is never joined to the next datagram.
    private void CutDatagram(byte[] data, int n)
    {
        int start = 0;
        if (!Cut(data, ref start, n)) return;
        if (start < n)
            Log.Error("SSocket: a datagram ends inside a packet; its last " + (n - start).ToString(CultureInfo.InvariantCulture) + " bytes are dropped");
    }

    // Cuts whole packets off buffer[start..end), moving start past them.
    private bool Cut(byte[] buffer, ref int start, int end)
    {
        while (end - start >= HeaderLength)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start + SPacket.PACKET_VER, SPacket.PACKET_LEN));
            if (len < HeaderLength || len > MaxPacket)
            {
                Log.Error("SSocket: a received packet declares a length of " + len.ToString(CultureInfo.InvariantCulture)
                    + " bytes, which no packet has; the received bytes are dropped");
                return false;
            }
            if (end - start < len) break;
            try
            {
                var bytes = GC.AllocateUninitializedArray<byte>(len);
                Buffer.BlockCopy(buffer, start, bytes, 0, len);
                var packet = new SReadPacket(bytes);
                if (_blockMesgIds.Contains(packet.MesgId)) _receiveBlockList.Enqueue(packet);
                else
                {
                    _receiveList.Enqueue(packet);
                    while (_receiveList.Count > RecevBufferLimit && _receiveList.Count > 0) _receiveList.Dequeue();
                }
                // Formatting costs more than the cut itself: only when the line is written.
                if (Log.IsCritical && Log.IsOpen)
                    Log.Critical(string.Format(CultureInfo.InvariantCulture, ">>>收到协议【{0}】 -- BodyLen:{1}", packet.MesgId, packet.Body?.Length ?? 0));
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
            }
            start += len;
        }
        return true;
    }

    // ---- the frame routine (main thread) ---------------------------------------------------

    /// <summary>The frame routine: at the end of every frame, runs the connect callbacks, then sends and delivers.</summary>
    public IEnumerator Update()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            Tick();
        }
    }

    /// <summary>One frame's work of <see cref="Update"/>.</summary>
    internal void Tick()
    {
        RunMainThreadCalls();
        if (_socket is { Ended: true })
        {
            // Ended on a pool thread. The queue waits for the next connect, as after a failed attempt.
            _socket = null;
            DropPartialSend();
        }
        if (IsConnect)
        {
            SendHandlerThread();
            ReceiveHandlerThread();
        }
        // Packets that arrived before the server closed the connection are still delivered.
        else if (_socket is null) ReceiveHandlerThread();
    }

    private void RunMainThreadCalls()
    {
        while (true)
        {
            Action call;
            lock (_gate)
            {
                if (_mainThreadCalls.Count == 0) return;
                call = _mainThreadCalls.Dequeue().Call;
            }
            try
            {
                call();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Sends (or goes on sending) one packet.</summary>
    public void SendHandlerThread()
    {
        var link = _socket;
        if (link is null || !link.Live) return;
        if (_sending is null)
        {
            SWritePacket? packet;
            lock (_gate)
            {
                if (_sendList.Count == 0) return;
                packet = _sendList.Dequeue();
            }
            if (packet is null) return;
            _sending = packet.PacketBytes;
            _sendingOffset = 0;
            _sendingId = packet.MesgId;
            _sendingSince = Stopwatch.GetTimestamp();
        }
        var bytes = _sending;
        int sent;
        SocketError error;
        try
        {
            if (link.Udp)
            {
                sent = link.Socket.SendTo(bytes, 0, bytes.Length, SocketFlags.None, _remoteIp!);
                error = SocketError.Success;
            }
            else sent = link.Socket.Send(bytes, _sendingOffset, bytes.Length - _sendingOffset, SocketFlags.None, out error);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Error("SSocket SendHandlerThread is error..." + e.Message);
            _sending = null;
            return;
        }
        if (error == SocketError.WouldBlock && !link.Udp) sent = 0;
        else if (error != SocketError.Success)
        {
            Log.Error("SSocket SendHandlerThread is error..." + error);
            _sending = null;
            return;
        }
        if (sent > 0)
            Log.Critical(string.Format(CultureInfo.InvariantCulture, "<<<发送协议【{0}】-- Result:{1} -- Packet Length:{2}", _sendingId, sent, bytes.Length));
        _sendingOffset += sent;
        if (_sendingOffset >= bytes.Length)
        {
            _sending = null;
            return;
        }
        if (Stopwatch.GetElapsedTime(_sendingSince).TotalSeconds > SendTimeout)
        {
            Log.Error("SSocket: the server has taken no packet for " + SendTimeout.ToString(CultureInfo.InvariantCulture)
                + " s; the connection is closed");
            Disconnect();
        }
    }

    /// <summary>Delivers the oldest ordinary packet, then, unless blocking, the oldest held-back one.</summary>
    public void ReceiveHandlerThread()
    {
        SReadPacket? packet = null;
        lock (_gate)
            if (_receiveList.Count > 0) packet = _receiveList.Dequeue();
        if (packet is not null) Deliver(packet);

        if (SocketBlocking) return;
        int left;
        lock (_gate)
        {
            if (_receiveBlockList.Count == 0) return;
            packet = _receiveBlockList.Dequeue();
            left = _receiveBlockList.Count;
        }
        Log.Critical("剩余阻塞协议数量：" + left.ToString(CultureInfo.InvariantCulture));
        Deliver(packet);
    }

    private void Deliver(SReadPacket packet)
    {
        var slot = _socketType == SSocketType.udp ? SUdpNetMgr.ReceiveCallBack : SNetMgr.ReceiveCallBack;
        if (slot is null) return;
        try
        {
            slot(packet);
        }
        catch (Exception e)
        {
            // A failing script must not end the routine that serves every later packet.
            Debug.LogException(e);
        }
    }

    /// <summary>One socket and its receive state; completions of a replaced socket find it no longer live.</summary>
    private sealed class Link
    {
        public readonly Socket Socket;
        public readonly bool Udp;
        public readonly SSocket Owner;
        public readonly byte[] Buffer = new byte[MaxPacket];
        public readonly SocketAsyncEventArgs Args = new();

        // Written under the owner's lock.
        public bool Live = true;
        public volatile bool Ended;

        public Link(Socket socket, bool udp, SSocket owner)
        {
            Socket = socket;
            Udp = udp;
            Owner = owner;
            Args.SetBuffer(Buffer, 0, Buffer.Length);
            Args.UserToken = this;
            Args.Completed += OnReceiveCompleted;
            if (udp) Args.RemoteEndPoint = new IPEndPoint(IPAddress.Any, 0);
        }

        public void Close()
        {
            try
            {
                Socket.Close();
            }
            catch (SocketException)
            {
            }
        }
    }
}
