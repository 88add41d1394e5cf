using System.Text;
using KeraLua;
using NLua;
using LuaFunction = NLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace Scripting;

/// <summary>
/// The program's one Lua 5.4 environment. Scripts reach the program's types through the global table
/// <c>CS</c> (see <see cref="ObjectBridge"/>); modules come from native openers registered by name and
/// from the loaders the program adds. Everything runs on the main thread.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    private readonly NLua.Lua lua;
    private readonly LuaFunction errorHandler;
    private readonly List<Func<string, byte[]?>> loaders = new();
    private readonly KeraLua.LuaFunction searcher;
    private readonly List<KeraLua.LuaFunction> keptAlive = new();
    private readonly KeraLua.LuaFunction fenceCheck;
    private bool disposed;

    public LuaEnv()
    {
        lua = new NLua.Lua();
        // Texts cross the boundary as UTF-8 (scripts carry Chinese texts); the default is ASCII.
        lua.State.Encoding = Encoding.UTF8;
        // Keeps the error's own value (a program exception) beside the traceback text.
        errorHandler = (LuaFunction)lua.DoString(
            "local tb, ts, reg = debug.traceback, tostring, debug.getregistry() " +
            "return function(e) reg.__lastError = e if type(e) == 'string' then return tb(e, 2) end return tb(ts(e), 2) end",
            "errorhandler")[0];
        searcher = Search;
        InstallSearchers();
        fenceCheck = CheckFence;
        InstallFence();
        Bridge = new ObjectBridge(this);
    }

    // ---- the fence --------------------------------------------------------------------------

    /// <summary>The instruction budget of one call into Lua unless set otherwise: some forty times the heaviest
    /// call the game makes (its frames stay under a quarter of a million instructions).</summary>
    public const long DefaultInstructionBudget = 10_000_000;

    /// <summary>The memory the state may hold unless set otherwise.</summary>
    public const long DefaultMemoryLimit = 512L << 20;

    /// <summary>Instructions between two looks of the fence: rare enough to cost nothing measurable, often enough
    /// that a runaway allocation is caught within a few hundred kilobytes.</summary>
    public const int FencePeriod = 10_000;

    /// <summary>
    /// Instructions one call from the program into Lua may run (counted by Lua's count hook, so the same run
    /// always stops at the same place, whatever the machine's load); past it the call fails with a
    /// <see cref="ScriptException"/> at the script's chunk and line. 0 or less: no limit.
    /// </summary>
    public long InstructionBudget { get; set; } = DefaultInstructionBudget;

    /// <summary>
    /// Bytes the Lua state may hold (as the collector counts them, after a full collection when over); past
    /// it the running script fails as for the budget. 0 or less: no limit.
    /// </summary>
    public long MemoryLimit { get; set; } = DefaultMemoryLimit;

    private long fenceUsed;
    private IntPtr fenceHook;

    /// <summary>
    /// Starts a fresh instruction budget, counted from this instruction on (so a call stops at the same
    /// instruction whatever ran before it). Every entry from the program into Lua calls it (the environment's
    /// own calls do); a call path of its own must too, or its calls share the budget of the last entry that did.
    /// </summary>
    public void StartCallBudget()
    {
        fenceUsed = 0;
        Modules.LuaNative.lua_sethook(lua.State.Handle, fenceHook, Modules.LuaNative.MASKCOUNT, FencePeriod);
    }

    // The hook is a Lua function, so the error it raises unwinds Lua and C frames only, never the program's:
    // the program is asked (CheckFence) and answers with a message, and Lua raises it at the running line.
    // Coroutines are threads of their own, which a Lua hook does not follow: each new one gets the hook too.
    private void InstallFence()
    {
        var L = lua.State;
        if (L.LoadString(
                "local check, sethook, create, resume, period = ... " +
                "local getinfo = debug.getinfo " +
                // The place named is the script's: the bridge's own Lua functions (its lookups and the functions around its
                // call stubs) and the C functions between them (its native trampolines) are passed over to the script that
                // called them. The running function is Lua, so a script's own code stops the walk at once.
                "local function hook() local m = check() if m then " +
                "  local level = 2 " +
                "  while true do local i = getinfo(level, 'S') if i == nil then level = 2 break end if i.source ~= 'bridge' and i.what ~= 'C' then break end level = level + 1 end " +
                "  error(m, level) end end " +
                "sethook(hook, '', period) " +
                "local function hooked(f) local co = create(f) sethook(co, hook, '', period) return co end " +
                "coroutine.create = hooked " +
                "coroutine.wrap = function(f) " +
                "  local co = hooked(f) " +
                "  return function(...) " +
                "    local r = table.pack(resume(co, ...)) " +
                "    if r[1] then return table.unpack(r, 2, r.n) end " +
                "    error(r[2], 0) " +
                "  end " +
                "end", "fence") != LuaStatus.OK)
            throw new InvalidOperationException("the Lua fence does not compile: " + L.ToString(-1, false));
        L.PushCFunction(fenceCheck);
        L.GetGlobal("debug");
        L.GetField(-1, "sethook");
        L.Remove(-2);
        L.GetGlobal("coroutine");
        L.GetField(-1, "create");
        L.GetField(-2, "resume");
        L.Remove(-3);
        L.PushInteger(FencePeriod);
        L.Call(5, 0);
        // The library's own hook runner, which calls the Lua hook; set again at each entry to restart the count.
        fenceHook = Modules.LuaNative.lua_gethook(L.Handle);
    }

    private int CheckFence(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        fenceUsed += FencePeriod;
        if (InstructionBudget > 0 && fenceUsed > InstructionBudget)
        {
            L.PushString("the script ran past its budget of " + InstructionBudget.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                         " instructions in one call");
            return 1;
        }
        if (MemoryLimit > 0 && StateBytes(L) > MemoryLimit)
        {
            // Garbage does not count against the limit, only what the scripts still hold.
            L.GarbageCollector(LuaGC.Collect, 0);
            if (StateBytes(L) > MemoryLimit)
            {
                L.PushString("the script's memory grew past its limit of " + (MemoryLimit >> 20).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB");
                return 1;
            }
        }
        return 0;
    }

    private static long StateBytes(LuaState L) =>
        ((long)L.GarbageCollector(LuaGC.Count, 0) << 10) + L.GarbageCollector(LuaGC.Countb, 0);

    /// <summary>Bytes the Lua state holds now, as its collector counts them.</summary>
    public long MemoryInUse => StateBytes(lua.State);

    /// <summary>The native state, for modules that register themselves (they put their openers in <c>package.preload</c>).</summary>
    public LuaState State => lua.State;

    /// <summary>The NLua interpreter beneath, for the bridge's conversions.</summary>
    internal NLua.Lua Interpreter => lua;

    /// <summary>The bridge between scripts and the program's types.</summary>
    public ObjectBridge Bridge { get; }

    /// <summary>The global table; the handle belongs to the environment (do not release it).</summary>
    public LuaTable Global => globals ??= (LuaTable)lua.DoString("return _G", "chunk")[0];

    private LuaTable? globals;

    // ---- modules ----------------------------------------------------------------------------

    /// <summary>Makes <c>require(name)</c> open the module with <paramref name="opener"/> (before any loader is asked).</summary>
    public void RegisterModule(string name, KeraLua.LuaFunction opener)
    {
        keptAlive.Add(opener);
        var L = lua.State;
        L.GetGlobal("package");
        L.GetField(-1, "preload");
        L.PushCFunction(opener);
        L.SetField(-2, name);
        L.Pop(2);
    }

    /// <summary>
    /// Adds a loader asked by <c>require</c> after the native modules: it returns the chunk of a module name,
    /// or null to pass. The chunk is loaded under the module's name.
    /// </summary>
    public void AddLoader(Func<string, byte[]?> loader) => loaders.Add(loader);

    private void InstallSearchers()
    {
        // Only the native modules and our loaders: no file system search paths.
        var L = lua.State;
        L.GetGlobal("package");
        L.GetField(-1, "searchers");
        L.RawGetInteger(-1, 1); // the preload searcher
        L.NewTable();
        L.Rotate(-2, 1);
        L.RawSetInteger(-2, 1);
        L.PushCFunction(searcher);
        L.RawSetInteger(-2, 2);
        L.SetField(-3, "searchers");
        L.Pop(2);
    }

    private int Search(IntPtr state)
    {
        var L = LuaState.FromIntPtr(state);
        var name = L.ToString(1, false) ?? string.Empty;
        byte[]? chunk = null;
        try
        {
            foreach (var loader in loaders)
            {
                chunk = loader(name);
                if (chunk is not null) break;
            }
        }
        catch (Exception e)
        {
            L.PushString("\n\tloader failed for '" + name + "': " + e.Message);
            return 1;
        }
        if (chunk is null)
        {
            L.PushString("\n\tno script '" + name + "'");
            return 1;
        }
        if (L.LoadBuffer(WithoutByteOrderMark(chunk), name) != LuaStatus.OK) return L.Error();
        L.PushString(name);
        return 2;
    }

    // ---- running code ---------------------------------------------------------------------

    /// <summary>Runs <paramref name="source"/> under <paramref name="chunkName"/>, in <paramref name="env"/> when given
    /// (otherwise the globals), and returns what it returned. A Lua error throws <see cref="ScriptException"/>.</summary>
    public object?[] DoString(string source, string chunkName = "chunk", LuaTable? env = null) =>
        DoBytes(Encoding.UTF8.GetBytes(source), chunkName, env);

    /// <inheritdoc cref="DoString"/>
    public object?[] DoBytes(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var L = lua.State;
        int top = L.GetTop();
        lua.Push(errorHandler);
        int handler = top + 1;
        StartCallBudget();
        if (L.LoadBuffer(WithoutByteOrderMark(chunk), chunkName) != LuaStatus.OK)
        {
            var message = L.ToString(-1, false) ?? "syntax error";
            L.SetTop(top);
            throw new ScriptException(message);
        }
        if (env is not null)
        {
            lua.Push(env);
            L.SetUpValue(-2, 1);
        }
        if (L.PCall(0, LuaMultRet, handler) != LuaStatus.OK) throw Failure(top);
        var results = Collect(top + 1);
        L.SetTop(top);
        return results;
    }

    private const int LuaMultRet = -1;

    // Editors save UTF-8 with a byte order mark now and then; Lua reads it as a stray symbol.
    private static byte[] WithoutByteOrderMark(byte[] chunk) =>
        chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF ? chunk[3..] : chunk;

    /// <summary>Calls <paramref name="function"/> with no arguments, ignoring its results.</summary>
    public void Call(LuaFunction function)
    {
        var L = lua.State;
        int top = L.GetTop();
        lua.Push(errorHandler);
        lua.Push(function);
        StartCallBudget();
        if (L.PCall(0, 0, top + 1) != LuaStatus.OK) throw Failure(top);
        L.SetTop(top);
    }

    /// <summary>Calls <paramref name="function"/> with one argument, ignoring its results.</summary>
    public void Call(LuaFunction function, object? arg)
    {
        var L = lua.State;
        int top = L.GetTop();
        lua.Push(errorHandler);
        lua.Push(function);
        lua.Push(arg);
        StartCallBudget();
        if (L.PCall(1, 0, top + 1) != LuaStatus.OK) throw Failure(top);
        L.SetTop(top);
    }

    /// <summary>Calls <paramref name="function"/> with <paramref name="args"/> and returns its results.</summary>
    public object?[] CallWithResults(LuaFunction function, params object?[] args)
    {
        var L = lua.State;
        int top = L.GetTop();
        lua.Push(errorHandler);
        lua.Push(function);
        foreach (var a in args) lua.Push(a);
        StartCallBudget();
        if (L.PCall(args.Length, LuaMultRet, top + 1) != LuaStatus.OK) throw Failure(top);
        var results = Collect(top + 1);
        L.SetTop(top);
        return results;
    }

    private object?[] Collect(int handler)
    {
        var L = lua.State;
        int n = L.GetTop() - handler;
        if (n <= 0) return Array.Empty<object?>();
        var results = new object?[n];
        for (int i = n - 1; i >= 0; i--) results[i] = lua.Pop();
        return results;
    }

    private ScriptException Failure(int top)
    {
        var L = lua.State;
        var message = L.ToString(-1, false) ?? "error";
        L.SetTop(top);
        L.PushString("__lastError");
        L.RawGet(LuaRegistry.Index);
        var raw = lua.Pop();
        L.PushString("__lastError");
        L.PushNil();
        L.RawSet(LuaRegistry.Index);
        var inner = raw as Exception;
        if (inner is NLua.Exceptions.LuaScriptException bridged)
        {
            // The bridge's error prints as its type and a number; the place and the program's own message are what a
            // script author needs, in Lua's usual "chunk:line: message" form, ahead of the traceback.
            int lineEnd = message.IndexOf('\n');
            var cause = bridged.InnerException is { } program ? program.GetType().FullName + ": " + program.Message : bridged.Message;
            // NLua puts Lua's "chunk:line: " there; an exception that never got one reports its assembly instead.
            var where = bridged.Source is { } src && src.EndsWith(": ", StringComparison.Ordinal) ? src : string.Empty;
            message = where + cause + (lineEnd >= 0 ? message[lineEnd..] : string.Empty);
            if (bridged.InnerException is { } thrown) inner = thrown;
        }
        return new ScriptException(message, inner);
    }

    // ---- tables and handles ---------------------------------------------------------------------

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        var L = lua.State;
        L.NewTable();
        return (LuaTable)lua.Pop();
    }

    /// <summary>Makes <paramref name="meta"/> the metatable of <paramref name="table"/>.</summary>
    public void SetMetatable(LuaTable table, LuaTable? meta)
    {
        var L = lua.State;
        lua.Push(table);
        if (meta is null) L.PushNil();
        else lua.Push(meta);
        L.SetMetaTable(-2);
        L.Pop(1);
    }

    /// <summary>Gives the program's handle back; the table or function lives on while Lua still refers to it.</summary>
    public static void Release(LuaBase? handle) => handle?.Dispose();

    /// <summary>The periodic maintenance step: the bridge's method wrappers forget their last call's arguments, then a full
    /// collection, which also frees the Lua values whose program handles were dropped.</summary>
    public void Tick()
    {
        if (disposed) return;
        // Inside a call from Lua a method wrapper may still be using its last call's state: then it keeps it until the next step.
        var level = new LuaDebug();
        if (lua.State.GetStack(0, ref level) == 0) CallCaches.Forget(lua);
        // Taking a handle lets NLua give back the references of the handles the .NET collector finalized since.
        NewTable().Dispose();
        lua.State.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>Seeds <c>math.random</c>, so a seeded run repeats.</summary>
    public void Seed(int seed)
    {
        var L = lua.State;
        L.GetGlobal("math");
        L.GetField(-1, "randomseed");
        L.PushInteger(seed);
        L.Call(1, 0);
        L.Pop(1);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Bridge.Release();
        errorHandler.Dispose();
        globals?.Dispose();
        lua.Dispose();
    }
}
