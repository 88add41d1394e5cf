/*
 * Runs small Lua scripts, written to a temporary folder by each test, through the real game start
 * on a headless host, and checks what a fault leaves behind. A test first writes its scripts with
 * Script, then calls Boot, which points the Lua manager at that folder and loads the game scene,
 * and then steps frames. Results are read from the host's logged messages and from Lua globals
 * that the scripts count in, so a test sees both the report of the fault and whether later code
 * still ran.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Assets;
using Engine.Devices;
using Engine.Runtime;
using Game.Tests.Game;
using VarekEngine.Lua;

namespace Game.Tests.Content;

/// <summary>Faults in game scripts at run time: logged with the script and line, and the game goes on.</summary>
[Collection(HostCollection.Name)]
public sealed class ScriptFaultTests : GameHostTest
{
    private readonly string folder = Directory.CreateTempSubdirectory("hole-faults").FullName;

    public override void Dispose()
    {
        base.Dispose();
        // The base class is disposed first, so the folder goes only after its teardown. A file
        // still held open raises IOException, which is swallowed so that cleanup cannot fail a
        // test that passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private void Script(string name, string source) => File.WriteAllText(Path.Combine(folder, name + ".lua"), source);

    /// <summary>
    /// Every script must be on disk before this call. The scripts folder, the session and the SDK
    /// factory are all set ahead of LoadNow, because loading the scene starts the game that uses
    /// them.
    /// </summary>
    private void Boot()
    {
        ApplyProjectSettings();
        // The stored preferences of a test stay in its own folder.
        Host.Settings.PersistentDataPath = Directory.CreateTempSubdirectory("hole-prefs").FullName;
        GameScenes.Register(Host.Scenes);
        LuaManager.EditorScriptsFolder = folder;
        var session = new GameInfo { uid = "u1", gameId = "10", gameVoice = true, gamePath = MatchContent.BundlesFolder };
        SDKHandler.SdkFactory = () => new DesktopSDK(JsonUtility.ToJson(session), false, "P");
        Host.Scenes.LoadNow(GameScenes.Game);
    }

    /// <summary>
    /// Lua integers arrive boxed as long, hence the 5L and 11L in the assertions; a plain int would
    /// not compare equal as an object.
    /// </summary>
    private object? Global(string name) => LuaManager.Instance.GetLuaEnv().Global[name];

    private string Exceptions => string.Join("\n", Messages.Where(m => m.Type == LogType.Exception).Select(m => m.Text));

    [Fact]
    public void A_failing_component_function_is_logged_with_its_script_and_line_and_the_others_go_on()
    {
        Script("GameStart", """
            ticks = 0
            CS.Engine.Scenes.SceneObject("Bad"):AddLuaComponent("Broken")
            CS.Engine.Scenes.SceneObject("Good"):AddLuaComponent("Steady")
            """);
        Script("Broken", """
            local t = {}
            function t.Update()
              local missing = nil
              return missing.field
            end
            return t
            """);
        Script("Steady", "return { Update = function() ticks = ticks + 1 end }");
        Boot();
        Host.Step(5);
        // The fourth line of Broken is the one that indexes nil.
        Assert.Contains("Broken:4:", Exceptions);
        // Five frames give five ticks, so Steady ran in each frame although Broken was created
        // before it and fails in Update.
        Assert.Equal(5L, Global("ticks"));
    }

    [Fact]
    public void A_failing_button_handler_of_a_panel_names_its_script_and_the_screen_keeps_working()
    {
        var input = ScriptedInput.Attach(Host);
        Script("GameStart", """
            local Ui = require "Ui"
            Ui.Init()
            Ui.Open("ResultPanel")
            """);
        // The two branches add different amounts, so the final count tells which handlers ran. The
        // count rises before the error is raised, which proves the handler was entered.
        Script("ResultPanel", """
            local P = {}
            clicks = 0
            function P.BtnClick(btn)
              if btn.Name == "Btn_Again" then
                clicks = clicks + 1
                error("handler failed")
              end
              clicks = clicks + 10
            end
            return P
            """);
        File.Copy(RepoFile("content/LuaFiles/Ui.lua"), Path.Combine(folder, "Ui.lua"));
        Boot();
        Host.Step(2);
        void Tap(string name)
        {
            // The tap goes through pointer input at the centre of the element's screen rectangle,
            // not through OnClick, so hit testing is covered too. Press and release each get a
            // frame of their own.
            var r = global::Desktop.ScreenReport.ScreenRect(Screens.Element(Screens.Get("ResultPanel"), name));
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            input.PressPointer(centre);
            Host.Step();
            input.ReleasePointer();
            Host.Step();
        }
        Tap("Btn_Again");
        Assert.Contains("ResultPanel:6:", Exceptions);
        Assert.Contains("handler failed", Exceptions);
        Tap("Btn_Exit");
        // 1 from the failing tap plus 10 from the next one: 11 means each handler ran exactly
        // once.
        Assert.Equal(11L, Global("clicks"));
    }

    [Theory]
    [InlineData("", "GameStart")]
    [InlineData("require 'Nowhere'\nafter = true", "Nowhere")]
    public void A_missing_script_gives_the_managers_error_line_and_the_game_runs_on(string entry, string missing)
    {
        // An empty entry leaves GameStart unwritten, so the entry script itself is the missing
        // one.
        if (entry.Length > 0) Script("GameStart", entry);
        Boot();
        Host.Step(3);
        Assert.Contains(Texts, t => t.Contains("LuaFile " + missing + " is not exist...", StringComparison.Ordinal));
        // The assignment follows the failed require, so a true value shows that require returned
        // instead of raising an error.
        if (entry.Length > 0) Assert.Equal(true, Global("after"));
        Assert.DoesNotContain(Messages, m => m.Type == LogType.Exception);
    }

    // A black window would tell the player nothing: the start's failure shows over the screen and stays.
    [Theory]
    [InlineData("local x = = 1", "GameStart\"]:1:")]
    [InlineData(null, "no entry script 'GameStart'")]
    public void A_start_that_fails_says_so_in_the_window(string? entry, string reason)
    {
        // Null writes no entry script; the other case writes one that does not parse.
        if (entry is not null) Script("GameStart", entry);
        Boot();
        Host.Step(3);
        Assert.Contains(Texts, t => t.StartsWith("desktop host: ShowTip(" + StartFailureNotice.Heading, StringComparison.Ordinal) && t.Contains(reason));
        // Long after the host's toast of it has gone, the notice stands.
        Host.Step(600);
        var shown = Engine.Scenes.SceneObject.EnumerateLive(includeInactive: false)
            .Where(o => o.ActiveInHierarchy && o.GetComponent<DesktopToastPanel>() is not null)
            .SelectMany(o => o.GetComponentsInChildren<Engine.UI.Text>().Select(t => t.Content));
        Assert.Contains(shown, t => t.Contains(StartFailureNotice.Heading));
    }
}
