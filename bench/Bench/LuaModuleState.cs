using KeraLua;
using Scripting.Modules;

namespace Bench;

/// <summary>A Lua state with the native modules open, and registry references to call them without lookups.</summary>
public sealed class LuaModuleState : IDisposable
{
    public NLua.Lua Lua { get; } = new();
    public KeraLua.Lua State => Lua.State;

    public LuaModuleState()
    {
        RapidJsonModule.Register(State);
        PbModule.Register(State);
        Lua.DoString("json = require 'rapidjson'; pb = require 'pb'");
    }

    /// <summary>A reference to the value of a Lua expression.</summary>
    public int Ref(string expression)
    {
        if (State.DoString("return " + expression)) throw new InvalidOperationException(State.ToString(-1));
        return State.Ref(LuaRegistry.Index);
    }

    public int RefBytes(byte[] bytes)
    {
        State.PushBuffer(bytes);
        return State.Ref(LuaRegistry.Index);
    }

    /// <summary>Calls the function <paramref name="fn"/> with the referenced arguments and returns the length of its string result (or 1 for a table).</summary>
    public long Call(int fn, int a, int b = 0)
    {
        var L = State;
        L.RawGetInteger(LuaRegistry.Index, fn);
        L.RawGetInteger(LuaRegistry.Index, a);
        int n = 1;
        if (b != 0)
        {
            L.RawGetInteger(LuaRegistry.Index, b);
            n = 2;
        }
        if (L.PCall(n, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        long result = L.Type(-1) == LuaType.String ? (long)L.RawLen(-1) : L.Type(-1) == LuaType.Table ? 1 : 0;
        L.SetTop(0);
        if (result == 0) throw new InvalidOperationException("the call gave nothing");
        return result;
    }

    /// <summary>Calls the function <paramref name="fn"/> without arguments; 1 when it gave a table.</summary>
    public long Call0(int fn)
    {
        var L = State;
        L.RawGetInteger(LuaRegistry.Index, fn);
        if (L.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        long result = L.Type(-1) == LuaType.Table ? 1 : 0;
        L.SetTop(0);
        if (result == 0) throw new InvalidOperationException("the call gave no table");
        return result;
    }

    public void Dispose() => Lua.Dispose();
}
