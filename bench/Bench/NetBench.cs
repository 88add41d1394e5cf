using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Runtime;
using VarekEngine;
using VarekEngine.Net;

namespace Bench;

/// <summary>
/// The packet client's speed: a 100-byte packet's round trip through <see cref="SSocket"/> to a loopback echo
/// server with frames paced at 60 Hz (in frames and milliseconds, the mean of many), the cutting loop of the
/// receive completion over a stream of 10 000 packets beside reading the same packets with
/// <see cref="SReadPacket"/> alone, and the bytes the cut allocates per packet beyond the packet itself (its
/// object and its arrays). The log is switched off, as in a build tuned for speed: its lines cost more than the cut.
/// Run: dotnet run -c Release --project bench/Bench -- net
/// </summary>
public static class NetBench
{
    private const int RoundTrips = 120;
    private const int Packets = 10_000;
    private const int BodyBytes = 100 - SPacket.PACKET_HEAD;

    public static void Run()
    {
        Log.IsOpen = false;
        var (frames, ms) = RoundTrip();
        var (ratio, extraBytes) = Cutting();
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"net: round trip {frames:0.00} frames ({ms:0.0} ms), parse {ratio:0.00}x SReadPacket, {extraBytes:0} bytes allocated per packet"));
    }

    private static byte[] Packet(short id)
    {
        var packet = new SWritePacket(id);
        packet.WriteBytes(new byte[BodyBytes]);
        return packet.PacketBytes;
    }

    private static (double Frames, double Ms) RoundTrip()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var echo = new Thread(() =>
        {
            using var peer = listener.AcceptTcpClient();
            peer.NoDelay = true;
            var stream = peer.GetStream();
            var buffer = new byte[100];
            try
            {
                while (true)
                {
                    stream.ReadExactly(buffer);
                    stream.Write(buffer);
                }
            }
            catch (Exception e) when (e is IOException or EndOfStreamException)
            {
            }
        }) { IsBackground = true };
        echo.Start();

        using var host = new HeadlessHost();
        bool delivered = false;
        long deliveredAt = 0;
        SNetMgr.ReceiveCallBack = _ =>
        {
            delivered = true;
            deliveredAt = Stopwatch.GetTimestamp();
        };
        bool connected = false;
        SNetMgr.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, () => connected = true);
        var clock = Stopwatch.StartNew();
        int frame = 0;
        void Step()
        {
            host.Step();
            frame++;
            var ahead = TimeSpan.FromSeconds(frame / 60.0) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        while (!connected) Step();

        var packet = new SWritePacket(7);
        packet.WriteBytes(new byte[BodyBytes]);
        double frames = 0, ticks = 0;
        for (int i = 0; i < RoundTrips; i++)
        {
            delivered = false;
            // Queued as a script queues it in a frame; it leaves at that frame's end. The frames counted are
            // the ones after that frame, up to the one whose end hands the echo to the scripts.
            long sentAt = Stopwatch.GetTimestamp();
            SNetMgr.SendMessage(packet);
            int steps = 0;
            while (!delivered)
            {
                Step();
                steps++;
            }
            frames += steps - 1;
            ticks += deliveredAt - sentAt;
        }
        SNetMgr.Disconnect();
        listener.Stop();
        SNetMgr.ReceiveCallBack = null;
        return (frames / RoundTrips, ticks / RoundTrips * 1000.0 / Stopwatch.Frequency);
    }

    private static (double Ratio, double ExtraBytes) Cutting()
    {
        var packets = Enumerable.Range(0, Packets).Select(i => Packet((short)i)).ToArray();
        var stream = packets.SelectMany(p => p).ToArray();
        var socket = new SSocket { RecevBufferLimit = int.MaxValue };
        var chunk = new byte[SWritePacket.LenLimit];

        void Cut()
        {
            for (int at = 0; at < stream.Length; at += chunk.Length)
            {
                int n = Math.Min(chunk.Length, stream.Length - at);
                Buffer.BlockCopy(stream, at, chunk, 0, n);
                socket.AppendAndCut(chunk, n);
            }
            socket.Clear();
        }

        long sink = 0;
        void Read()
        {
            foreach (var bytes in packets) sink += new SReadPacket(bytes).MesgId;
        }

        for (int i = 0; i < 20; i++)
        {
            Cut();
            Read();
        }
        double cut = Best(Cut), read = Best(Read);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Cut();
        double cutBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Packets;
        before = GC.GetAllocatedBytesForCurrentThread();
        Read();
        double readBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Packets;
        before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(new byte[packets[0].Length]);
        double copyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(sink);
        // Beyond the packet's own object and body (what reading alone makes) and its own copy of the bytes.
        return (cut / read, Math.Max(0, cutBytes - readBytes - copyBytes));
    }

    private static double Best(Action run)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            long start = Stopwatch.GetTimestamp();
            run();
            best = Math.Min(best, Stopwatch.GetTimestamp() - start);
        }
        return best;
    }
}
