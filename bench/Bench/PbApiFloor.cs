/*
 * Rebuilds one Snapshot as Lua tables through direct C API calls, with no message bytes to parse.
 * The constructor does the untimed work: it encodes the strings to UTF-8 and stores the field
 * names in a Lua table held by a registry reference. Build then pushes a name and a value for each
 * field and lets a raw set pop both. It works on the caller's Lua stack and puts the top back
 * before it returns, so the Lua state has to stay open for as long as Build is called.
 */
using System.Runtime.InteropServices;
using Fixtures.Bench;

namespace Bench;

/// <summary>
/// The least a decoder through the Lua C API can do for the match snapshot: the calls pb.decode must
/// make (a table per message and list, per field its name from a cache table, its value and a raw set,
/// per element a value and an indexed set), made from values already decoded, with the same GC-transition
/// choices as the module (only the calls that make objects take it). What pb.decode spends above this is
/// its reading of the bytes and its own bookkeeping.
/// </summary>
public sealed unsafe partial class PbApiFloor
{
    private const string Lib = "lua54";
    /// <summary>
    /// Lua 5.4's registry pseudo-index, -1001000: the default stack limit of 1,000,000 negated,
    /// less 1000. It must agree with the native library's build.
    /// </summary>
    private const int RegistryIndex = -1000000 - 1000;

    /// <summary>
    /// SuppressGCTransition suits only short calls that neither block nor re-enter managed code,
    /// because the .NET collector cannot suspend the thread during them.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] private static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] private static partial int lua_gettop(IntPtr L);
    /// <summary>
    /// Creating a string or table can run a step of Lua's collector, so these two keep the normal
    /// transition.
    /// </summary>
    [LibraryImport(Lib)] private static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] private static partial void lua_createtable(IntPtr L, int narr, int nrec);

    private readonly IntPtr L;
    private readonly int names;
    private readonly Snapshot snapshot;
    private readonly byte[] room;
    /// <summary>
    /// Parallel to snapshot.Players by index and filled once, so the player list must not grow
    /// afterwards.
    /// </summary>
    private readonly byte[][] playerNames;

    // Name slots in the cache table.
    private const int Frame = 1, Room = 2, Clock = 3, Players = 4, Events = 5, Final = 6,
        Id = 7, Name = 8, Level = 9, Score = 10, X = 11, Z = 12, Radius = 13, Robot = 14, Skin = 15, Kills = 16, Swallowed = 17;

    public PbApiFloor(KeraLua.Lua lua, Snapshot snapshot)
    {
        L = lua.Handle;
        this.snapshot = snapshot;
        room = System.Text.Encoding.UTF8.GetBytes(snapshot.Room);
        playerNames = snapshot.Players.Select(p => System.Text.Encoding.UTF8.GetBytes(p.Name)).ToArray();
        lua.NewTable();
        // The order must follow the slot constants: keys[i] goes to slot i + 1, so "id" at index 6
        // lands in slot 7, the value of Id.
        string[] keys = ["frame", "room", "clock", "players", "events", "final", "id", "name", "level", "score", "x", "z", "radius", "robot", "skin", "kills", "swallowed"];
        for (int i = 0; i < keys.Length; i++)
        {
            lua.PushString(keys[i]);
            lua.RawSetInteger(-2, i + 1);
        }
        // Ref pops the table, and the registry entry keeps it from being collected between calls.
        names = lua.Ref(KeraLua.LuaRegistry.Index);
    }

    public long Build()
    {
        // With a top of 0, the names table sits at 1, the message at 2, the "players" key at 3,
        // its list at 4 and each player at 5.
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, names);
        int n = top + 1;
        var s = snapshot;
        // Sized for the six fields set below, so that filling the table causes no rehash; the 11
        // for a player works the same way.
        lua_createtable(L, 0, 6);
        int t = n + 1;
        Key(Frame); lua_pushinteger(L, s.Frame); lua_rawset(L, t);
        Key(Room); Text(room); lua_rawset(L, t);
        Key(Clock); lua_pushnumber(L, s.Clock); lua_rawset(L, t);
        Key(Players);
        lua_createtable(L, s.Players.Count, 0);
        for (int i = 0; i < s.Players.Count; i++)
        {
            var p = s.Players[i];
            lua_createtable(L, 0, 11);
            int q = lua_gettop(L);
            Key(Id); lua_pushinteger(L, p.Id); lua_rawset(L, q);
            Key(Name); Text(playerNames[i]); lua_rawset(L, q);
            Key(Level); lua_pushinteger(L, p.Level); lua_rawset(L, q);
            Key(Score); lua_pushinteger(L, p.Score); lua_rawset(L, q);
            Key(X); lua_pushnumber(L, p.X); lua_rawset(L, q);
            Key(Z); lua_pushnumber(L, p.Z); lua_rawset(L, q);
            Key(Radius); lua_pushnumber(L, p.Radius); lua_rawset(L, q);
            Key(Robot); lua_pushboolean(L, p.Robot ? 1 : 0); lua_rawset(L, q);
            Key(Skin); lua_pushinteger(L, p.Skin); lua_rawset(L, q);
            Key(Kills); lua_pushinteger(L, p.Kills); lua_rawset(L, q);
            // This key waits beneath the list while the list fills; the raw set after the loop
            // pops both into the player.
            Key(Swallowed);
            lua_createtable(L, p.Swallowed.Count, 0);
            for (int k = 0; k < p.Swallowed.Count; k++)
            {
                lua_pushinteger(L, p.Swallowed[k]);
                lua_rawseti(L, -2, k + 1);
            }
            lua_rawset(L, q);
            // The player is on top here and the list just below it, hence -2; Lua lists start at
            // 1.
            lua_rawseti(L, -2, i + 1);
        }
        lua_rawset(L, t);
        Key(Events);
        lua_createtable(L, s.Events.Count, 0);
        for (int k = 0; k < s.Events.Count; k++)
        {
            lua_pushinteger(L, s.Events[k]);
            lua_rawseti(L, -2, k + 1);
        }
        lua_rawset(L, t);
        Key(Final); lua_pushboolean(L, s.Final ? 1 : 0); lua_rawset(L, t);
        lua_settop(L, top);
        return 1;

        void Key(int slot) => lua_rawgeti(L, n, slot);
    }

    private void Text(byte[] bytes)
    {
        // Lua copies the bytes, so the pin need only last for the call. An empty array gives a
        // null pointer, which Lua accepts with length 0.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }
}
