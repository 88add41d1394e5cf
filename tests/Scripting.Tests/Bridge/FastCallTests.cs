using System.Globalization;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests.Bridge;

/// <summary>
/// The bridge's call stubs: every call gives what NLua's own path gives (the same values, the same errors at the same
/// line), whether the stub takes the call or leaves it to NLua; the common calls allocate nothing.
/// </summary>
public sealed class FastCallTests
{
    private const string Prelude = """
        local D = CS.Scripting.Tests.Fixtures.Dial
        local V = CS.System.Numerics.Vector3
        local d = D()
        local c = CS.Scripting.Tests.Fixtures.Counter(3)

        """;

    // native: the stubs behind the native trampolines; otherwise behind the bridge's Lua functions (as without the library).
    private static LuaEnv NewEnv(bool fast, bool native = true)
    {
        FastCalls.Off = !fast;
        NativeCalls.Off = !native;
        try
        {
            var env = new LuaEnv();
            env.Bridge.LoadAssembly(typeof(Dial).Assembly);
            return env;
        }
        finally
        {
            FastCalls.Off = false;
            NativeCalls.Off = false;
        }
    }

    // What a script sees: its results as text, or the first line of its error.
    private static string Outcome(LuaEnv env, string lua)
    {
        Dial.Clicks = 0;
        try
        {
            var results = env.DoString(Prelude + lua, "script");
            return string.Join(", ", results.Select(r => r switch
            {
                null => "nil",
                string s => "'" + s + "'",
                long l => l.ToString(CultureInfo.InvariantCulture) + "i",
                double x => x.ToString("R", CultureInfo.InvariantCulture) + "f",
                bool b => b ? "true" : "false",
                var o => o.GetType().Name + " " + Convert.ToString(o, CultureInfo.InvariantCulture),
            }));
        }
        catch (ScriptException e)
        {
            int line = e.Message.IndexOf('\n');
            return "error " + (line < 0 ? e.Message : e.Message[..line]) + " | " + e.InnerException?.GetType().Name;
        }
    }

    [Theory]
    // Numbers into integers, floats, bytes and ranges.
    [InlineData("return D.Sum(1, 2, 3)")]
    [InlineData("return D.Sum(1.0, 2, 3)")]
    [InlineData("local r = D.Sum(1.5, 2, 3) return r")]
    [InlineData("local r = D.Sum('1', 2, 3) return r")]
    [InlineData("local r = D.Sum(1, 2) return r")]
    [InlineData("local r = D.Sum(1, 2, 3, 4) return r")]
    [InlineData("local r = D.Sum(2^40, 1, 1) return r")]
    [InlineData("return D.Mix(1, 0.5)")]
    [InlineData("return D.Small(255), D.Big(5)")]
    [InlineData("local r = D.Small(256) return r")]
    [InlineData("local r = D.Small(-1) return r")]
    // Texts, booleans and nil.
    [InlineData("return D.Join('a', true), D.Join('b', false)")]
    [InlineData("local r = D.Join('a', nil) return r")]
    [InlineData("local r = D.Join(5, true) return r")]
    [InlineData("return D.Nothing()")]
    [InlineData("D.Click() D.Click() return D.Clicks")]
    // Enums from numbers, flags, and enum values themselves.
    [InlineData("return D.Feel(4, 1)")]
    [InlineData("local r = D.Feel(3, 1) return r")]
    [InlineData("return D.Feel(CS.Scripting.Tests.Fixtures.Mood.Angry, 2)")]
    [InlineData("return D.Mask(7)")]
    [InlineData("local r = D.Mask(300) return r")]
    // The member throws.
    [InlineData("local a = 1\nD.Fail(3)")]
    // Instance methods: the receiver, objects and structs as arguments and results, a wrong receiver.
    [InlineData("d:Turn(2) return d:Turn(3)")]
    [InlineData("return d:Self() == d")]
    [InlineData("return d:Lift(V(1, 2, 3), 2).Y")]
    [InlineData("return d:Owner(c)")]
    [InlineData("local r = d:Owner(nil) return r")]
    [InlineData("local r = d:Owner(d) return r")]
    [InlineData("local f = d.Turn\nlocal r = f(c, 1) return r")]
    [InlineData("d:Remember('日本') return D.LastText")]
    // Extension methods: overloads told apart by kind, overloads an integer fits twice, generic ones.
    [InlineData("return d:Set(2), d:Set(V(7, 0, 0)), d:Set('x', 1)")]
    [InlineData("local r = d:Set(true) return r")]
    [InlineData("return d:Nudge(1), d:Nudge(1.5)")]
    [InlineData("return d:Tap(2) == d, d.Whole")]
    // Sets of fields and properties, instance and static.
    [InlineData("d.Speed = 2 d.Whole = 3 d.Name = 'x' return d.Speed, d.Whole, d.Name")]
    [InlineData("d.Level = 300 return d.Level")]
    [InlineData("d.Mood = 4 return d.Mood == CS.Scripting.Tests.Fixtures.Mood.Angry")]
    [InlineData("d.Mood = 2")]
    [InlineData("d.Name = nil return d.Name")]
    [InlineData("D.Clicks = 5 return D.Clicks")]
    [InlineData("d.Name = 5 d.Speed = 2.5 return d.Name, d.Speed")]
    [InlineData("local a = 1\nd.Speed = 'fast'")]
    [InlineData("d.Guarded = 4 return d.Guarded")]
    [InlineData("d.Unknown = 1")]
    // Lookups that find nothing, a method taken as a value, a failure under pcall.
    [InlineData("return D.NoSuch, d.NoSuch, D.Sum ~= nil, D.Sum(1, 2, 3)")]
    [InlineData("return pcall(D.Fail, 1)")]
    // From a coroutine.
    [InlineData("return coroutine.wrap(function() return d:Self() == d, D.Sum(1, 2, 3), d:Lift(V(1, 1, 1), 3).X end)()")]
    public void A_call_gives_what_it_gives_without_stubs(string lua)
    {
        using var plain = NewEnv(fast: false);
        using var fast = NewEnv(fast: true);
        using var luaWrapped = NewEnv(fast: true, native: false);
        var expected = Outcome(plain, lua);
        Assert.Equal(expected, Outcome(fast, lua));
        Assert.Equal(expected, Outcome(luaWrapped, lua));
    }

