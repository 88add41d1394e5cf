/*
 * Drives script-backed UI panels through the real prefabs and a simulated pointer. The constructor
 * writes the Lua scripts, loads them and starts the UI manager; tests then open panels under Win,
 * the window root, and each panel binds to the script named after the last part of its path.
 * Scripts report what they hear through note, and tests compare Notes with the expected order of
 * events. PanelTable lets a test run its own Lua code against a panel's table.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Framework.Ui;
using NLua;
using VarekEngine;
using VarekEngine.Lua;
using VarekEngine.UI;

namespace Game.Tests.Framework.Lua;

[Collection(HostCollection.Name)]
public sealed class LuaUiPanelTests : LuaScriptsTest
{
    private const string Tip = "Prefabs/UI/TipPanel";
    private readonly UiContent content;
    private readonly ScriptedInput pointer;

    // The tip's script notes each event it hears, with what it learns of its panel.
    private const string TipScript = """
        local t = {}
        function t.Awake()
          note("Awake " .. t.gameObject.Name .. " " .. tostring(t.Args[0]) .. " " .. t.UIComponents["Lab_Title"].Content
            .. " listed:" .. tostring(t.ParentPanel:GetChildPanel("TipPanel") ~= nil))
        end
        function t.Start() note("Start") end
        function t.Update() if not t.updated then t.updated = true note("Update") end end
        function t.BtnClick(btn) note("BtnClick " .. btn.Name) end
        function t.Show() note("Show") end
        function t.Hide() note("Hide") end
        function t.Close() note("Close") end
        function t.OnDestroy() note("OnDestroy") end
        return t
        """;

    public LuaUiPanelTests()
    {
        // A fixed screen size keeps the pointer positions computed in Click within a known layout.
        Host.Settings.SetScreenSize(1280, 720);
        pointer = ScriptedInput.Attach(Host);
        Script("TipPanel", TipScript);
        Script("SettingsPanel", """
            local t = {}
            function t.BtnClick(btn) note("Settings " .. btn.Name) end
            return t
            """);
        Script("TipMediator", """
            local m = {}
            function m.Awake() note("Mediator " .. m.gameObject.Name .. " " .. tostring(m.Panel.UiPanel == m.UiMediator.Panel)) end
            function m.Start() note("Mediator Start") end
            return m
            """);
        // Reads the scripts written above and defines note, so it comes after them and before any
        // panel can wake.
        Load();
        content = new UiContent(Host, RepoFile("content/Prefabs/UI"));
        var manager = UiManager.Instance;
        Host.Step();
        manager.Init();
        UiManager.SetSize(UiManager.Size);
    }

    public override void Dispose()
    {
        base.Dispose();
        content.Dispose();
    }

    private static UiPanel Win => PanelRoot.WinPanel!;

    /// <summary>
    /// Presses the middle of the object and lets go. Prepare brings the layout up to date before
    /// the corners are read, and press and release each get their own step so the UI sees them in
    /// separate frames.
    /// </summary>
    private void Click(SceneObject o)
    {
        UiSystem.Of(Host).Prepare();
        var corners = new Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre.
        var at = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        pointer.PressPointer(at);
        Host.Step();
        pointer.ReleasePointer();
        Host.Step();
    }

    [Fact]
    public void A_child_panel_gets_a_lua_panel_bound_to_the_script_of_its_name_and_hears_its_events()
    {
        var panel = Win.NewChildPanel(Tip, ["first"]);

        var lua = Assert.IsType<LuaUiPanel>(panel);
        Assert.Equal("TipPanel", lua.LuaScriptName);
        Assert.NotNull(lua.LuaScript);
        // "Awake" runs before the parent records the panel.
        Assert.Equal("Awake TipPanel first 提示 Tip listed:false", Notes);

        Host.Step();
        // One step brings Start and the first Update; the script's own flag keeps later updates
        // out of the notes.
        Assert.Equal("Awake TipPanel first 提示 Tip listed:false,Start,Update", Notes);

        ClearNotes();
        Click(panel.SceneObject.GetChildByName("Btn_OK")!);
        panel.Show();
        Assert.Equal("BtnClick Btn_OK,Show", Notes);

        // Close hides, then tells the script; the object goes 60 seconds later.
        ClearNotes();
        // Hidden and told at once, but destroyed later, so 61 s are stepped to get past the 60 s
        // delay.
        panel.Close(false);
        Assert.Equal("Hide,Close", Notes);
        Host.StepSeconds(61f);
        Assert.Equal("Hide,Close,OnDestroy", Notes);
        Assert.False(EngineObject.IsAlive(panel));
    }

    [Fact]
    public void The_table_carries_the_panel_operations_and_a_mediator_can_be_added()
    {
        var lua = (LuaUiPanel)Win.NewChildPanel(Tip, []);
        ClearNotes();

        // The operations are called with a dot and no self, so they are already bound to their
        // panel. NewChildPanel puts Hud below the tip, while NewPanel makes Side its sibling. The
        // Replace swaps the vararg line for a read of panelTable, which the environment supplies.
        Env.DoString("""
            local t = ...
            local hud = t.NewChildPanel("Hud", nil)
            note("child " .. hud.Name)
            note("found " .. tostring(t.GetChildPanel("Hud") == hud))
            local side = t.NewPanel("Side", nil)
            note("side " .. tostring(side.ParentPanel == t.ParentPanel))
            t.HideAllChildPanel()
            note("hidden " .. tostring(hud.SceneObject.ActiveSelf))
            local m = t.AddUiMediator("TipMediator")
            note("mediator table " .. tostring(m ~= nil))
            """.Replace("local t = ...", "local t = panelTable"), "test", PanelTable(lua));

        // The mediator's Awake note precedes "mediator table" because Awake runs inside
        // AddUiMediator; its Start waits for the next step.
        Assert.Equal("child Hud,found true,side true,hidden false,Mediator TipPanel true,mediator table true", Notes);
        // Hud and Side have no script, which is logged once each and does not stop the panels from
        // being made.
        Assert.Equal(1, CountContaining("lua script no table callback....Hud"));
        Assert.Equal(1, CountContaining("lua script no table callback....Side"));
        var mediator = lua.GetMediator<LuaUiMeditor>()!;
        Assert.Equal("TipMediator", mediator.LuaScriptName);
        Assert.Same(lua, mediator.Panel);

        Host.Step();
        Assert.Contains("Mediator Start", Notes.Split(","));
    }

    /// <summary>
    /// Builds an environment for a test chunk: panelTable is the panel's script table, and other
    /// names fall back to the globals through __index. Assignments to new names stay in this table.
    /// </summary>
    private LuaTable PanelTable(LuaUiPanel lua)
    {
        var env = Env.NewTable();
        env["panelTable"] = lua.LuaScript;
        env["note"] = Env.Global["note"];
        var meta = Env.NewTable();
        meta["__index"] = Env.Global;
        Env.SetMetatable(env, meta);
        return env;
    }

    [Fact]
    public void A_button_of_a_child_panel_made_later_reaches_only_the_childs_script()
    {
        var tip = Win.NewChildPanel(Tip, []);
        // Settings sits inside the tip, whose script also has a BtnClick; if the click reached
        // both, the notes would hold a second entry "BtnClick Btn_Sound".
        var settings = tip.NewChildPanel("Prefabs/UI/SettingsPanel", []);
        Host.Step();
        ClearNotes();

        Click(settings.SceneObject.GetChildByName("Btn_Sound")!);

        Assert.Equal("Settings Btn_Sound", Notes);
    }

    [Fact]
    public void Scripts_call_the_toolbox_as_methods_of_objects_and_hand_it_lua_functions()
    {
        var lua = (LuaUiPanel)Win.NewChildPanel(Tip, []);
        Host.Step();
        ClearNotes();
        // Covers extension methods called with a colon, a Lua function passed as a click handler,
        // and a component looked up by name and by type. The green part 8A is 138, and 138 / 255
        // gives 0.541.
        Env.DoString("""
            local t = panelTable
            local ok = t.gameObject:GetChildByName("Btn_OK")
            ok:OnClick(function(o) note("clicked " .. o.Name) end)
            note(t.transform:GetTextByName("Lab_Title").Content)
            note(tostring(ok:IsExistComponent("Button")) .. " " .. tostring(CS.VarekEngine.NodeExtend.IsExistComponent(ok, typeof(CS.Engine.UI.Image))))
            local c = CS.VarekEngine.NodeExtend.ConvertToColor("FF8A3D")
            note(string.format("%.3f", c.G))
            """, "test", PanelTable(lua));
        Click(lua.SceneObject.GetChildByName("Btn_OK")!);

        // The panel's own BtnClick comes before the handler the script added with OnClick.
        Assert.Equal("提示 Tip,true true,0.541,BtnClick Btn_OK,clicked Btn_OK", Notes);
    }

    [Fact]
    public void A_nil_path_from_a_script_is_a_script_error_and_opens_nothing()
    {
        var count = Win.GetAllPanels().Count;
        // The nil path must surface as a script error naming the method, and the panel count taken
        // beforehand shows that no half-made panel stays behind.
        var error = Assert.Throws<Scripting.ScriptException>(() => Env.DoString("CS.VarekEngine.UI.PanelRoot.WinPanel:NewChildPanel(nil, nil)"));
        Assert.True(error.Message.Contains("NewChildPanel"), error.Message);
        Assert.Equal(count, Win.GetAllPanels().Count);
    }

    [Fact]
    public void A_panel_whose_script_returns_no_table_still_works_as_a_plain_panel()
    {
        Script("Quiet", "local x = 1");
        // Quiet was written after the constructor's load, so the folder has to be read again.
        Load();
        var panel = (LuaUiPanel)Win.NewChildPanel("Quiet", []);

        // The script runs but returns nothing, so no table is bound; hiding, showing and adding
        // children must work without one.
        Assert.Null(panel.LuaScript);
        Assert.Equal(1, CountContaining("lua script no table callback....Quiet"));
        panel.Hide();
        Assert.False(panel.SceneObject.ActiveSelf);
        panel.Show();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.NotNull(panel.NewChildPanel("Inner", []));
    }
}
