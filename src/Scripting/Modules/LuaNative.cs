using System.Runtime.InteropServices;

namespace Scripting.Modules;

/// <summary>
/// The few entries of the Lua 5.4 C API that the native modules call on their hot paths, bound to the
/// same native library KeraLua loads (so the states are one and the same). The modules never raise a
/// Lua error from managed code: a longjmp across managed frames is undefined, so every failure travels
/// back as return values and the modules' small Lua wrappers turn it into <c>error</c> where raising
/// is the documented behaviour.
/// <para>
/// A call that skips the GC transition must never reach managed code, and the one way these functions
/// could is the Lua collector running a finalizer (NLua's are managed). So only the calls that never take
/// a collector step skip it: the reads, the pushes of numbers, booleans and copies, and the raw sets,
/// <c>lua_next</c>, <c>lua_settop</c>, <c>lua_checkstack</c> and <c>lua_setmetatable</c> (which may
/// allocate but never collect). What makes a new object (a table, a string, a closure, a userdata, a
/// number's text) keeps the transition, since it may collect.
/// </para>
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;
    public const int RegistryIndex = -1000000 - 1000;
    public const int OK = 0;
    public const int MASKCOUNT = 1 << 3;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(IntPtr L, int from, int to);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_gethook(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_sethook(IntPtr L, IntPtr f, int mask, int count);

    // May allocate but never take a collector step (no finalizer can run inside).
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_next(IntPtr L, int idx);
    /// <summary>lua_tolstring of a value known to be a string: no conversion, so no new object.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tostringbytes(IntPtr L, int idx, nuint* len);

    // Make new objects, so may collect (and run finalizers): these keep the GC transition.
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib)] public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    // Run Lua code.
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    // The calls that keep the GC transition, each in a method of its own that is never inlined: a method
    // holding such a call sets up a transition frame on every entry (a runtime helper call), so the hot
    // loops that call these only now and then must not hold one themselves.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void NewTable(IntPtr L, int narr, int nrec) => lua_createtable(L, narr, nrec);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void PushString(IntPtr L, byte* s, nuint len) => lua_pushlstring(L, s, len);

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) PushString(L, p, (nuint)bytes.Length);
    }

    public static void PushText(IntPtr L, string text)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        Span<byte> buffer = max <= 512 ? stackalloc byte[max] : new byte[max];
        int n = System.Text.Encoding.UTF8.GetBytes(text, buffer);
        PushBytes(L, buffer[..n]);
    }

    /// <summary>The bytes of the string at <paramref name="idx"/>, valid while that value stays on the stack; false for any other type.</summary>
    public static bool TryGetString(IntPtr L, int idx, out ReadOnlySpan<byte> bytes)
    {
        if (lua_type(L, idx) != TSTRING)
        {
            bytes = default;
            return false;
        }
        nuint len;
        byte* p = lua_tostringbytes(L, idx, &len);
        bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        return true;
    }

    /// <summary>The bytes of a value already known to be a string.</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tostringbytes(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string? ToText(IntPtr L, int idx) =>
        TryGetString(L, idx, out var bytes) ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    public static void SetField(IntPtr L, int table, string key)
    {
        // The value is on top: push the key under it.
        if (table < 0 && table > RegistryIndex) table--;
        PushText(L, key);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    public static int GetField(IntPtr L, int table, ReadOnlySpan<byte> key)
    {
        PushBytes(L, key);
        return lua_rawget(L, table < 0 && table > RegistryIndex ? table - 1 : table);
    }

    /// <summary>Loads and runs a chunk with the given arguments already on the stack, leaving its first result or its error message.</summary>
    public static bool RunChunk(IntPtr L, string source, string chunkName, int nargs)
    {
        var code = System.Text.Encoding.UTF8.GetBytes(source);
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        var mode = "t\0"u8;
        int status;
        fixed (byte* c = code) fixed (byte* n = name) fixed (byte* m = mode)
            status = luaL_loadbufferx(L, c, (nuint)code.Length, n, m);
        if (status != OK)
        {
            // Keep the message, drop the arguments under it.
            lua_rotate(L, -nargs - 1, 1);
            Pop(L, nargs);
            return false;
        }
        lua_rotate(L, -nargs - 1, 1);
        return lua_pcallk(L, nargs, 1, 0, IntPtr.Zero, IntPtr.Zero) == OK;
    }
}
