/*
 * Holds the real scripts, panels and templates to an empty fault list from ScriptSurface, then
 * feeds the checker a small made-up script to prove that it does report faults. Without that last
 * test, a checker that matched nothing would let the others pass.
 */
namespace Game.Tests.Content;

/// <summary>
/// The names the game scripts and templates give by text resolve against the program and its templates, so a
/// rename on either side fails here, with the file and line, rather than in a player's match.
/// </summary>
public sealed class ScriptSurfaceTests
{
    private static string Repo(string path) => Path.Combine(TestSupport.DesktopProgram.Root, path);

    [Fact]
    public void Every_path_member_and_element_the_game_scripts_name_resolves()
    {
        Assert.Empty(ScriptSurface.CheckScripts(Repo("content/LuaFiles"), Repo("content/Prefabs/UI")));
    }

    [Fact]
    public void Every_element_the_programs_panels_name_is_in_a_ui_template_and_every_template_reads()
    {
        Assert.Empty(ScriptSurface.CheckProgramPanels(Repo("src"), Repo("content/Prefabs/UI")));
        Assert.Empty(ScriptSurface.CheckContent(Repo("content")));
    }

    [Fact]
    public void A_script_naming_what_does_not_exist_is_reported_with_its_file_and_line()
    {
        var dir = Directory.CreateTempSubdirectory("hole-surface");
        try
        {
            var scripts = Directory.CreateDirectory(Path.Combine(dir.FullName, "LuaFiles")).FullName;
            var ui = Directory.CreateDirectory(Path.Combine(dir.FullName, "UI")).FullName;
            // The template's file name must equal the script's, since that is how a script is
            // paired with its own panel. Btn_OK is named by no script and yields no fault: only
            // names that scripts use are checked.
            File.WriteAllText(Path.Combine(ui, "TestPanel.prefab"), "layer: 5\nchildren:\n  - name: Lab_Title\n  - name: Btn_OK\n");
            File.WriteAllText(Path.Combine(scripts, "TestPanel.lua"), """
                local Hole = CS.Com.VarekGame.Hole
                local Prefs = CS.Engine.Platform.PlayerPrefs
                -- CS.Nowhere.InAComment is no use of it
                local P = {}
                function P.Show()
                  Prefs.GetInt("a.b", 0)
                  local x = CS.Com.VarekGame.Hole.NoSuchThing
                  Hole.SceneMgr.Instance:NoSuchCall()
                  Prefs.NoSuchMember(1)
                  local t = typeof(CS.Engine.UI.NoSuchWidget)
                  P.UIComponents["Lab_Title"].Content = "ok"
                  P.UIComponents["Lab_Gone"].Content = "renamed"
                  CS.SDKHandler.Instance:OpenExitWindow("menu")
                end
                return P
                """);
            var faults = ScriptSurface.CheckScripts(scripts, ui);
            // The order matters: a script's path faults are all added before its element faults,
            // so an element fault on an early line would still come last.
            Assert.Equal(
            [
                "LuaFiles/TestPanel.lua:7: CS.Com.VarekGame.Hole.NoSuchThing is neither a namespace nor a type of the program",
                "LuaFiles/TestPanel.lua:8: Com.VarekGame.Hole.SceneMgr has no method NoSuchCall",
                "LuaFiles/TestPanel.lua:9: Engine.Platform.PlayerPrefs has no member NoSuchMember",
                "LuaFiles/TestPanel.lua:10: CS.Engine.UI.NoSuchWidget is neither a namespace nor a type of the program",
                "LuaFiles/TestPanel.lua:12: no element Lab_Gone in the template TestPanel",
            ], faults);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
