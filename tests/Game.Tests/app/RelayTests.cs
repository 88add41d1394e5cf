/*
 * Boots the game with a recording host and drives packets both ways. Outgoing ones go through
 * PlatformNet.SendMessage and are checked in the recorded host call and the log; incoming ones are
 * pushed through the IOSSDK function pointers, wrapped as delegates, into the queues of
 * SDKHandler. A queue gives up one entry per Host.Step, so the tests push, then step, then look at
 * what the callbacks collected.
 */
using System.Runtime.InteropServices;
using System.Text;
using VarekEngine.Net;

namespace Game.Tests.App;

/// <summary>The relay's send side and the iOS entry points through which native code pushes packets, emoji and restarts.</summary>
[Collection(HostCollection.Name)]
public sealed class RelayTests : StartupTest
{
    private readonly List<SReadPacket> received = new();

    [Fact]
    public void A_sent_packet_is_logged_stamped_and_handed_to_the_host_with_the_bytes_it_was_built_with()
    {
        Boot(Record());
        // A relayed packet sent on: its bytes carry sub-command 3, which only the field changes.
        var bytes = new SWritePacket(5).PacketBytes;
        bytes[11] = 3;
        var packet = new SReadPacket(bytes);
        Assert.Equal(3, packet.SubCommand);
        // Clock readings taken before and after the send bracket the logged stamp, so no exact
        // time has to be guessed.
        long before = DateTime.Now.Ticks / TimeSpan.TicksPerMillisecond;

        PlatformNet.SendMessage(packet);

        Assert.Equal(1, packet.SubCommand);
        var sent = (byte[])Assert.Single(Recorder.CallsOf(nameof(ISDK.SendNetMsg)))[0]!;
        // Sending set the SubCommand field to 1, yet the bytes handed over still hold the 3 at
        // index 11: the field is not written back into the buffer.
        Assert.Equal(bytes, sent);
        int at = Texts.ToList().IndexOf("Send Msg : 5,0");
        Assert.True(at >= 0);
        // The stamp has no label of its own; it is found as the log line directly after "Send
        // Msg".
        long stamp = long.Parse(Texts.ElementAt(at + 1), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before, DateTime.Now.Ticks / TimeSpan.TicksPerMillisecond);
    }

    [Fact]
    public void Without_a_bridge_a_sent_packet_is_dropped_with_an_error_line()
    {
        PlatformNet.SendMessage(new SWritePacket(1));
        Assert.Contains(Texts, t => t.Contains("the host bridge is not running", StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies the bytes to unmanaged memory, because the entry point takes a raw address and a
    /// length, and a managed array has no fixed address to give.
    /// </summary>
    private static unsafe IntPtr Native(byte[] bytes)
    {
        var data = NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        return (IntPtr)data;
    }

    [Fact]
    public void Native_code_pushes_packets_and_emoji_through_the_pointers_and_they_arrive_one_per_frame()
    {
        var handler = Boot(Record());
        var ios = new IOSSDK();
        var push = Marshal.GetDelegateForFunctionPointer<ReceiveMsgHandler>(ios.ReceiveMsgPointer);
        var emoji = Marshal.GetDelegateForFunctionPointer<ReceiveEmojiHandler>(ios.ReceiveEmojiPointer);
        PlatformNet.ReceiveCallBack = received.Add;
        var got = new List<string>();
        SDKHandler.EmojiCallback = got.Add;

        var first = new SWritePacket(11);
        first.WriteString("hi");
        // The pushes come from a second thread, as they may in a host. Join waits for it, so the
        // queue counts below are final.
        var thread = new Thread(() =>
        {
            push(Native(first.PacketBytes), first.PacketBytes.Length);
            push(Native(new SWritePacket(12).PacketBytes), 28);
            push(IntPtr.Zero, 0);
            emoji("笑脸");
        });
        thread.Start();
        thread.Join();

        // Three pushes leave two packets: the null pointer with length 0 is neither queued nor
        // logged.
        Assert.Equal(2, handler.QueuedPackets);
        Assert.Equal(2, CountContaining("recevieMsgHandler : "));
        Assert.Contains("Rec Msg : 11,0", Texts);
        Assert.Contains("recevieEmojiHandler : 笑脸", Texts);
        Host.Step();
        Assert.Equal(new short[] { 11 }, received.Select(p => p.MesgId));
        Host.Step();
        Assert.Equal(new short[] { 11, 12 }, received.Select(p => p.MesgId));
        // Reading starts at curPos, so it is moved past the header to reach the string written
        // first.
        received[0].curPos = SPacket.PACKET_HEAD;
        Assert.Equal("hi", received[0].ReadString());
        Assert.Equal(new[] { "笑脸" }, got);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void The_restart_entry_point_clears_and_reloads_only_for_zero(int arg, bool reloads)
    {
        var handler = Boot(Record());
        var restart = Marshal.GetDelegateForFunctionPointer<RestartHandler>(new IOSSDK().RestartPointer);
        restart(arg);
        Assert.Contains("restart handler", Texts);
        Host.Step();
        Assert.Equal(GameScenes.Empty, Host.Scenes.ActiveScene.Name);
        // Long enough for the delayed reload to run. With 1 the same handler stays and the game
        // has awoken once; with 0 a new handler exists and the awake line appears twice.
        Host.StepSeconds(0.3f);
        Assert.Equal(reloads, !ReferenceEquals(handler, SDKHandler.Instance));
        Assert.Equal(reloads ? 2 : 1, CountContaining("gamestart awake"));
    }

    [Fact]
    public void A_push_without_a_bridge_or_with_bytes_that_are_no_packet_breaks_nothing()
    {
        var push = Marshal.GetDelegateForFunctionPointer<ReceiveMsgHandler>(new IOSSDK().ReceiveMsgPointer);
        // No handler exists yet, so this push must be lost without harm. The count of 1 after the
        // second push shows that it was not kept for the later handler. The text is 9 bytes long
        // in UTF-8.
        push(Native(Encoding.UTF8.GetBytes("no packet")), 9);
        var handler = Boot(Record());
        push(Native(Encoding.UTF8.GetBytes("no packet")), 9);
        Assert.Equal(1, handler.QueuedPackets);
        Assert.DoesNotContain(Messages, m => m.Type == Engine.Runtime.LogType.Exception);
    }
}
