using Scripting.Tests.Fixtures;

namespace Scripting.Tests.Bridge;

/// <summary>Extension methods called from Lua resolve across every overload of their name, by the count and then the
/// types of the Lua arguments, and generic ones close on their receiver.</summary>
public sealed class ExtensionOverloadTests : IDisposable
{
    private readonly LuaEnv env = new();

    public ExtensionOverloadTests()
    {
        env.Bridge.LoadAssembly(typeof(PickTools).Assembly);
        env.DoString("F = CS.Scripting.Tests.Fixtures c = F.Counter(1) sub = F.SubCounter(5)");
    }

    public void Dispose() => env.Dispose();

    private object? Eval(string lua) => env.DoString("return " + lua)[0];

    [Theory]
    [InlineData("c:Pick(2)", "int 2")]
    [InlineData("c:Pick(2.5)", "float 2.5")]
    [InlineData("c:Pick(2.0)", "float 2")]
    [InlineData("c:Pick('x')", "string x")]
    [InlineData("c:Pick('x', 5)", "string+int x5")]
    [InlineData("c:Pick('x', 5, 6)", "params x2")]
    [InlineData("c:Pick(true)", "bool True")]
    [InlineData("c:Pick(1, 2)", "two 3")]
    [InlineData("c:Pick(F.Counter(7))", "counter 7")]
    [InlineData("c:Pick(sub)", "sub 5")]
    [InlineData("c:Pick(F.Counter(7)) .. ' ' .. c:Pick(sub) .. ' ' .. c:Pick(F.Counter(8))", "counter 7 sub 5 counter 8")]
    [InlineData("c:Pick(CS.System.Numerics.Vector3(1, 9, 3))", "vector 9")]
    [InlineData("c:Pick(F.Mood.Angry)", "mood Angry")]
    [InlineData("c:Pick({ k = 'v' })", "table v")]
    [InlineData("c:Pick(function(n) return n * 10 end)", "function 20")]
    [InlineData("sub:Pick(2.5)", "float 2.5")]
    public void An_overload_is_chosen_by_the_count_and_types_of_the_arguments(string call, string expected)
    {
        Assert.Equal(expected, Eval(call));
        // The choice is made per call: a second call with other arguments on the same receiver type chooses again.
        Assert.Equal("int 2", Eval("c:Pick(2)"));
        Assert.Equal(expected, Eval(call));
    }

    [Theory]
    [InlineData("c:Pick(1, 'x')", "(number, string)")]
    [InlineData("c:Pick()", "()")]
    [InlineData("c:Pick(true, true)", "(boolean, boolean)")]
    public void Arguments_no_overload_takes_raise_a_lua_error_naming_their_types(string call, string types)
    {
        var e = Assert.Throws<ScriptException>(() => env.DoString(call));
        Assert.Contains("no overload of Counter:Pick takes " + types, e.Message);
        Assert.Contains("chunk\"]:1:", e.Message);
    }

    [Fact]
    public void Generic_extension_methods_close_on_the_receiver_type()
    {
        Assert.Equal("Counter", Eval("c:Kind()"));
        Assert.Equal("SubCounter", Eval("sub:Kind()"));
        // The result keeps the receiver's own type, so a chain goes on with its members.
        Assert.Equal(8L, Eval("sub:Bump(1):Bump(2).Value"));
        Assert.Equal("SubCounter", Eval("sub:Bump(1):Kind()"));
        var list = new List<string> { "ab", "cde" };
        env.Global["list"] = list;
        Assert.Equal(5L, Eval("list:Total(function(s) return #s end)"));
        // A receiver that breaks the constraint (struct) or gives no type argument does not see the method.
        Assert.Throws<ScriptException>(() => env.DoString("c:OnlyStructs()"));
    }

    [Fact]
    public void A_member_of_the_type_hides_an_extension_method_of_its_name_and_the_bridge_stays_out_of_other_names()
    {
        // Counter.Describe is a member: NLua's own overloads answer, not an extension.
        Assert.Equal("text x", Eval("c:Describe('x')"));
        Assert.Equal(2L, Eval("c.Value + 1"));
        Assert.Null(Eval("c.NoSuchMember"));
        Assert.Equal(8L, Eval("F.Counter(4):Doubled()"));
    }

    [Fact]
    public void Overloads_resolve_inside_coroutines_too()
    {
        Assert.Equal("float 0.5 int 3", Eval("coroutine.wrap(function() local a = c:Pick(0.5) coroutine.yield(a .. ' ' .. c:Pick(3)) end)()"));
    }

    [Fact]
    public void An_assembly_loaded_later_adds_its_overloads_to_names_already_looked_up()
    {
        using var fresh = new LuaEnv();
        var obj = Engine.Scenes.SceneObject.CreateDetached("Thing");
        fresh.Global["obj"] = obj;
        Assert.Throws<ScriptException>(() => fresh.DoString("return obj:Shout()"));
        fresh.Bridge.LoadAssembly(typeof(CounterTools).Assembly);
        Assert.Equal("THING", fresh.DoString("return obj:Shout()")[0]);
    }
}