    [Fact]
    public void A_failed_call_in_a_tail_position_still_fails_with_its_message()
    {
        using var plain = NewEnv(fast: false);
        using var fast = NewEnv(fast: true);
        // The native trampoline is a C function, which keeps the script's frame in a tail position (return obj:F()):
        // the message names the line, as NLua's own call does.
        foreach (var lua in new[] { "return D.Sum(1, 2)", "return D.Fail(1)", "return d:Owner(nil)" })
            Assert.Equal(Outcome(plain, lua), Outcome(fast, lua));
        // Behind a Lua function the script's frame is gone by then, and the message names no line.
        using var env = NewEnv(fast: true, native: false);
        var e = Assert.Throws<ScriptException>(() => env.DoString("return CS.Scripting.Tests.Fixtures.Dial.Sum(1, 2)", "tail"));
        Assert.StartsWith("Invalid arguments to method: Dial.Sum", e.Message);
        var thrown = Assert.Throws<ScriptException>(() => env.DoString("return CS.Scripting.Tests.Fixtures.Dial.Fail(1)", "tail"));
        Assert.IsType<InvalidOperationException>(thrown.InnerException);
    }

    [Fact]
    public void A_runaway_loop_of_stubbed_calls_still_meets_the_instruction_budget()
    {
        using var env = NewEnv(fast: true);
        env.InstructionBudget = 2_000_000;
        var e = Assert.Throws<ScriptException>(() => env.DoString("local D = CS.Scripting.Tests.Fixtures.Dial\nwhile true do D.Click() D.Sum(1, 2, 3) end", "Runaway"));
        Assert.Equal(("Runaway", 2), (e.ChunkName, e.Line));
        Assert.Contains("budget", e.Message);
        // Sets the stub declines run the bridge's Lua handler below the native one: the budget still names the script.
        e = Assert.Throws<ScriptException>(() => env.DoString("local d = CS.Scripting.Tests.Fixtures.Dial()\nwhile true do d.Name = 5 end", "Runaway"));
        Assert.Equal(("Runaway", 2), (e.ChunkName, e.Line));
        Assert.Equal(6L, env.DoString("return CS.Scripting.Tests.Fixtures.Dial.Sum(1, 2, 3)")[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_setter_that_throws_names_the_scripts_line_on_the_first_set_and_after(bool native)
    {
        // The first set of a name passes the bridge's set handler, the next ones go straight to the stub.
        using var env = NewEnv(fast: true, native);
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<ScriptException>(() => env.DoString("local d = CS.Scripting.Tests.Fixtures.Dial()\nd.Guarded = -1", "setter"));
            Assert.Equal(("setter", 2), (e.ChunkName, e.Line));
            Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
        }
    }

    [Fact]
    public void A_program_exception_names_the_scripts_line_and_reaches_the_caller()
    {
        using var env = NewEnv(fast: true);
        var e = Assert.Throws<ScriptException>(() => env.DoString("local a = 1\nCS.Scripting.Tests.Fixtures.Dial.Fail(7)", "caller"));
        Assert.Equal(("caller", 2), (e.ChunkName, e.Line));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("dial failed 7", e.Message);
        // The environment goes on working, its stack balanced.
        int top = env.State.GetTop();
        Assert.Equal(6L, env.DoString("return CS.Scripting.Tests.Fixtures.Dial.Sum(1, 2, 3)")[0]);
        Assert.Equal(top, env.State.GetTop());
    }

    [Theory]
    [InlineData("D.Sum(1, i, 3)")]
    [InlineData("d:Turn(1)")]
    [InlineData("d:Set(i)")]
    [InlineData("d:Tap(1)")]
    [InlineData("D.Feel(4, i)")]
    [InlineData("d.Speed = i")]
    [InlineData("d:Remember(text)")]
    [InlineData("d:Self()")]
    public void Calls_with_numbers_and_texts_the_program_holds_allocate_nothing(string call)
    {
        using var env = NewEnv(fast: true);
        var loop = (NLua.LuaFunction)env.DoString(Prelude + "local text = 'same'\nreturn function(n) for i = 1, n do " + call + " end end")[0]!;
        env.Call(loop, 2000L);
        long before = GC.GetAllocatedBytesForCurrentThread();
        env.Call(loop, 2000L);
        long perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / 2000;
        Assert.Equal(0, perCall);
    }
}
