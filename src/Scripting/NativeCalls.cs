using System.Reflection;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// The bridge's native trampolines (<c>Native/bridge_calls.c</c>, compiled by the build into <c>libbridgecalls.so</c>
/// beside the program): C functions in place of the small Lua functions around the call stubs, the set handler's and
/// the index lookups' hits. They run no Lua instructions, so the script fence's count hook does not slow them. When
/// the library is not there (no C compiler at build time, another platform) the bridge keeps its Lua functions.
/// </summary>
internal static unsafe class NativeCalls
{
    private const string LibraryName = "libbridgecalls.so";

    /// <summary>Environments made on this thread while set use the Lua functions (for comparing the two).</summary>
    [ThreadStatic] internal static bool Off;

    private static readonly Lazy<Entries?> Loaded = new(Load);

    /// <summary>The trampolines, or null when the library is missing or does not fit.</summary>
    public static Entries? Get() => Off ? null : Loaded.Value;

    /// <summary>The trampolines' addresses, for <c>lua_pushcclosure</c>.</summary>
    internal sealed record Entries(IntPtr Call, IntPtr ObjectIndex, IntPtr ClassIndex, IntPtr Set);

    // The Lua API functions the trampolines call, in the order bridge_calls_init takes them.
    private static readonly string[] Api =
        ["lua_gettop", "lua_settop", "lua_pushvalue", "lua_rotate", "lua_rawget", "lua_tointegerx", "lua_callk", "lua_pcallk", "lua_error"];

    private static Entries? Load()
    {
        var assembly = typeof(NativeCalls).Assembly;
        if (!TryLoadBeside(assembly, out var library))
        {
            Engine.Runtime.Debug.Log("Lua bridge: " + LibraryName + " is not beside the program; the bridge's calls go through Lua functions.");
            return null;
        }
        try
        {
            if (!NativeLibrary.TryLoad("lua54", typeof(Modules.LuaNative).Assembly, null, out var lua))
            {
                Engine.Runtime.Debug.LogWarning("Lua bridge: the Lua library cannot be opened by name; the bridge's calls go through Lua functions.");
                return null;
            }
            var api = stackalloc IntPtr[Api.Length];
            for (int i = 0; i < Api.Length; i++) api[i] = NativeLibrary.GetExport(lua, Api[i]);
            var init = (delegate* unmanaged[Cdecl]<IntPtr*, int, IntPtr, int>)NativeLibrary.GetExport(library, "bridge_calls_init");
            delegate* unmanaged[Cdecl]<IntPtr, long, int, int> entry = &FastCalls.EnterFromNative;
            int expected = init(api, Api.Length, (IntPtr)entry);
            if (expected != 0)
            {
                Engine.Runtime.Debug.LogWarning("Lua bridge: " + LibraryName + " wants " + expected + " Lua functions, not " + Api.Length + "; the bridge's calls go through Lua functions.");
                return null;
            }
            return new Entries(NativeLibrary.GetExport(library, "bridge_call"), NativeLibrary.GetExport(library, "bridge_object_index"),
                NativeLibrary.GetExport(library, "bridge_class_index"), NativeLibrary.GetExport(library, "bridge_set"));
        }
        catch (EntryPointNotFoundException e)
        {
            Engine.Runtime.Debug.LogWarning("Lua bridge: " + e.Message + "; the bridge's calls go through Lua functions.");
            return null;
        }
    }

    private static bool TryLoadBeside(Assembly assembly, out IntPtr library)
    {
        library = IntPtr.Zero;
        foreach (var dir in new[] { Path.GetDirectoryName(assembly.Location), AppContext.BaseDirectory })
            if (!string.IsNullOrEmpty(dir) && File.Exists(Path.Combine(dir, LibraryName)) && NativeLibrary.TryLoad(Path.Combine(dir, LibraryName), out library))
                return true;
        return false;
    }
}
