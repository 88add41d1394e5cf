/*
 * Plays the shipped Lua menu like a user: the helper boots a desktop session, clicks go through
 * ScreenKit, and results are read from labels, saved preferences and the match state. Each test
 * gets its menu from the helper, which sets language, session and script folder before loading the
 * scene, since the scripts read them as they start.
 */
using Com.VarekGame.Hole;
using Engine.Assets;
using Engine.Devices;
using Engine.Runtime;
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
        // A fresh preferences folder keeps choices saved by other runs out of this one.
        Host.Settings.PersistentDataPath = Directory.CreateTempSubdirectory("hole-prefs").FullName;
        GameScenes.Register(Host.Scenes);
        LuaManager.EditorScriptsFolder = RepoFile("content/LuaFiles");
        LaunchOptions.Language = language;
        var session = new GameInfo { uid = "u7", gameId = "10", gameVoice = true, gamePath = MatchContent.BundlesFolder };
        // The player's own entry comes second, so a menu that simply took the first name in the
        // room would show "Not me" and fail.
        session.userDate.Add(new PlayerInfo { uid = "other", name = "Not me" });
        session.userDate.Add(new PlayerInfo { uid = "u7", name = roomName });
        SDKHandler.SdkFactory = () => new DesktopSDK(JsonUtility.ToJson(session), false, "unused");
        Host.Scenes.LoadNow(GameScenes.Game);
        // Gives the start scripts time to bring up the menu.
        Host.StepSeconds(1.5f);
        return SceneObject.Find("GameScreens/MenuPanel") ?? throw new InvalidOperationException("no menu");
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
        // The default passed here is 1, so a 0 can only come from a value the click saved. The
        // skin check below uses -1 for the same reason.
        Assert.Equal(0, PlayerPrefs.GetInt("SoundOn", 1));

        var first = Text(menu, "Lab_Skin");
        ScreenKit.Click(menu, "Btn_SkinNext");
        Assert.NotEqual(first, Text(menu, "Lab_Skin"));
        ScreenKit.Click(menu, "Btn_SkinPrev");
        Assert.Equal(first, Text(menu, "Lab_Skin"));
        Assert.Equal(0, PlayerPrefs.GetInt("SkinId", -1));
    }

    [Fact]
    public void Esc_pauses_a_match_resume_goes_on_and_leaving_brings_the_menu_back_without_the_holes()
    {
        var input = ScriptedInput.Attach(Host);
        var menu = Menu("en", "Ann");
        ScreenKit.Click(menu, "Btn_Battle");
        // Waits out the start delay and a little more, so the match is running before Esc is
        // pressed.
        Host.StepSeconds(SceneMgr.StartDelay + 1.5f);
        var hud = SceneObject.Find("GameScreens/HudPanel")!;
        Assert.Equal(7, PlayerPool.PlayerBuffer.Count);
        Assert.Equal("Ann", PlayerPool.Player!.UserName);

        input.TapKey(Key.Escape);
        Host.Step();
        var pause = SceneObject.Find("GameScreens/PausePanel");
        Assert.NotNull(pause);
        Assert.Equal(0f, Time.TimeScale);
        var clock = ScreenKit.Label(hud, "Lab_Clock")!.Content;
        // Frames go on while the time scale is 0, so an unchanged clock shows that the match
        // stands still and not the host.
        Host.Step(120);
        Assert.Equal(clock, ScreenKit.Label(hud, "Lab_Clock")!.Content);

        ScreenKit.Click(pause, "Btn_Resume");
        Assert.Equal(1f, Time.TimeScale);
        // Two seconds are enough for the clock's text to change once time runs again.
        Host.StepSeconds(2f);
        Assert.NotEqual(clock, ScreenKit.Label(hud, "Lab_Clock")!.Content);

        input.TapKey(Key.Escape);
        Host.Step();
        ScreenKit.Click(SceneObject.Find("GameScreens/PausePanel"), "Btn_Leave");
        Host.Step(3);
        // Leaving from the pause must restore the time scale too, or the menu and the next match
        // would stay frozen.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(PlayerPool.PlayerBuffer);
        Assert.False(SceneMgr.IsGameStart);
        Assert.NotNull(SceneObject.Find("GameScreens/MenuPanel"));
        Assert.Null(SceneObject.Find("GameScreens/HudPanel"));
    }
}
