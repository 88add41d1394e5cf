/*
 * Checks how the Lua manager finds, loads and runs scripts, and how it reports failures. The first
 * class works on plain files in the editor scripts folder: a test writes scripts, then either
 * LoadLuaFiles runs the GameStart entry or the inherited Load reads the folder without it. The
 * second class leaves that folder unset and builds Base64 content with ContentBuild, then points
 * the resource and bundle paths at the result. Scripts must be on disk before the manager reads
 * them, and results come back through Lua globals, return values and log lines.
 */
using System.Text;
using BundleBuilder;
using Engine.Assets;
using Engine.Runtime;
using NLua;
using Scripting;
using VarekEngine;
using VarekEngine.Lua;

namespace Game.Tests.Framework.Lua;

[Collection(HostCollection.Name)]
public sealed class LuaManagerTests : LuaScriptsTest
{
    [Fact]
    public void The_entry_script_runs_from_the_scripts_folder_and_requires_others_by_exact_name()
    {
        Script("GameStart", "local m = require('game.util') started = m.value .. '/' .. require('Flags').mode");
        // The file is game.util.lua in the scripts folder itself: the dot belongs to the name and
        // is not turned into a subfolder.
        Script("game.util", "return { value = 'util' }");
        Directory.CreateDirectory(Path.Combine(LuaManager.EditorScriptsFolder!, "sub"));
        File.WriteAllText(Path.Combine(LuaManager.EditorScriptsFolder!, "sub", "Flags.lua"), "return { mode = 'sub' }");
        // The upper-case extension keeps this file out of the script table; running it would raise
        // an error.
        File.WriteAllText(Path.Combine(LuaManager.EditorScriptsFolder!, "Notes.LUA"), "error('not a script')");
        LuaManager.Instance.LoadLuaFiles();
        Assert.Equal("util/sub", LuaManager.Instance.GetLuaEnv().Global["started"]);
        // Holds the name of the script loaded last: GameStart requires game.util first and Flags
        // second.
        Assert.Equal("Flags", LuaManager.preFileName);
        Assert.DoesNotContain("Notes", LuaManager.Instance.ScriptTable.Keys);
    }

    [Fact]
    public void Requiring_a_missing_script_logs_it_and_gives_an_empty_module()
    {
        var manager = Load();
        var r = Env.DoString("return require('Nowhere')");
        Assert.Equal(1, CountContaining("LuaFile Nowhere is not exist..."));
        // The missing script acts as an empty chunk, and Lua's require stores true for a module
        // that returns nothing; DoString on such a name gives an empty result instead.
        Assert.Equal(true, r[0]);
        Assert.Empty(manager.DoString("AlsoMissing"));
        Assert.Equal(1, CountContaining("LuaFile AlsoMissing is not exist..."));
    }

    [Fact]
    public void The_native_modules_answer_require_before_the_scripts()
    {
        // No script files exist for these two names, so an answer without a "not exist" log must
        // come from the native modules. The array holds one check of each: pb.type gives nil for
        // an unknown type, so true, and decoding [1] gives 1.
        Script("GameStart", "local json, pb = require('rapidjson'), require('pb') started = json.encode({ pb.type('none') == nil, json.decode('[1]')[1] })");
        LuaManager.Instance.LoadLuaFiles();
        Assert.Equal("[true,1]", LuaManager.Instance.GetLuaEnv().Global["started"]);
        Assert.Equal(0, CountContaining("is not exist..."));
    }

    [Fact]
    public void Without_an_entry_script_the_start_reports_it_missing()
    {
        LuaManager.Instance.LoadLuaFiles();
        Assert.Equal(1, CountContaining("LuaFile GameStart is not exist..."));
    }

    [Fact]
    public void An_error_in_a_script_names_its_chunk_and_line_and_stops_the_caller()
    {
        Script("GameStart", "local ok = true\nlocal x = nil\nx.field = 1");
        var e = Assert.Throws<ScriptException>(() => LuaManager.Instance.LoadLuaFiles());
        Assert.Equal("GameStart", e.ChunkName);
        Assert.Equal(3, e.Line);
        Script("Broken", "return {\n  Awake = function() end,\n  oops(\n}");
        // Broken was written after the first read of the folder, so the scripts are read again
        // before it can be found.
        Load();
        var syntax = Assert.Throws<ScriptException>(() => LuaManager.Instance.DoString("Broken"));
        Assert.Equal("LuaComponent", syntax.ChunkName);
        Assert.Equal(4, syntax.Line);
    }

