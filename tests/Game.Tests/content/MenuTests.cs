using Com.VarekGame.Hole;
using Engine.Assets;
using Engine.Devices;
using Engine.Runtime;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Game;
using VarekEngine.Lua;
using VarekEngine.UI;

namespace Game.Tests.Content;

/// <summary>The real menu script: the name from the host's room list, the language, the sound switch and the skin chooser.</summary>
[Collection(HostCollection.Name)]
public sealed class MenuTests : GameHostTest
{
    private UiPanel Menu(string language, string roomName)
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
        return Screens.Get("MenuPanel");
    }

    private static string Text(UiPanel panel, string name) => Screens.Text(panel, name);

    [Fact]
    public void The_menu_speaks_the_sessions_language_names_the_room_player_and_switches_language_sound_and_skin()
    {
        var menu = Menu("zh", "小明");
        Assert.Equal("对战", Text(menu, "Lab_Battle"));
        Assert.Equal("小明", ((InputField)menu.UIComponents["Input_Name"]).Text);

        Screens.Click(menu, "Btn_Lang");
        Assert.Equal("Battle", Text(menu, "Lab_Battle"));

        Assert.Equal("Sound: On", Text(menu, "Lab_Sound"));
        Screens.Click(menu, "Btn_Sound");
        Assert.Equal("Sound: Off", Text(menu, "Lab_Sound"));
        Assert.Equal(0, PlayerPrefs.GetInt("SoundOn", 1));

        var first = Text(menu, "Lab_Skin");
        Screens.Click(menu, "Btn_SkinNext");
        Assert.NotEqual(first, Text(menu, "Lab_Skin"));
        Screens.Click(menu, "Btn_SkinPrev");
        Assert.Equal(first, Text(menu, "Lab_Skin"));
        Assert.Equal(0, PlayerPrefs.GetInt("SkinId", -1));
    }

    [Fact]
    public void Esc_pauses_a_match_resume_goes_on_and_leaving_brings_the_menu_back_without_the_holes()
    {
        var input = ScriptedInput.Attach(Host);
        var menu = Menu("en", "Ann");
        Screens.Click(menu, "Btn_Battle");
        Host.StepSeconds(SceneMgr.StartDelay + 1.5f);
        var hud = Screens.Get("HudPanel");
        Assert.Equal(7, PlayerPool.PlayerBuffer.Count);
        Assert.Equal("Ann", PlayerPool.Player!.UserName);

        input.TapKey(Key.Escape);
        Host.Step();
        var pause = Screens.Get("PausePanel");
        Assert.Same(PanelRoot.PopPanel, pause.ParentPanel);
        Assert.Equal(0f, Time.TimeScale);
        var clock = Screens.Text(hud, "Lab_Clock");
        Host.Step(120);
        Assert.Equal(clock, Screens.Text(hud, "Lab_Clock"));

        Screens.Click(pause, "Btn_Resume");
        Assert.Equal(1f, Time.TimeScale);
        Host.StepSeconds(2f);
        Assert.NotEqual(clock, Screens.Text(hud, "Lab_Clock"));

        input.TapKey(Key.Escape);
        Host.Step();
        // The pause dialog closed a moment ago is handed back, its buttons bound once.
        Assert.Same(pause, Screens.Get("PausePanel"));
        Screens.Click(pause, "Btn_Leave");
        Host.Step(3);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(PlayerPool.PlayerBuffer);
        Assert.False(SceneMgr.IsGameStart);
        Assert.NotNull(Screens.Open("MenuPanel"));
        Assert.Null(Screens.Open("HudPanel"));
        Assert.Null(Screens.Open("PausePanel"));
    }
}
