/*
 * Checks LuaDelegete, which wraps a Lua function and, through GetDelegate, returns a delegate
 * whose signature matches the type asked for. Wrap builds a Lua function that notes its argument
 * count and first argument, so each test can invoke the delegate and read the result from Notes.
 * Load has to run first, because the wrapped functions live in the Lua environment. The last test
 * takes the opposite route, with a script creating the delegates and the program invoking them.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Web;
using NLua;
using VarekEngine.Lua;
using VarekEngine.Net;

namespace Game.Tests.Framework.Lua;

[Collection(HostCollection.Name)]
public sealed class LuaDelegeteTests : LuaScriptsTest
{
    /// <summary>
    /// The inner parentheses in tostring((...)) cut the arguments to the first and turn an empty
    /// list into nil, so a call without arguments notes "0:nil".
    /// </summary>
    private LuaDelegete Wrap() => new((LuaFunction)Env.DoString("return function(...) note(select('#', ...) .. ':' .. tostring((...))) end")[0]!);

    public static TheoryData<string> Shapes => new() { "text", "float", "int", "web", "bool", "vector2", "vector3", "object", "packet", "other" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_reaches_the_lua_function_with_its_argument(string shape)
    {
        Load();
        var d = Wrap();
        var obj = new SceneObject("Target");
        // The request is built as an argument and is not sent.
        var request = new WebRequest("http://127.0.0.1/none");
        var packet = new SReadPacket(new SWritePacket(1).PacketBytes);
        switch (shape)
        {
            case "text": ((Action<string>)d.GetDelegate(typeof(string))!)("hi"); Assert.Equal("1:hi", Notes); break;
            case "float": ((Action<float>)d.GetDelegate(typeof(float))!)(1.5f); Assert.Equal("1:1.5", Notes); break;
            case "int": ((Action<int>)d.GetDelegate(typeof(int))!)(7); Assert.Equal("1:7", Notes); break;
            case "web": ((Action<WebRequest>)d.GetDelegate(typeof(WebRequest))!)(request); Assert.StartsWith("1:Engine.Web.WebRequest", Notes); break;
            case "bool": ((Action<bool>)d.GetDelegate(typeof(bool))!)(true); Assert.Equal("1:true", Notes); break;
            // Just the start is compared, since the separator in a vector's text depends on the
            // current culture.
            case "vector2": ((Action<Vector2>)d.GetDelegate(typeof(Vector2))!)(new Vector2(1, 2)); Assert.StartsWith("1:<1", Notes); break;
            case "vector3": ((Action<Vector3>)d.GetDelegate(typeof(Vector3))!)(new Vector3(1, 2, 3)); Assert.StartsWith("1:<1", Notes); break;
            case "object": ((Action<SceneObject>)d.GetDelegate(typeof(SceneObject))!)(obj); Assert.StartsWith("1:Target", Notes); break;
            case "packet": ((Action<SReadPacket>)d.GetDelegate(typeof(SReadPacket))!)(packet); Assert.StartsWith("1:VarekEngine.Net.SReadPacket", Notes); break;
            // Uri has no shape of its own, so a parameterless Action comes back.
            default: ((Action)d.GetDelegate(typeof(Uri))!)(); Assert.Equal("0:nil", Notes); break;
        }
    }

    /// <summary>
    /// Uri is in the list so that the parameterless fallback is covered too: without a function it
    /// also gives null, not a delegate that fails when called.
    /// </summary>
    [Fact]
    public void A_delegate_of_nil_is_none_for_every_shape()
    {
        Load();
        var d = new LuaDelegete(null);
        foreach (var t in new[] { typeof(string), typeof(float), typeof(bool), typeof(SceneObject), typeof(Uri) }) Assert.Null(d.GetDelegate(t));
    }

    [Fact]
    public void A_script_hands_a_wrapped_function_to_a_program_callback_and_a_lua_error_reaches_the_invoker()
    {
        Load();
        Env.DoString("""
            local d = CS.VarekEngine.Lua.LuaDelegete(function(s) note('emoji ' .. s) end)
            CS.SDKHandler.EmojiCallback = d:GetDelegate(typeof(CS.System.String))
            bad = CS.VarekEngine.Lua.LuaDelegete(function() error('callback failed') end):GetDelegate(typeof(CS.System.Int64))
            """);
        SDKHandler.EmojiCallback!("12");
        Assert.Equal("emoji 12", Notes);
        // Int64 has no shape either, hence the cast to a plain Action. The script left bad global
        // so that it can be read here.
        var bad = (Action)Env.Global["bad"]!;
        // The Lua error is not swallowed or just logged; it comes out of the delegate as a
        // ScriptException, which callers of such callbacks must expect.
        var e = Assert.Throws<Scripting.ScriptException>(bad);
        Assert.Contains("callback failed", e.Message);
    }
}