    [Fact]
    public void An_environment_script_writes_its_names_into_its_table_and_reads_globals_through_it()
    {
        // Covers both directions of the environment: globalValue is found through the table's
        // fallback to the globals, while the plain assignment to seen lands in the table, as 41 +
        // 1 = 42. The name "this" is the environment table itself.
        Script("Env", "seen = globalValue + 1\nthis.viaThis = seen\nlocal hidden = 3\nsame = rawequal(this, _ENV)");
        var manager = Load();
        Env.DoString("globalValue = 41");
        var table = manager.RunLuaScriptOnNewTable("Env");
        Assert.Equal(42L, table["seen"]);
        Assert.Equal(42L, table["viaThis"]);
        Assert.Null(table["hidden"]);
        // The assignment must not leak, or scripts run this way would overwrite each other's
        // names.
        Assert.Null(Env.Global["seen"]);
        Assert.Equal(true, table["same"]);
        Assert.Equal("Env", LuaManager.preFileName);
    }

    [Fact]
    public void Duplicate_names_keep_the_first_script_with_one_error_each()
    {
        Directory.CreateDirectory(Path.Combine(LuaManager.EditorScriptsFolder!, "a"));
        Directory.CreateDirectory(Path.Combine(LuaManager.EditorScriptsFolder!, "b"));
        File.WriteAllText(Path.Combine(LuaManager.EditorScriptsFolder!, "a", "Same.lua"), "return 'a'");
        File.WriteAllText(Path.Combine(LuaManager.EditorScriptsFolder!, "b", "Same.lua"), "return 'b'");
        var manager = Load();
        // Folder a is read before b, so its script stays and the second is dropped with a single
        // log line.
        Assert.Equal("a", manager.DoString("Same")[0]);
        Assert.Equal(1, CountContaining("Lua Scripts Is Exists: Same"));
    }

    [Fact]
    public void Listed_types_the_program_lacks_are_named_in_one_line_and_the_present_ones_are_reachable()
    {
        Load();
        var line = Assert.Single(Texts, t => t.Contains("LuaConfig: not in the program, skipped: "));
        Assert.Contains("Engine.Terrain.Terrain", line);
        Assert.DoesNotContain("SettingTools", line);
        Assert.DoesNotContain("VarekEngine.Lua.LuaTool", line);
        Assert.DoesNotContain("SDKHandler", line);
        Assert.DoesNotContain("VarekEngine.Net.SNetMgr", line);
        // Every listed name must either appear in the skipped line or resolve through the bridge.
        // Names with a backtick, which marks generic types, are left out of the check.
        foreach (var name in LuaConfig.LuaCallCSharp.Concat(ExampleGenConfig.LuaCallCSharp))
            if (!line.Contains(name) && !name.Contains('`')) Assert.NotNull(Env.Bridge.FindType(name));
    }

    [Fact]
    public void Maintenance_runs_only_after_more_than_ten_seconds_of_game_time()
    {
        // The inherited host has another frame time, so it is replaced. A quarter second is exact
        // in binary, so 40 steps add up to exactly 10 s and the limit can be tested without
        // rounding.
        Host.Dispose();
        ProcessStatics.Reset();
        using var host = new HeadlessHost(frameTime: 0.25f);
        SAssetBundleManager.SetAssetBundlePath(Folder);
        var manager = LuaManager.Instance;
        host.Step(40);
        Assert.Equal(10f, Time.GameTime);
        // Exactly ten seconds is not enough; step 41, at 10.25 s, triggers the first run.
        Assert.Equal(0, manager.MaintenanceRuns);
        host.Step();
        Assert.Equal(1, manager.MaintenanceRuns);
        // Counting restarts at the last run: 40 more steps are again exactly 10 s, and only the
        // next one passes the limit.
        host.Step(40);
        Assert.Equal(1, manager.MaintenanceRuns);
        host.Step();
        Assert.Equal(2, manager.MaintenanceRuns);
    }

