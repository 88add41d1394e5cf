/*
 * Runs real Lua files from a temporary folder through the game's start, to check that a script
 * reaches the C# side through CS and that a restart reads the file again.
 */
using Game.Tests.App;
using VarekEngine;
using VarekEngine.Lua;

namespace Game.Tests.App;

[Collection(HostCollection.Name)]
public sealed class StartupScriptsTests : StartupTest
{
    private readonly string folder = Directory.CreateTempSubdirectory("hole-start").FullName;

    public override void Dispose()
    {
        // The host goes down first, so the scripts are no longer in use when their folder is
        // deleted.
        base.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_start_runs_the_entry_script_which_reaches_the_bridge_through_CS()
    {
        // Has to be set before Boot, which already runs GameStart.lua.
        LuaManager.EditorScriptsFolder = folder;
        File.WriteAllText(Path.Combine(folder, "GameStart.lua"), """
            local h = CS.SDKHandler.Instance
            startedWith = tostring(h:GetNetState()) .. ' ' .. h:GetGameInfo().gameId
            CS.SDKHandler.EmojiCallback = function(id) lastEmoji = id end
            """);
        var handler = Boot(Record(gameId: "10"));
        var env = LuaManager.Instance.GetLuaEnv();
        Assert.Equal("true 10", env.Global["startedWith"]);
        handler.AddEmojiData("7");
        Host.Step();
        Assert.Equal("7", env.Global["lastEmoji"]);
    }

    [Fact]
    public void An_edited_script_takes_effect_at_the_next_restart()
    {
        LuaManager.EditorScriptsFolder = folder;
        var entry = Path.Combine(folder, "GameStart.lua");
        File.WriteAllText(entry, "version = 1");
        var handler = Boot(Record());
        // Lua integers arrive as long, hence 1L; an int 1 would not compare equal.
        Assert.Equal(1L, LuaManager.Instance.GetLuaEnv().Global["version"]);
        File.WriteAllText(entry, "version = 2");
        handler.SetRestart(0);
        // 0.3 s covers the clear in the next frame, the delay of a tenth of a second and the
        // reload.
        Host.StepSeconds(0.3f);
        Assert.Equal(2L, LuaManager.Instance.GetLuaEnv().Global["version"]);
    }
}
