/*
 * Drives the real menu script through clicks and keys, and checks the labels, stored preferences,
 * sound volumes and match state that follow. Menu prepares the session and loads the game scene;
 * each test calls it once with a language and a room name, then works on the panel it returns.
 * Settings and pause dialogs are reused after closing, so a reference taken at the first opening
 * still serves at the second. Host, SDK factory and launch options are shared static state, which
 * is why the class sits in a collection: xUnit does not run tests of one collection in parallel.
 */
using Com.VarekGame.Hole;
using Engine.Assets;
using Engine.Devices;
using Engine.Runtime;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Game;
using VarekEngine;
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
        // A new folder per call starts the test without stored choices; the defaults checked
        // later, such as music on at volume 1, rely on that.
        Host.Settings.PersistentDataPath = Directory.CreateTempSubdirectory("hole-prefs").FullName;
        GameScenes.Register(Host.Scenes);
        LuaManager.EditorScriptsFolder = RepoFile("content/LuaFiles");
        LaunchOptions.Language = language;
        var session = new GameInfo { uid = "u7", gameId = "10", gameVoice = true, gamePath = MatchContent.BundlesFolder };
        // Another player comes first in the list, so the menu finds the right name only by
        // matching the session's uid, not by taking the first entry.
        session.userDate.Add(new PlayerInfo { uid = "other", name = "Not me" });
        session.userDate.Add(new PlayerInfo { uid = "u7", name = roomName });
        SDKHandler.SdkFactory = () => new DesktopSDK(JsonUtility.ToJson(session), false, "unused");
        Host.Scenes.LoadNow(GameScenes.Game);
        Host.StepSeconds(1.5f);
        return Screens.Get("MenuPanel");
    }

    private static string Text(UiPanel panel, string name) => Screens.Text(panel, name);

    [Fact]
    public void The_menu_speaks_the_sessions_language_names_the_room_player_and_switches_language_and_skin()
    {
        var menu = Menu("zh", "小明");
        Assert.Equal("对战", Text(menu, "Lab_Battle"));
        Assert.Equal("小明", ((InputField)menu.UIComponents["Input_Name"]).Text);

        Screens.Click(menu, "Btn_Lang");
        Assert.Equal("Battle", Text(menu, "Lab_Battle"));
        // The fallback differs from the expected value here and in the other preference checks, so
        // a key that was never written fails the test.
        Assert.Equal("en", PlayerPrefs.GetString("Language", ""));

        var first = Text(menu, "Lab_Skin");
        Screens.Click(menu, "Btn_SkinNext");
        Assert.NotEqual(first, Text(menu, "Lab_Skin"));
        Screens.Click(menu, "Btn_SkinPrev");
        Assert.Equal(first, Text(menu, "Lab_Skin"));
        // One skin forward and one back ends at index 0; the fallback of -1 keeps a missing entry
        // from passing as the first skin.
        Assert.Equal(0, PlayerPrefs.GetInt("SkinId", -1));
    }

    [Fact]
    public void The_settings_open_over_the_menu_and_their_switches_tabs_and_sliders_change_sound_language_and_controls()
    {
        var menu = Menu("en", "Ann");
        Screens.Click(menu, "Btn_Settings");
        var settings = Screens.Get("SettingsPanel");
        Assert.Same(PanelRoot.PopPanel, settings.ParentPanel);
        var sound = SSoundManager.Instance;
        // This component holds the switch's state. It is read again after the panel is closed and
        // reopened, which works because the same panel comes back.
        var music = ((Button)settings.UIComponents["Btn_Music"]).SceneObject.GetComponent<SButtonOnOrOff>()!;
        Assert.True(music.On);
        Assert.Equal(1f, sound.BgAudioSource.Volume);

        // The switch shows its "OFF" child, the music goes quiet, the effects play on; the choice is stored.
        Screens.Click(settings, "Btn_Music");
        Assert.False(music.On);
        Assert.False(music.OnObj!.ActiveSelf);
        Assert.True(music.OffObj!.ActiveSelf);
        // The pair is music, then effects: switching the music off must leave the effects at full
        // volume.
        Assert.Equal((0f, 1f), (sound.BgAudioSource.Volume, sound.PlayAudioSource.Volume));
        Assert.Equal(0, PlayerPrefs.GetInt("MusicOn", 1));
        ((Slider)settings.UIComponents["Slider_Sound"]).Value = 0.25f;
        // Setting the slider's value runs its listener, so volume and stored preference follow
        // without a click. The last argument compares to three decimals.
        Assert.Equal(0.25f, sound.PlayAudioSource.Volume, 3);
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("EffectsVolume", 1f), 3);

        // The game tab: Chinese for the settings and the menu behind them, a fixed joystick.
        Screens.Click(settings, "Btn_TabGame");
        Assert.True(settings.UIComponents["Obj_GamePage"] is SceneObject { ActiveSelf: true });
        Assert.True(settings.UIComponents["Obj_SoundPage"] is SceneObject { ActiveSelf: false });
        // A tab shows whether it is chosen by its sprite: the chosen one carries its HighSprite,
        // the other its NormalSprite.
        var tabImage = ((Button)settings.UIComponents["Btn_TabGame"]).Image!;
        var tab = ((Button)settings.UIComponents["Btn_TabGame"]).SceneObject.GetComponent<STabButton>()!;
        Assert.Same(tab.HighSprite, tabImage.Sprite);
        Assert.Same(((Button)settings.UIComponents["Btn_TabSound"]).SceneObject.GetComponent<STabButton>()!.NormalSprite,
            ((Button)settings.UIComponents["Btn_TabSound"]).Image!.Sprite);
        Screens.Click(settings, "Btn_LangZh");
        Assert.Equal("设置", Text(settings, "Lab_Title"));
        // The menu was not reopened, so its labels must change in place while the settings lie
        // over it.
        Assert.Equal("对战", Text(menu, "Lab_Battle"));
        Assert.Equal("zh", PlayerPrefs.GetString("Language", ""));
        Screens.Click(settings, "Btn_ControlFixed");
        Assert.Equal("fixed", PlayerPrefs.GetString("Control", ""));

        // Closed, the panel is kept hidden and handed back by the next opening, showing the choices as stored.
        Screens.Click(settings, "Btn_Close");
        Assert.Null(Screens.Open("SettingsPanel"));
        Host.Step();
        Screens.Click(menu, "Btn_Settings");
        Assert.Same(settings, Screens.Get("SettingsPanel"));
        Assert.False(music.On);
        // The panel was closed on the game tab, yet opens on the sound page again.
        Assert.True(settings.UIComponents["Obj_SoundPage"] is SceneObject { ActiveSelf: true });
        // Its listeners were bound once: one click, one change.
        Screens.Click(settings, "Btn_Music");
        // With two listeners the click would go from off to on and back to off, and the music
        // would still be off here.
        Assert.True(music.On);
        Assert.Equal(1, PlayerPrefs.GetInt("MusicOn", 0));

        // The match's joystick follows the control chosen.
        Screens.Click(settings, "Btn_Close");
        Screens.Click(menu, "Btn_Battle");
        // The joystick belongs to the match, so the match gets a few frames to come up before it
        // is looked for.
        Host.Step(3);
        Assert.True(SceneObject.Find("Joystick/JoystickBase")!.GetComponent<Joystick>()!.locked);
    }

    [Fact]
    public void Esc_pauses_a_match_resume_goes_on_and_leaving_brings_the_menu_back_without_the_holes()
    {
        // Attached before the scene loads, so that the key presses below reach the game through
        // it.
        var input = ScriptedInput.Attach(Host);
        var menu = Menu("en", "Ann");
        Screens.Click(menu, "Btn_Battle");
        // Waits past the start delay, so the match clock is already running when Esc is pressed.
        Host.StepSeconds(SceneMgr.StartDelay + 1.5f);
        var hud = Screens.Get("HudPanel");
        Assert.Equal(7, PlayerPool.PlayerBuffer.Count);
        Assert.Equal("Ann", PlayerPool.Player!.UserName);

        input.TapKey(Key.Escape);
        // A tapped key takes effect in the next frame, hence a step after each tap.
        Host.Step();
        var pause = Screens.Get("PausePanel");
        Assert.Same(PanelRoot.PopPanel, pause.ParentPanel);
        Assert.Equal(0f, Time.TimeScale);
        var clock = Screens.Text(hud, "Lab_Clock");
        // The label must stand still over 120 frames; after Resume, two seconds are enough to
        // change it, which shows the clock was held and not merely slow.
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
        // Resume is not clicked this time, so leaving has to undo the time scale of 0 itself.
        Assert.Equal(1f, Time.TimeScale);
        // Leaving must also empty the pool of holes and end the match, not just swap the panels.
        Assert.Empty(PlayerPool.PlayerBuffer);
        Assert.False(SceneMgr.IsGameStart);
        Assert.NotNull(Screens.Open("MenuPanel"));
        Assert.Null(Screens.Open("HudPanel"));
        Assert.Null(Screens.Open("PausePanel"));
    }
}
