using System.Diagnostics;
using Engine.Runtime;
using VarekEngine.Net;

namespace Game.Tests.Framework.Net;

/// <summary>What the socket tests share: packets, the record of what the scripts' slot received, and frame steps that wait for the network.</summary>
public abstract class SocketTest : GameHostTest
{
    /// <summary>Each delivered packet's id and the frame it arrived in.</summary>
    protected readonly List<(short Id, int Frame)> Delivered = new();

    protected void Record(SReadPacket packet) => Delivered.Add((packet.MesgId, Time.FrameCount));

    protected short[] DeliveredIds => Delivered.Select(d => d.Id).ToArray();

    protected static byte[] Packet(short id, int bodyBytes = 0)
    {
        var packet = new SWritePacket(id);
        for (int i = 0; i < bodyBytes; i++) packet.WriteByte((byte)i);
        return packet.PacketBytes;
    }

    protected static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving the pool threads real time between frames.</summary>
    protected void StepUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the condition did not hold within " + seconds + " s");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits, without stepping a frame, until <paramref name="condition"/> holds.</summary>
    protected static void WaitFor(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the condition did not hold within " + seconds + " s");
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a while of real time (for what must not happen).</summary>
    protected void StepFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }
}