    [Fact]
    public void Destruction_logs_and_stops_answering_the_panel_event()
    {
        var manager = Load();
        var panel = new Engine.Scenes.SceneObject("Panel");
        EventControl.Dispatch(this, "AddLuaComponent", panel);
        Assert.NotNull(panel.GetComponent<LuaUiPanel>());
        Engine.Scenes.EngineObject.Destroy(manager.SceneObject);
        // Destroy takes effect during the step, so the log, the emptied table and the dropped
        // event handler are checked after it.
        Host.Step();
        Assert.Equal(1, CountContaining("luamanager destory"));
        Assert.Empty(manager.ScriptTable);
        var later = new Engine.Scenes.SceneObject("Later");
        EventControl.Dispatch(this, "AddLuaComponent", later);
        Assert.Null(later.GetComponent<LuaUiPanel>());
    }
}

/// <summary>Scripts stored as Base64 outside editor mode: from the built-in resources, or from a "LuaFile" bundle folder, which wins.</summary>
[Collection(HostCollection.Name)]
public sealed class LuaManagerSourceTests : GameHostTest
{
    private readonly string root = Directory.CreateTempSubdirectory("hole-lua-src").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Writes the given files, builds them and returns the output folder, with built-in resources
    /// under "Resources" and bundles under "LuaFile", the folder name the manager looks for below
    /// the bundle root. A failed build stops the test with its errors.
    /// </summary>
    private string Build(string name, Dictionary<string, string> files, string platform = "Windows")
    {
        var content = Path.Combine(root, name + "-content");
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, Encoding.UTF8);
        }
        var output = Path.Combine(root, name);
        var result = ContentBuild.Run(new BuildOptions
        {
            ContentFolder = content, ResourcesFolder = Path.Combine(output, "Resources"), BundlesFolder = Path.Combine(output, "LuaFile"), Platform = platform,
        });
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return output;
    }

    [Fact]
    public void Built_in_scripts_are_decoded_from_base64_and_plain_text_there_fails()
    {
        var output = Build("builtin", new() { ["LuaFiles/GameStart.lua"] = "started = '起動'", ["LuaFiles/Plain.txt"] = "return 1" });
        Resources.Folder = Path.Combine(output, "Resources");
        // A bundle root that does not exist leaves the built-in resources as the only source.
        SAssetBundleManager.SetAssetBundlePath(Path.Combine(root, "nothing-here"));
        var manager = LuaManager.Instance;
        manager.LoadLuaFiles();
        Assert.Equal("起動", manager.GetLuaEnv().Global["started"]);
        Assert.Equal(1, CountContaining("加载Resources目录中的Lua脚本..."));
        // "return 1" is no valid Base64: without the space it has seven characters, which is not a
        // multiple of four.
        Assert.Throws<FormatException>(() => manager.DoString("Plain"));
    }

    [Fact]
    public void A_lua_file_folder_under_the_bundle_root_wins_and_the_first_listed_bundle_keeps_a_duplicate()
    {
        // Both sources hold a GameStart, so the value of "source" tells which one ran.
        var builtin = Build("builtin", new() { ["LuaFiles/GameStart.lua"] = "source = 'builtin'" });
        Resources.Folder = Path.Combine(builtin, "Resources");
        var cached = Build("cache", new()
        {
            ["A/GameStart.lua"] = "source = 'cache ' .. require('Dup')",
            ["A/Dup.lua"] = "return 'a'",
            ["B/Dup.lua"] = "return 'b'",
        }, platform: "LuaFile");
        SAssetBundleManager.SetAssetBundlePath(cached);
        var manager = LuaManager.Instance;
        manager.LoadLuaFiles();
        Assert.Equal("cache a", manager.GetLuaEnv().Global["source"]);
        Assert.Equal(1, CountContaining("加载缓存中的Lua脚本..." + cached + "/LuaFile/"));
        Assert.Equal(1, CountContaining("Lua Scripts Is Exists: Dup"));
    }

    [Fact]
    public void A_listed_bundle_that_cannot_be_opened_is_reported_and_the_rest_load()
    {
        var cached = Build("cache", new() { ["A/GameStart.lua"] = "source = 'a'", ["B/Other.lua"] = "return 1" }, platform: "LuaFile");
        // Bundle files take the lower-cased folder name. Deleting this one after the build leaves
        // it listed but absent, while A's entry script still has to run.
        File.Delete(Path.Combine(cached, "LuaFile", "b.ld"));
        SAssetBundleManager.SetAssetBundlePath(cached);
        var manager = LuaManager.Instance;
        manager.LoadLuaFiles();
        Assert.Equal("a", manager.GetLuaEnv().Global["source"]);
        Assert.Equal(1, CountContaining("UnPackageLuaScripts b.ld Load Is Error..."));
    }
}
