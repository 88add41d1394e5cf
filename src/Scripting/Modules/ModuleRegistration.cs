using static Scripting.Modules.LuaNative;

namespace Scripting.Modules;

/// <summary>Puts a native module's opener into package.preload, where <c>require</c> looks first.</summary>
internal static unsafe class ModuleRegistration
{
    public static void Preload(KeraLua.Lua lua, string name, delegate* unmanaged[Cdecl]<IntPtr, int> opener)
    {
        int top = lua.GetTop();
        if (lua.GetGlobal("package") != KeraLua.LuaType.Table)
        {
            // A bare state without the package library: keep the opener where require would look.
            lua.SetTop(top);
            lua.NewTable();
            lua.PushCopy(-1);
            lua.SetGlobal("package");
        }
        if (lua.GetField(-1, "preload") != KeraLua.LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
            lua.PushCopy(-1);
            lua.SetField(-3, "preload");
        }
        lua_pushcclosure(lua.Handle, opener, 0);
        lua.SetField(-2, name);
        lua.SetTop(top);
    }
}
