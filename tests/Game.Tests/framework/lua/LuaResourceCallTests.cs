/*
 * Runs resource loads written in Lua through the script environment, checking that each call binds
 * to the non-generic overload, and that a load which throws inside Update is logged while later
 * frames still run.
 */
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine.Lua;

namespace Game.Tests.Framework.Lua;

/// <summary>Scripts load resources through <c>SResources</c>, whose methods have generic twins of the same parameters.</summary>
[Collection(HostCollection.Name)]
public sealed class LuaResourceCallTests : LuaScriptsTest
{
    [Theory]
    [InlineData("CS.VarekEngine.SResources.Load('Prefabs/UI/Joystick', 1)")]
    [InlineData("CS.VarekEngine.SResources.Load('Prefabs/UI/Joystick', CS.VarekEngine.LoadType.AssetBundle)")]
    [InlineData("CS.VarekEngine.SResources.Load('Prefabs/UI/Joystick', 0)")]
    [InlineData("CS.VarekEngine.SResources.LoadAsync('Prefabs/UI/Joystick', 1, function(o, p) note(p) end)")]
    public void Loads_from_a_script_reach_the_plain_method(string call)
    {
        Load();
        var r = Env.DoString("local r = " + call + " return r == nil or type(r) == 'userdata'");
        Assert.Equal(true, r[0]);
    }

    [Fact]
    public void A_failing_load_in_an_update_is_logged_and_the_frames_go_on()
    {
        // The note stands before the load, so 'u' is recorded in a frame even though the 7, which
        // is no LoadType value, then raises the error.
        Script("Loads", "return { Update = function() note('u') CS.VarekEngine.SResources.Load('x', 7) end }");
        Load();
        new SceneObject("L").AddLuaComponent("Loads");
        Host.Step(2);
        Assert.Equal("u,u", Notes);
        var errors = Messages.Where(m => m.Type == LogType.Exception).ToList();
        // Two steps give two errors: a throwing Update is called again in the next frame.
        Assert.Equal(2, errors.Count);
        Assert.Contains("is not a value of LoadType", errors[0].Text);
    }
}
