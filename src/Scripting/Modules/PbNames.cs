using static Scripting.Modules.LuaNative;

namespace Scripting.Modules;

/// <summary>
/// Field names as Lua strings, made once and kept in a table that is upvalue 2 of every "pb" function,
/// so a field costs one indexed read instead of hashing its name again.
/// </summary>
internal static class PbNames
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, int id, byte[] name)
    {
        if (lua_rawgeti(L, UpvalueIndex(2), id) != TSTRING) Make(L, id, name);
    }

    private static void Make(IntPtr L, int id, byte[] name)
    {
        int cache = UpvalueIndex(2);
        Pop(L, 1);
        PushBytes(L, name);
        lua_pushvalue(L, -1);
        lua_rawseti(L, cache, id);
    }

    public static void Push(IntPtr L, PbField f) => Push(L, f.NameId, f.NameBytes);

    /// <summary>Pushes t[name of f] for the table at absolute index t; returns its type.</summary>
    public static int Get(IntPtr L, int t, PbField f)
    {
        Push(L, f);
        return lua_rawget(L, t);
    }
}
