using Com.VarekGame.Hole;
using Engine.Assets;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Game;
using VarekEngine.Lua;

namespace Game.Tests.Content;

/// <summary>The real menu script: the name from the host's room list, the language, the sound switch and the skin chooser.</summary>
[Collection(HostCollection.Name)]
public sealed class MenuTests : GameHostTest
{
    private SceneObject Menu(string language, string roomName)
    {
        ApplyProjectSettings();
        Host.Settings.PersistentDataPath = Directory.CreateTempSubdirectory("hole-prefs").FullName;
        GameScenes.Register(Host.Scenes);
        LuaManager.EditorScriptsFolder = RepoFile("content/LuaFiles");
        LaunchOptions.Language = language;
        var session = new GameInfo { uid = "u7", gameId = "10", gameVoice = true, gamePath = MatchContent.BundlesFolder };
        session.userDate.Add(new PlayerInfo { uid = "other", name = "Not me" });
        session.userDate.Add(new PlayerInfo { uid = "u7", name = roomName });
        SDKHandler.SdkFactory = () => new DesktopSDK(JsonUtility.ToJson(session), false, "unused");
        Host.Scenes.LoadNow(GameScenes.Game);
        Host.StepSeconds(1.5f);
        return SceneObject.Find("UiRoot/MenuPanel") ?? throw new InvalidOperationException("no menu");
    }

    private static string Text(SceneObject panel, string name) => ScreenKit.Label(panel, name)!.Content;

    [Fact]
    public void The_menu_speaks_the_sessions_language_names_the_room_player_and_switches_language_sound_and_skin()
    {
        var menu = Menu("zh", "小明");
        Assert.Equal("对战", Text(menu, "Lab_Battle"));
        Assert.Equal("小明", ScreenKit.Find(menu, "Input_Name")!.GetComponent<InputField>()!.Text);

        ScreenKit.Click(menu, "Btn_Lang");
        Assert.Equal("Battle", Text(menu, "Lab_Battle"));

        Assert.Equal("Sound: On", Text(menu, "Lab_Sound"));
        ScreenKit.Click(menu, "Btn_Sound");
        Assert.Equal("Sound: Off", Text(menu, "Lab_Sound"));
        Assert.Equal(0, PlayerPrefs.GetInt("SoundOn", 1));

        var first = Text(menu, "Lab_Skin");
        ScreenKit.Click(menu, "Btn_SkinNext");
        Assert.NotEqual(first, Text(menu, "Lab_Skin"));
        ScreenKit.Click(menu, "Btn_SkinPrev");
        Assert.Equal(first, Text(menu, "Lab_Skin"));
        Assert.Equal(0, PlayerPrefs.GetInt("SkinId", -1));
    }
}
