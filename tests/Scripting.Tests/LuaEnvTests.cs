/*
 * Checks LuaEnv from the program's side: running chunks, reporting errors, loading modules,
 * releasing handles and stopping runaway scripts. xUnit builds a new instance of the class for
 * each test case, so every case starts with its own environment and globals, and Dispose closes it
 * afterwards. Within a test, state set through env.Global or an earlier DoString stays visible to
 * later calls. Several tests run a further chunk after a failure, because an error must leave the
 * environment usable.
 */
using System.Text;
using NLua;
using Scripting;

namespace Scripting.Tests;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv env = new();

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_chunk_returns_its_values_in_order()
    {
        var r = env.DoString("return 1, 'two', true, nil, {x = 3}");
        Assert.Equal(5, r.Length);
        // Lua integers arrive as long, so the expected value needs the L suffix: a boxed int 1
        // would not equal it.
        Assert.Equal(1L, r[0]);
        Assert.Equal("two", r[1]);
        Assert.Equal("无法打开游戏", env.DoString("return '无法打开游戏'")[0]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        Assert.Equal(3L, ((LuaTable)r[4]!)["x"]);
        // A chunk without a return gives an empty array, not null, so callers may check its length
        // directly.
        Assert.Empty(env.DoString("local a = 1"));
        // The first three bytes are the UTF-8 byte order mark, which is not Lua syntax; DoBytes
        // has to accept source that starts with it.
        Assert.Equal(4L, env.DoBytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("return 4")])[0]);
    }

    [Fact]
    public void A_chunk_run_in_an_environment_table_writes_there_and_reads_globals_through_its_metatable()
    {
        env.DoString("shared = 5");
        var e = env.NewTable();
        var meta = env.NewTable();
        meta["__index"] = env.Global;
        env.SetMetatable(e, meta);
        // The chunk finds no 'shared' in e, so __index leads to the globals and 5 + 1 is computed;
        // the assignment has no such detour and lands in e itself.
        env.DoString("made = shared + 1", "LuaScriptBehaviour", e);
        Assert.Equal(6L, e["made"]);
        Assert.Null(env.Global["made"]);
    }

    [Theory]
    [InlineData("local x = = 1", "LuaComponent", 1, "unexpected symbol")]
    [InlineData("local a = 1\nlocal b = nil\nreturn b.c", "LuaComponent", 3, "attempt to index")]
    [InlineData("\n\nerror('boom')", "chunk", 3, "boom")]
    public void A_lua_error_names_its_chunk_and_line(string source, string chunk, int line, string text)
    {
        var e = Assert.Throws<ScriptException>(() => env.DoString(source, chunk));
        Assert.Equal(chunk, e.ChunkName);
        Assert.Equal(line, e.Line);
        Assert.Contains(text, e.Message);
        Assert.StartsWith("[string \"" + chunk + "\"]:" + line + ":", e.Message);
    }

    [Fact]
    public void A_run_time_error_carries_the_lua_traceback_through_the_calling_functions()
    {
        env.DoString("function inner() error('deep') end\nfunction outer() inner() end", "lib");
        var f = (LuaFunction)env.Global["outer"]!;
        var e = Assert.Throws<ScriptException>(() => env.Call(f));
        Assert.Contains("stack traceback", e.Message);
        Assert.Contains("'inner'", e.Message);
        Assert.Contains("'outer'", e.Message);
        Assert.Equal(1, e.Line);
        // The environment is usable afterwards and its stack is balanced.
        int top = env.State.GetTop();
        // Comparing the stack top before and after a call shows that the call leaves no values
        // behind, which would otherwise pile up over many calls.
        Assert.Equal(2L, env.DoString("return 2")[0]);
        Assert.Equal(top, env.State.GetTop());
    }

    [Fact]
    public void An_exception_of_a_program_method_reaches_the_caller_as_the_inner_exception()
    {
        env.Global["thrower"] = new Thrower();
        var e = Assert.Throws<ScriptException>(() => env.DoString("thrower:Fail()", "chunk"));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("stack traceback", e.Message);
    }

    [Theory]
    [InlineData("local a = 1\nthrower:Fail()", "System.InvalidOperationException: no")]
    [InlineData("local a = 1\nthrower:Fail(1, 2)", "Invalid arguments to method: Thrower.Fail")]
    public void A_failing_program_call_names_its_chunk_line_and_the_program_message(string source, string text)
    {
        env.Global["thrower"] = new Thrower();
        var e = Assert.Throws<ScriptException>(() => env.DoString(source, "LuaComponent"));
        Assert.Equal(("LuaComponent", 2), (e.ChunkName, e.Line));
        // The newline after the text pins the whole first line of the message: position, then
        // error, with nothing appended before the traceback.
        Assert.StartsWith("[string \"LuaComponent\"]:2: " + text + "\n", e.Message);
        Assert.Contains("stack traceback", e.Message);
    }

    [Fact]
    public void Require_asks_native_modules_first_then_the_loaders_in_order()
    {
        env.RegisterModule("native", L =>
        {
            var s = KeraLua.Lua.FromIntPtr(L);
            s.PushString("from native");
            // The returned number tells Lua how many values on top of the stack are results, here
            // the one pushed string.
            return 1;
        });
        // This loader also answers to 'native', so getting 'from native' below proves that the
        // registered module wins. For other names it returns null, which passes the search on to
        // the next loader.
        env.AddLoader(name => name == "native" ? Encoding.UTF8.GetBytes("return 'shadowed'") : null);
        // The chunk returns its own arguments, so the result shows that require hands the module
        // its name.
        env.AddLoader(name => name.StartsWith("a.", StringComparison.Ordinal) ? Encoding.UTF8.GetBytes("return ...") : null);
        var r = env.DoString("return require('native'), require('a.b')");
        Assert.Equal("from native", r[0]);
        Assert.Equal("a.b", r[1]);
        var missing = Assert.Throws<ScriptException>(() => env.DoString("require('nowhere')"));
        Assert.Contains("nowhere", missing.Message);
        // Lua's standard file searcher lists the paths it tried, normally ending in .lua, so their
        // absence shows that it did not run.
        Assert.DoesNotContain(".lua", missing.Message); // no file-system search
    }

    [Fact]
    public void A_module_loaded_by_a_loader_names_itself_in_its_errors()
    {
        env.AddLoader(name => Encoding.UTF8.GetBytes("local t = {}\nfunction t.f() error('in module') end\nreturn t"));
        var e = Assert.Throws<ScriptException>(() => env.DoString("require('Mod').f()", "chunk"));
        Assert.Equal("Mod", e.ChunkName);
        Assert.Equal(2, e.Line);
    }

    [Fact]
    public void Seeding_repeats_math_random()
    {
        env.Seed(42);
        var a = env.DoString("return math.random(1, 1000000), math.random()");
        env.Seed(42);
        var b = env.DoString("return math.random(1, 1000000), math.random()");
        // Both draws are compared, the ranged integer and the float, so the seed has to fix the
        // sequence and not just its first value.
        Assert.Equal(a, b);
    }

    [Fact]
    public void Maintenance_frees_lua_values_whose_handles_were_released()
    {
        // Mode 'v' makes the values weak: this table does not keep t alive, so weak[1] tells
        // whether anything else still does.
        env.DoString("weak = setmetatable({}, {__mode = 'v'})");
        var t = (LuaTable)env.DoString("local t = {} weak[1] = t return t")[0]!;
        // The LuaTable held by the program still refers to the table, so this pass must not
        // collect it.
        env.Tick();
        Assert.Equal(true, env.DoString("return weak[1] ~= nil")[0]);
        // Release drops the program's hold, and the next Tick is what lets the collector clear the
        // weak entry.
        LuaEnv.Release(t);
        env.Tick();
        Assert.Equal(true, env.DoString("return weak[1] == nil")[0]);
    }

    // Each runs away on line 2 of its chunk: at load, in a function the program calls, inside coroutines.
    [Theory]
    [InlineData("local n = 0\nwhile true do n = n + 1 end", false, "budget")]
    [InlineData("local t = {}\nwhile true do t[#t + 1] = {} end", false, "memory")]
    [InlineData("function f()\n  while true do end\nend", true, "budget")]
    [InlineData("local co = coroutine.create(function() local s = {}\n while true do s[#s + 1] = 'x' .. #s end end)\nlocal ok, m = coroutine.resume(co) error(m, 0)", false, "memory")]
    [InlineData("local w = coroutine.wrap(function()\n while true do end end)\nw()", false, "budget")]
    public void A_script_that_runs_away_stops_at_its_chunk_and_line_and_the_state_goes_on(string source, bool callF, string fence)
    {
        env.InstructionBudget = 5_000_000;
        // 32L << 20 is 32 MiB, or 33,554,432 bytes.
        env.MemoryLimit = 32L << 20;
        ScriptException e;
        if (callF)
        {
            // This only defines f, well within the limits; the runaway loop starts in the Call
            // below, which must be fenced as well.
            env.DoString(source, "Runaway");
            e = Assert.Throws<ScriptException>(() => env.Call((LuaFunction)env.Global["f"]!));
        }
        else e = Assert.Throws<ScriptException>(() => env.DoString(source, "Runaway"));
        Assert.Equal(("Runaway", 2), (e.ChunkName, e.Line));
        Assert.Contains(fence, e.Message);
        env.Tick();
        // The failed script's tables are garbage by now, so after Tick the use must be back under
        // the limit.
        Assert.InRange(env.MemoryInUse, 0, 32L << 20);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void The_budget_is_per_call_and_counts_instructions_not_time()
    {
        env.InstructionBudget = 2_000_000;
        env.DoString("function work(n) local x = 0 for i = 1, n do x = x + i end return x end");
        var work = (LuaFunction)env.Global["work"]!;
        // Many calls of most of the budget each: only a single call is limited.
        for (int i = 0; i < 20; i++) env.CallWithResults(work, 500_000L);
        // One call of 100,000,000 iterations needs at least one instruction for each, far beyond
        // the budget of 2,000,000. The twenty calls above add up to 10,000,000 iterations, so a
        // total kept across calls would have failed there.
        var e = Assert.Throws<ScriptException>(() => env.CallWithResults(work, 100_000_000L));
        Assert.Contains("budget of 2000000 instructions", e.Message);
        // The same work stops at the same point each time: its count, not the clock, ends it.
        env.DoString("function count() n = 0 while true do n = n + 1 end end");
        // n is a global, so its value survives the aborted call and can be read here; count sets
        // it back to 0 at each start, which makes the two runs comparable.
        long Reached()
        {
            Assert.Throws<ScriptException>(() => env.Call((LuaFunction)env.Global["count"]!));
            return (long)env.Global["n"]!;
        }
        Assert.Equal(Reached(), Reached());
    }

    public sealed class Thrower
    {
        public void Fail() => throw new InvalidOperationException("no");
    }
}
