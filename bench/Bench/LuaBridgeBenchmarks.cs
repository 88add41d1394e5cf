/*
 * Times crossings between C# and Lua in both directions. Setup registers a raw C function, then
 * runs one Lua chunk that returns nine loops and a bare counting function, each kept in a field. A
 * script-side benchmark makes a single env.Call into its loop, so that outer crossing is spread
 * over 10,000 inner ones. The two program-side benchmarks loop in C# instead and call the counting
 * function each time.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using NLua;
using LuaFunction = NLua.LuaFunction;
using Scripting;

namespace Bench;

/// <summary>
/// The Lua boundary, each case beside a raw KeraLua call doing the same: a script calling an exported
/// program method (static <c>LuaTool.SetPos</c>-like, an instance method, extension methods alone, among overloads and
/// generic) or setting a property, and the program calling a Lua function. Each benchmark runs <see cref="Calls"/> calls; the time per call is Mean / Calls.
/// </summary>
[MemoryDiagnoser]
public class LuaBridgeBenchmarks
{
    public const int Calls = 10_000;

    private LuaEnv env = null!;
    private LuaFunction bridgeStatic = null!, bridgeInstance = null!, bridgeExtension = null!, bridgeOverload = null!, bridgeGeneric = null!, bridgeEnum = null!, bridgeSetNumber = null!, bridgeSetVector = null!, rawNative = null!, luaTarget = null!;
    /// <summary>
    /// Lua keeps only a function pointer, so this field keeps the delegate alive; once it was
    /// collected, a call from script would crash.
    /// </summary>
    private KeraLua.LuaFunction native = null!;
    private int rawTarget;

    /// <summary>
    /// Static X is written by both the bridge loop and the raw C function, so the two paths do the
    /// same work: id 1 and x 5 give 6.
    /// </summary>
    public class Mover
    {
        public static float X;
        public float Y;
        public float Speed { get; set; }
        public System.Numerics.Vector3 Position { get; set; }
        public static void SetPos(int id, float x, float y, float z) => X = x + id;
        public void Move(float dy) => Y += dy;
        public static void SetMode(Mode mode, float x) => X = x + (int)mode;
    }

    public enum Mode { Off, On }

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv();
        native = Native;
        env.State.PushCFunction(native);
        env.State.SetGlobal("nativeSetPos");
        // With two dollar signs, only doubled braces interpolate. The loops capture M, m, n and p
        // as locals, so no global lookup or Vector3 construction runs inside them.
        var loops = env.DoString($$"""
            local M = CS.Bench.LuaBridgeBenchmarks.Mover
            local m = M()
            local function s() for i = 1, {{Calls}} do M.SetPos(1, i, 2, 3) end end
            local function o() for i = 1, {{Calls}} do m:Move(1) end end
            local function e() for i = 1, {{Calls}} do m:Push(1) end end
            local function v() for i = 1, {{Calls}} do m:Nudge(1) end end
            local function g() for i = 1, {{Calls}} do m:Touch(1) end end
            local function en() for i = 1, {{Calls}} do M.SetMode(1, i) end end
            local n = nativeSetPos
            local function r() for i = 1, {{Calls}} do n(1, i, 2, 3) end end
            local count = 0
            local function target() count = count + 1 end
            local function sn() for i = 1, {{Calls}} do m.Speed = i end end
            local p = CS.System.Numerics.Vector3(1, 2, 3)
            local function sv() for i = 1, {{Calls}} do m.Position = p end end
            return s, o, r, target, e, v, g, en, sn, sv
            """, "bench");
        // Results follow the order of the chunk's return line, not of its definitions: index 2 is
        // the raw loop and 3 the counting function. A change to that line must be matched here.
        bridgeStatic = (LuaFunction)loops[0]!;
        bridgeInstance = (LuaFunction)loops[1]!;
        rawNative = (LuaFunction)loops[2]!;
        luaTarget = (LuaFunction)loops[3]!;
        bridgeExtension = (LuaFunction)loops[4]!;
        bridgeOverload = (LuaFunction)loops[5]!;
        bridgeGeneric = (LuaFunction)loops[6]!;
        bridgeEnum = (LuaFunction)loops[7]!;
        bridgeSetNumber = (LuaFunction)loops[8]!;
        bridgeSetVector = (LuaFunction)loops[9]!;
        rawTarget = RefTarget();
    }

    private int RefTarget()
    {
        var L = env.State;
        // Push leaves the function on the stack; Ref pops it and gives an integer key that keeps
        // it reachable in the registry.
        env.Interpreter.Push(luaTarget);
        return L.Ref(LuaRegistry.Index);
    }

    private static int Native(IntPtr state)
    {
        // Arguments sit at stack positions 1 to 4, and returning 0 tells Lua there are no results.
        var L = KeraLua.Lua.FromIntPtr(state);
        Mover.SetPos((int)L.ToInteger(1), (float)L.ToNumber(2), (float)L.ToNumber(3), (float)L.ToNumber(4));
        return 0;
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    /// <summary>
    /// OperationsPerInvoke divides the measured time by Calls, so the reported mean is already the
    /// time of one call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "script → static program method (bridge)")]
    public void ScriptCallsStatic() => env.Call(bridgeStatic);

    [Benchmark(OperationsPerInvoke = Calls, Description = "script → instance program method (bridge)")]
    public void ScriptCallsInstance() => env.Call(bridgeInstance);

    [Benchmark(OperationsPerInvoke = Calls, Description = "script → extension method (bridge)")]
    public void ScriptCallsExtension() => env.Call(bridgeExtension);

    /// <summary>
    /// One number fits just the float overload of Nudge; the others take a vector, or a string and
    /// a float.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "script → extension method of three overloads (bridge)")]
    public void ScriptCallsOverloadedExtension() => env.Call(bridgeOverload);

    [Benchmark(OperationsPerInvoke = Calls, Description = "script → generic extension method (bridge)")]
    public void ScriptCallsGenericExtension() => env.Call(bridgeGeneric);

    [Benchmark(OperationsPerInvoke = Calls, Description = "script → static method taking an enum, given a number (bridge)")]
    public void ScriptCallsEnumStatic() => env.Call(bridgeEnum);

    [Benchmark(OperationsPerInvoke = Calls, Description = "script sets a float property (bridge)")]
    public void ScriptSetsNumberProperty() => env.Call(bridgeSetNumber);

    [Benchmark(OperationsPerInvoke = Calls, Description = "script sets a vector property (bridge)")]
    public void ScriptSetsVectorProperty() => env.Call(bridgeSetVector);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "script → C function (raw KeraLua)")]
    public void ScriptCallsRawNative() => env.Call(rawNative);

    [Benchmark(OperationsPerInvoke = Calls, Description = "program → Lua function (LuaEnv.Call)")]
    public void ProgramCallsLua()
    {
        for (int i = 0; i < Calls; i++) env.Call(luaTarget);
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "program → Lua function (raw KeraLua pcall)")]
    public void ProgramCallsLuaRaw()
    {
        var L = env.State;
        for (int i = 0; i < Calls; i++)
        {
            // The function is pushed afresh each turn because PCall pops it; with no arguments and
            // no results the stack returns to its former height.
            L.RawGetInteger(LuaRegistry.Index, rawTarget);
            L.PCall(0, 0, 0);
        }
    }
}
