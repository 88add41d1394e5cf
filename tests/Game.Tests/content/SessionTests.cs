using Com.VarekGame.Hole;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Game;
using VarekEngine;
using VarekEngine.Lua;
using VarekEngine.UI;
using Xunit.Abstractions;

namespace Game.Tests.Content;

/// <summary>
/// A session of the real scripts and templates on the headless host, played as a player would: the menu, the
/// settings, a Battle, the pause and the result. It lists the component types that were live along the way.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SessionTests(ITestOutputHelper output) : GameHostTest
{
    private readonly SortedSet<string> live = new(StringComparer.Ordinal);

    private void Note()
    {
        foreach (var obj in SceneObject.EnumerateLive(includeInactive: false))
            foreach (var c in obj.Components)
                if (!c.IsDestroyed) live.Add(c.GetType().Name);
    }

    [Fact]
    public void A_session_through_menu_settings_battle_and_result_runs_on_the_panel_framework()
    {
        var input = Engine.Devices.ScriptedInput.Attach(Host);
        ApplyProjectSettings();
        Host.Settings.PersistentDataPath = Directory.CreateTempSubdirectory("hole-prefs").FullName;
        GameScenes.Register(Host.Scenes);
        LuaManager.EditorScriptsFolder = RepoFile("content/LuaFiles");
        LaunchOptions.Language = "en";
        LaunchOptions.MatchSeconds = 3f;
        var session = new GameInfo { uid = "u7", gameId = "10", gameVoice = true, gamePath = MatchContent.BundlesFolder };
        var sdk = new DesktopSDK(JsonUtility.ToJson(session), false, "Ann");
        SDKHandler.SdkFactory = () => sdk;
        Host.Scenes.LoadNow(GameScenes.Game);

        // The loading screen, then the menu: screens on "Win", drawn under "Pop" and "Tips".
        Host.Step(2);
        Assert.Same(PanelRoot.WinPanel, Screens.Get("LoadingPanel").ParentPanel);
        Note();
        Host.StepSeconds(1.5f);
        var menu = Screens.Get("MenuPanel");
        Assert.IsType<LuaUiPanel>(menu);
        Assert.Equal("MenuPanel", ((LuaUiPanel)menu).LuaScriptName);
        var layers = UiManager.PanelRoot!.Transform;
        Assert.Equal(["Win", "Pop", "Tips"], Enumerable.Range(0, layers.ChildCount).Select(i => layers.GetChild(i).SceneObject.Name));
        Assert.Null(Screens.Open("LoadingPanel"));

        // The settings: a pop-up whose tabs and switches are the widgets.
        Screens.Click(menu, "Btn_Settings");
        var settings = Screens.Get("SettingsPanel");
        Assert.Same(PanelRoot.PopPanel, settings.ParentPanel);
        Screens.Click(settings, "Btn_TabGame");
        Screens.Click(settings, "Btn_TabSound");
        Screens.Click(settings, "Btn_Sound");
        Host.Step();
        Note();
        Assert.Contains(STabButtonGroup.TabButtons, t => t.SceneObject.Name == "Btn_TabGame");
        Screens.Click(settings, "Btn_Close");

        // A Battle: the match screen with its mediator, then the pause over it.
        Screens.Click(menu, "Btn_Battle");
        Host.StepSeconds(SceneMgr.StartDelay + 1f);
        var hud = Screens.Get("HudPanel");
        Assert.IsType<LuaUiMeditor>(hud.GetMediator<LuaUiMeditor>());
        Assert.Equal("MatchMediator", hud.GetMediator<LuaUiMeditor>()!.LuaScriptName);
        Note();
        // The pause hides the joystick, whose canvas would draw over it.
        input.TapKey(Engine.Devices.Key.Escape);
        Host.Step(2);
        var pause = Screens.Get("PausePanel");
        Assert.Same(PanelRoot.PopPanel, pause.ParentPanel);
        Assert.False(SceneObject.EnumerateLive(includeInactive: true).Single(o => o.Name == "Joystick").ActiveSelf);
        Note();
        Screens.Click(pause, "Btn_Resume");
        Host.Step();

        // The result comes up over the match screen when the clock runs out.
        Host.StepUntil(() => Screens.Open("ResultPanel") is not null, 60 * 60);
        var result = Screens.Get("ResultPanel");
        Assert.Same(PanelRoot.WinPanel, result.ParentPanel);
        Assert.True(result.Transform.GetSiblingIndex() > hud.Transform.GetSiblingIndex(), "the result draws over the match screen");
        Note();
        Screens.Click(result, "Btn_Again");
        Host.Step(3);
        Note();
        // Played again, a match of the same mode starts at once on a new match screen.
        Assert.Null(Screens.Open("MenuPanel"));
        Assert.NotSame(hud, Screens.Get("HudPanel"));

        output.WriteLine("live component types: " + string.Join(", ", live));
        foreach (var type in new[]
                 {
                     nameof(UiManager), nameof(UiRoot), nameof(UiCamera), nameof(UiCanvas), nameof(UiEventSystem), nameof(PanelRoot),
                     nameof(WinPanel), nameof(PopPanel), nameof(TipsPanel), nameof(LuaUiPanel), nameof(LuaUiMeditor),
                     nameof(STabButton), nameof(SButtonOnOrOff), nameof(ScreenAdaptive), nameof(Slider), nameof(InputField), nameof(Joystick),
                 })
            Assert.Contains(type, live);
        Assert.DoesNotContain(Messages, m => m.Type == Engine.Runtime.LogType.Exception);
    }
}
