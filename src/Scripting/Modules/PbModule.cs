namespace Scripting.Modules;

public static class PbModule
{
    public static int Open(KeraLua.Lua L) { L.NewTable(); return 1; }
    public static void Register(KeraLua.Lua L) { }
}
