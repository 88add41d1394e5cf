/*
 * Builds the Lua module from native entry points and a Lua chunk that wraps them in the module
 * table. OpenCore pushes two metatables marked "object" and "array" and the four closures, then
 * runs the chunk with these as arguments. Lua calls the entries directly, and a managed exception
 * must not unwind through its native frames, so they turn exceptions into results: nil and a
 * message, or false and a message for dump. Each call acquires an encoder or decoder and releases
 * it in a finally block.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Scripting.Modules.LuaNative;

namespace Scripting.Modules;

/// <summary>
/// The Lua module "rapidjson": <c>encode(value [, option])</c>, <c>decode(text)</c>, <c>load(path)</c>,
/// <c>dump(value, path [, option])</c>, <c>object(t)</c>, <c>array(t)</c> and the <c>null</c> sentinel.
/// Decoding is strict RFC 8259 on System.Text.Json's reader; encoding writes through its writer.
/// Opened by <c>require "rapidjson"</c> once <see cref="Register"/> has put it into package.preload.
/// </summary>
public static unsafe class RapidJsonModule
{
    /// <summary>Deepest nesting of arrays and objects that decode and encode accept.</summary>
    public const int MaxDepth = 512;

    /// <summary>
    /// The names on the first line must match the order in which OpenCore pushes the seven
    /// arguments. Only encode turns a failure into a Lua error, raised at level 2 so that it points
    /// at the calling script; decode, load and dump hand the message back as a second result. The
    /// checks here also spare the native side: DumpEntry relies on the path being a string.
    /// </summary>
    private const string Wrapper = """
        local encode, decode, load, dump, null, omt, amt = ...
        local error, setmetatable, type = error, setmetatable, type
        local M = { null = null, _NAME = "rapidjson", _VERSION = "0.7.1" }
        function M.encode(value, option)
          local s, e = encode(value, option)
          if s == nil then error(e, 2) end
          return s
        end
        M.decode = decode
        M.load = load
        function M.dump(value, path, option)
          if type(path) ~= "string" then error("bad argument #2 to 'dump' (string expected, got " .. type(path) .. ")", 2) end
          return dump(value, path, option)
        end
        function M.object(t)
          if t == nil then t = {} elseif type(t) ~= "table" then error("bad argument #1 to 'object' (table expected, got " .. type(t) .. ")", 2) end
          return setmetatable(t, omt)
        end
        function M.array(t)
          if t == nil then t = {} elseif type(t) ~= "table" then error("bad argument #1 to 'array' (table expected, got " .. type(t) .. ")", 2) end
          return setmetatable(t, amt)
        end
        return M
        """;

    /// <summary>The luaopen entry: pushes the module table and returns 1.</summary>
    public static int Open(KeraLua.Lua L) => OpenCore(L.Handle);

    /// <summary>Makes <c>require "rapidjson"</c> open this module in <paramref name="L"/>.</summary>
    public static void Register(KeraLua.Lua L) => ModuleRegistration.Preload(L, "rapidjson", &OpenEntry);

    /// <summary>
    /// Native code calls this through a function pointer, with the cdecl convention Lua expects of
    /// a C function; C# code cannot call it directly and goes through Open.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenEntry(IntPtr L)
    {
        try
        {
            return OpenCore(L);
        }
        catch (Exception e)
        {
            lua_pushnil(L);
            PushText(L, "rapidjson: " + e.Message);
            return 2;
        }
    }

    private static int OpenCore(IntPtr L)
    {
        // Room for the two metatables, the seven arguments of the chunk and the short-lived values
        // in between.
        lua_checkstack(L, 16);
        // What the caller left on the stack stays below; absolute positions from here on count
        // from top.
        int top = lua_gettop(L);
        lua_createtable(L, 0, 1);
        PushText(L, "object");
        SetField(L, -2, "__jsontype");
        lua_createtable(L, 0, 1);
        PushText(L, "array");
        SetField(L, -2, "__jsontype");
        int omt = top + 1, amt = top + 2;

        // Encode and dump hold the "__jsontype" key ready, so a walk over the tables makes no Lua object
        // (and so never runs a finalizer that could change the tables under it).
        PushText(L, "__jsontype");
        // The key pushed just before becomes upvalue 1 of the closure and leaves the stack.
        lua_pushcclosure(L, &EncodeEntry, 1);
        lua_pushvalue(L, omt);
        lua_pushvalue(L, amt);
        // The two metatables become upvalues 1 and 2, object first; LoadEntry gets them in the
        // same order.
        lua_pushcclosure(L, &DecodeEntry, 2);
        lua_pushvalue(L, omt);
        lua_pushvalue(L, amt);
        lua_pushcclosure(L, &LoadEntry, 2);
        PushText(L, "__jsontype");
        lua_pushcclosure(L, &DumpEntry, 1);
        // The null sentinel is a light userdata holding a null pointer. Lua compares these by
        // address, so any other null light userdata equals it.
        lua_pushlightuserdata(L, IntPtr.Zero);
        lua_pushvalue(L, omt);
        lua_pushvalue(L, amt);
        // The module table, or (only in a broken build) the wrapper's error message for require to show.
        RunChunk(L, Wrapper, "=rapidjson", 7);
        // The chunk's result lies above the two metatables. The rotation moves it down to top + 1
        // and settop drops the metatables, which live on as upvalues.
        lua_rotate(L, top + 1, 1);
        lua_settop(L, top + 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeEntry(IntPtr L)
    {
        try
        {
            var encoder = JsonEncoder.Acquire();
            try
            {
                // The value is argument 1 and the option argument 2; dump passes 3 for the option
                // because its path comes between them.
                if (!encoder.Encode(L, 1, 2, out var json)) return Fail(L, encoder.Error);
                // The text goes to Lua before the finally block releases the encoder, so json is
                // not used afterwards.
                PushBytes(L, json);
                return 1;
            }
            finally
            {
                encoder.Release();
            }
        }
        catch (Exception e)
        {
            return Fail(L, "rapidjson.encode: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeEntry(IntPtr L)
    {
        try
        {
            // Numbers pass because lua_tolstring converts them: decode(12) reads the text "12".
            if (lua_type(L, 1) != TSTRING && lua_type(L, 1) != TNUMBER)
                return Fail(L, "rapidjson.decode: expects a string, got " + TypeName(lua_type(L, 1)));
            nuint len;
            // p points into Lua's own string, so the value has to stay in slot 1 until decoding is
            // done.
            byte* p = lua_tolstring(L, 1, &len);
            var decoder = JsonDecoder.Acquire();
            try
            {
                // A length beyond int throws here and reaches the script as nil and a message. A
                // failed Decode returns two results, a successful one just the value.
                return decoder.Decode(L, new ReadOnlySpan<byte>(p, checked((int)len))) ? 1 : 2;
            }
            finally
            {
                decoder.Release();
            }
        }
        catch (Exception e)
        {
            return Fail(L, "rapidjson.decode: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadEntry(IntPtr L)
    {
        try
        {
            var path = ToText(L, 1);
            if (path is null) return Fail(L, "rapidjson.load: expects a file path, got " + TypeName(lua_type(L, 1)));
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Expected file errors name the path; any other exception gets the general message
                // of the outer catch.
                return Fail(L, "rapidjson.load: cannot read " + path + ": " + e.Message);
            }
            var decoder = JsonDecoder.Acquire();
            try
            {
                return decoder.Decode(L, bytes) ? 1 : 2;
            }
            finally
            {
                decoder.Release();
            }
        }
        catch (Exception e)
        {
            return Fail(L, "rapidjson.load: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DumpEntry(IntPtr L)
    {
        var encoder = JsonEncoder.Acquire();
        try
        {
            var path = ToText(L, 2)!;
            // Encoding comes before any file is opened, so a value that cannot be encoded leaves
            // the target untouched.
            if (!encoder.Encode(L, 1, 3, out var json)) return DumpFailed(L, encoder.Error);
            // Write beside the target and rename, so a failed write never leaves half a file.
            string full = Path.GetFullPath(path);
            // In the same directory as the target, so the move below is a rename rather than a
            // copy to another volume.
            string temp = full + ".tmp";
            try
            {
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
                    file.Write(json);
                // Runs after the using block has closed the stream, as Windows refuses to move a
                // file still open this way.
                File.Move(temp, full, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Failing to delete the leftover is ignored, so the script hears about the write
                // error and not the cleanup.
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return DumpFailed(L, "rapidjson.dump: cannot write " + path + ": " + e.Message);
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return DumpFailed(L, "rapidjson.dump: " + e.Message);
        }
        finally
        {
            encoder.Release();
        }
    }

    private static int DumpFailed(IntPtr L, string message)
    {
        // False rather than nil, to pair with the true a successful dump returns.
        lua_pushboolean(L, 0);
        PushText(L, message);
        return 2;
    }

    private static int Fail(IntPtr L, string message)
    {
        lua_pushnil(L);
        PushText(L, message);
        return 2;
    }

    /// <summary>
    /// The last case covers an argument that was not passed at all, which Lua reports as a type of
    /// its own, distinct from nil.
    /// </summary>
    internal static string TypeName(int type) => type switch
    {
        TNIL => "nil",
        TBOOLEAN => "boolean",
        TLIGHTUSERDATA or TUSERDATA => "userdata",
        TNUMBER => "number",
        TSTRING => "string",
        TTABLE => "table",
        TFUNCTION => "function",
        TTHREAD => "thread",
        _ => "no value",
    };
}
