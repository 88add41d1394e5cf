/*
 * Joins a DesktopSDK and a bare DesktopRoom on one port and follows numbered packets both ways,
 * with the network on, off and on again. Outgoing packets start at PlatformNet.SendMessage and end
 * in peerGot; incoming ones pass through the host's frames to ReceiveCallBack. StepUntil therefore
 * steps the host while it waits for the connections.
 */
using System.Diagnostics;
using VarekEngine.Net;

namespace Game.Tests.App;

/// <summary>The desktop host in a room: packets out through its room, the others' in through the bridge, none while its network is off.</summary>
[Collection(HostCollection.Name)]
public sealed class DesktopSDKRoomTests : StartupTest
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("hole-room");
    private readonly List<short> peerGot = new();
    private DesktopRoom? peer;
    private DesktopSDK? sdk;

    private void StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 15, "not within 15 s");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    private short[] PeerGot()
    {
        // The peer's callback adds under the same lock, so the copy is not taken in the middle of
        // an add.
        lock (peerGot) return peerGot.ToArray();
    }

    [Fact]
    public void Packets_go_out_through_the_room_and_come_in_one_per_frame_and_not_while_the_network_is_off()
    {
        int port = LoopbackPort.Free();
        sdk = new DesktopSDK(null, false, "Ann");
        // A fixed port: the test keeps away from the user's rendezvous folder.
        var room = sdk.JoinRoom("unit", port, "me");
        peer = new DesktopRoom("unit", port, "peer", folder.FullName, bytes => { lock (peerGot) peerGot.Add(new SReadPacket(bytes).MesgId); }, _ => { }, _ => { });
        SDKHandler.SdkFactory = () => sdk;
        Host.Scenes.LoadNow(GameScenes.Game);
        var received = new List<short>();
        PlatformNet.ReceiveCallBack = p => received.Add(p.MesgId);
        StepUntil(() => room.IsJoined && peer.IsJoined);

        PlatformNet.SendMessage(new SWritePacket(3));
        peer.SendPacket(new SWritePacket(4).PacketBytes);
        peer.SendPacket(new SWritePacket(5).PacketBytes);
        StepUntil(() => PeerGot().Length == 1 && received.Count == 2);
        Assert.Equal([3], PeerGot());
        Assert.Equal([4, 5], received);
        Assert.Contains(Texts, t => t.StartsWith("OnReceiveNetMsg: ", StringComparison.Ordinal));
        Assert.Contains("Rec Msg : 5,0", Texts);

        sdk.ToggleNetwork();
        PlatformNet.SendMessage(new SWritePacket(6));
        peer.SendPacket(new SWritePacket(7).PacketBytes);
        // Packet 7 has to cross the connection first, so its loss is what is waited for; the loss
        // of 6 is counted afterwards.
        StepUntil(() => CountContaining("the network is off; a packet from the room is lost") == 1);
        Assert.Equal(1, CountContaining("the network is off; the packet is lost"));

        sdk.ToggleNetwork();
        PlatformNet.SendMessage(new SWritePacket(8));
        StepUntil(() => PeerGot().Length == 2);
        // After 8 has arrived, 6 and 7 are still missing on both sides: packets lost while the
        // network was off are not queued for later.
        Assert.Equal([3, 8], PeerGot());
        Assert.Equal([4, 5], received);
    }

    public override void Dispose()
    {
        // The fields are still null if the test failed early, hence the conditional calls. Both
        // rooms close before the folder is deleted.
        peer?.Dispose();
        sdk?.Room?.Dispose();
        base.Dispose();
        folder.Delete(recursive: true);
    }
}
