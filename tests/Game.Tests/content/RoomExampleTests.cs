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
        Host.Step();

        input.TapKey(Key.F8);
        Host.Step();
        var panel = Screens.Get("RoomPanel");
        Assert.Same(PanelRoot.PopPanel, panel.ParentPanel);
        Assert.Equal("Bob says hello #1", Screens.Text(panel, "Lab_Lines"));

        Screens.Click(panel, "Btn_Send");
        Assert.Contains(Texts, t => t.Contains("Send Msg : 901,0", StringComparison.Ordinal));
        Assert.Contains(Texts, t => t.Contains("desktop host: SendNetMsg(37 bytes)", StringComparison.Ordinal));

        Screens.Click(panel, "Btn_Wave");
        Assert.Contains("desktop host: SendEmojiData(wave, )", Texts);

        SDKHandler.Instance!.AddRecNetData(new SReadPacket(new SWritePacket(5).PacketBytes));
        SDKHandler.Instance!.AddEmojiData("smile");
        Host.Step();
        Assert.Equal("Bob says hello #1\nPacket 5, 0 bytes\nEmoji: smile", Screens.Text(panel, "Lab_Lines"));
        Assert.Equal("Sent 2 · received 3", Screens.Text(panel, "Lab_Counts"));

        input.TapKey(Key.F8);
        Host.Step();
        Assert.Null(Screens.Open("RoomPanel"));
    }
}
