/*
 * Opens the room panel with F8 in the running game and checks both directions of its traffic. The
 * first test plays the room's side by hand: it feeds packets and an emoji into SDKHandler and
 * reads the panel's lines and the host's log. The second joins two real rooms over a local port
 * and decodes the packets that reach the peer. In both, the SDK factory is set before the scene
 * loads, and the panel is opened before its buttons are clicked.
 */
using Engine.Assets;
using Engine.Devices;
using Engine.Platform;
using Game.Tests.Game;
using VarekEngine.Lua;
using VarekEngine.Net;
using VarekEngine.UI;

namespace Game.Tests.Content;

/// <summary>The room example script: F8 opens its panel, its buttons send a hello and an emoji through the host, and what the room sends shows.</summary>
[Collection(HostCollection.Name)]
public sealed class RoomExampleTests : GameHostTest
{
    [Fact]
    public void F8_opens_the_room_panel_which_says_hello_and_waves_through_the_host_and_shows_what_arrives()
    {
        ApplyProjectSettings();
        Host.Settings.PersistentDataPath = Directory.CreateTempSubdirectory("hole-prefs").FullName;
        // The session lists no players, so the name comes from this preference. It is written
        // after the data path is set, so it belongs to the test's own folder.
        PlayerPrefs.SetString("PlayerName", "Ann");
        GameScenes.Register(Host.Scenes);
        LuaManager.EditorScriptsFolder = RepoFile("content/LuaFiles");
        LaunchOptions.Language = "en";
        var session = new GameInfo { uid = "u7", gameId = "10", gameVoice = true, gamePath = MatchContent.BundlesFolder };
        var sdk = new DesktopSDK(JsonUtility.ToJson(session), false, "unused");
        SDKHandler.SdkFactory = () => sdk;
        var input = ScriptedInput.Attach(Host);
        Host.Scenes.LoadNow(GameScenes.Game);
        Host.StepSeconds(1.5f);

        // A packet that comes before the panel is open is kept for it.
        var early = new SWritePacket(901);
        early.WriteString("Bob");
        early.WriteInt(1);
        SDKHandler.Instance!.AddRecNetData(new SReadPacket(early.PacketBytes));
        // This frame runs while the panel is still closed, so the packet has to be held until F8
        // opens it.
        Host.Step();

        input.TapKey(Key.F8);
        Host.Step();
        var panel = Screens.Get("RoomPanel");
        Assert.Same(PanelRoot.PopPanel, panel.ParentPanel);
        Assert.Equal("Bob says hello #1", Screens.Text(panel, "Lab_Lines"));

        Screens.Click(panel, "Btn_Send");
        // The hello is followed through two log entries: the send of packet 901 and its arrival at
        // the desktop host as bytes.
        Assert.Contains(Texts, t => t.Contains("Send Msg : 901,0", StringComparison.Ordinal));
        Assert.Contains(Texts, t => t.Contains("desktop host: SendNetMsg(37 bytes)", StringComparison.Ordinal));

        Screens.Click(panel, "Btn_Wave");
        Assert.Contains("desktop host: SendEmojiData(wave, )", Texts);

        // A packet that is no hello is listed by its number and body length; this one has no body,
        // hence "Packet 5, 0 bytes".
        SDKHandler.Instance!.AddRecNetData(new SReadPacket(new SWritePacket(5).PacketBytes));
        SDKHandler.Instance!.AddEmojiData("smile");
        Host.Step();
        Assert.Equal("Bob says hello #1\nPacket 5, 0 bytes\nEmoji: smile", Screens.Text(panel, "Lab_Lines"));
        // Sent counts the hello and the wave. Received counts the early hello, packet 5 and the
        // emoji, so what came before the panel opened is included.
        Assert.Equal("Sent 2 · received 3", Screens.Text(panel, "Lab_Counts"));

        input.TapKey(Key.F8);
        Host.Step();
        Assert.Null(Screens.Open("RoomPanel"));
    }

    [Fact]
    public void A_hello_carries_the_count_of_hellos_not_of_everything_sent()
    {
        ApplyProjectSettings();
        Host.Settings.PersistentDataPath = Directory.CreateTempSubdirectory("hole-prefs").FullName;
        PlayerPrefs.SetString("PlayerName", "Ann");
        GameScenes.Register(Host.Scenes);
        LuaManager.EditorScriptsFolder = RepoFile("content/LuaFiles");
        LaunchOptions.Language = "en";
        // Port 0 lets the system pick a free port. The listener is stopped again so that the rooms
        // can use the number.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var folder = Directory.CreateTempSubdirectory("hole-room");
        var session = new GameInfo { uid = "u7", gameId = "10", gameVoice = true, gamePath = MatchContent.BundlesFolder };
        var sdk = new DesktopSDK(JsonUtility.ToJson(session), false, "unused");
        var got = new List<byte[]>();
        var room = sdk.JoinRoom("example", port, "me");
        // The peer joins the same room name and port under another name. Its callback may run
        // outside the test's thread, so the list is locked when written and when decoded.
        using var peer = new DesktopRoom("example", port, "peer", folder.FullName, b => { lock (got) got.Add(b); }, _ => { }, _ => { });
        try
        {
            SDKHandler.SdkFactory = () => sdk;
            var input = ScriptedInput.Attach(Host);
            Host.Scenes.LoadNow(GameScenes.Game);
            Host.StepSeconds(1.5f);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Nothing is sent before both ends have joined, or the hellos could miss the peer.
            // Stepping keeps the game going while the sleep leaves time for the network; after 15
            // real seconds the test fails.
            while (!(room.IsJoined && peer.IsJoined)) { Assert.True(clock.Elapsed.TotalSeconds < 15, "no room"); Host.Step(); Thread.Sleep(2); }

            input.TapKey(Key.F8);
            Host.Step();
            var panel = Screens.Get("RoomPanel");
            // The wave goes first on purpose: a count of everything sent would number the hellos 2
            // and 3 instead of 1 and 2.
            Screens.Click(panel, "Btn_Wave");
            Screens.Click(panel, "Btn_Send");
            Screens.Click(panel, "Btn_Send");
            clock.Restart();
            while (got.Count < 2) { Assert.True(clock.Elapsed.TotalSeconds < 15, "the hellos did not arrive"); Host.Step(); Thread.Sleep(2); }
            lock (got)
            {
                // Reading starts behind the packet head, and the name must be read to reach the
                // number. The query is lazy, so it runs inside the comparison, still under the
                // lock.
                var numbers = got.Select(b => { var p = new SReadPacket(b); p.curPos = SPacket.PACKET_HEAD; p.ReadString(); return p.ReadInt(); });
                Assert.Equal([1, 2], numbers);
            }
            // Here the wave does count: one wave and two hellos make three.
            Assert.Equal("Sent 3 · received 0", Screens.Text(panel, "Lab_Counts"));
        }
        finally
        {
            room.Dispose();
            folder.Delete(recursive: true);
        }
    }
}
