/*
 * Gives Lua scripts a JSON module in two layers: native entry points that encode, decode and reach
 * files, and a Lua chunk that checks arguments and builds the document and schema objects on top
 * of them. Opening the module creates two metatables, marking JSON objects and arrays, binds them
 * to entry points as upvalues and passes everything to the chunk, whose returned table is the
 * module. Encoding and decoding calls borrow a JsonEncoder or JsonDecoder and release it before
 * returning. Expected failures travel back as return values, and the chunk decides whether to
 * raise them or hand them to the script.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Scripting.Modules.LuaNative;

namespace Scripting.Modules;

/// <summary>
/// The Lua module "rapidjson": <c>encode(value [, option])</c>, <c>decode(text)</c>, <c>load(path)</c>,
/// <c>dump(value, path [, option])</c>, <c>object(t)</c>, <c>array(t)</c> and the <c>null</c> sentinel.
/// Decoding is strict RFC 8259 (our own scanner for well-formed text, System.Text.Json's reader for the
/// rest and for every refusal's message); encoding writes the bytes itself.
/// Opened by <c>require "rapidjson"</c> once <see cref="Register"/> has put it into package.preload.
/// </summary>
public static unsafe class RapidJsonModule
{
    /// <summary>Deepest nesting of arrays and objects that decode and encode accept.</summary>
    public const int MaxDepth = 512;

    /// <summary>
    /// The varargs on the first line must match, in order, the ten values OpenCore pushes. Error
    /// level 3 in badarg blames the script's line, two calls up. Documents and schema handles sit
    /// in weak-keyed tables, so they go when the script drops its object. Document:get and set copy
    /// tables through JSON, so script and document share none. Pointer indexes are zero-based: "/4"
    /// set on a two-element array gives key 5, and slots 3 and 4 are filled with null first. "~1"
    /// is decoded before "~0", so "~01" becomes "~1" and not "/".
    /// </summary>
    private const string Wrapper = """
        local encode, decode, load, dump, null, omt, amt, settype, compile, validate = ...
        local error, setmetatable, getmetatable, type, rawget, rawset, rawlen, tonumber, select =
              error, setmetatable, getmetatable, type, rawget, rawset, rawlen, tonumber, select
        local sub, find, gsub, gmatch, char = string.sub, string.find, string.gsub, string.gmatch, string.char
        local M = { null = null, _NAME = "rapidjson", _VERSION = "0.7.1" }

        local function badarg(n, name, expected, got)
          error("bad argument #" .. n .. " to '" .. name .. "' (" .. expected .. " expected, got " .. got .. ")", 3)
        end

        function M.encode(value, option)
          if option ~= nil and type(option) ~= "table" then badarg(2, "encode", "table", type(option)) end
          local s, e = encode(value, option)
          if s == nil then error(e, 2) end
          return s
        end
        function M.decode(text)
          local t = type(text)
          if t ~= "string" and t ~= "number" then badarg(1, "decode", "string", t) end
          return decode(text)
        end
        function M.load(path)
          if type(path) ~= "string" then badarg(1, "load", "string", type(path)) end
          local v, e, raise = load(path)
          if raise then error(e, 2) end
          return v, e
        end
        function M.dump(value, path, option)
          if type(path) ~= "string" then badarg(2, "dump", "string", type(path)) end
          if option ~= nil and type(option) ~= "table" then badarg(3, "dump", "table", type(option)) end
          local ok, e = dump(value, path, option)
          if not ok then error(e, 2) end
          return true
        end
        function M.object(t)
          if t == nil then t = {} elseif type(t) ~= "table" then badarg(1, "object", "table", type(t)) end
          return settype(t, "object")
        end
        function M.array(t)
          if t == nil then t = {} elseif type(t) ~= "table" then badarg(1, "array", "table", type(t)) end
          return settype(t, "array")
        end

        -- Documents hold a value of their own (a copy through JSON, so it holds only what JSON can),
        -- reached by JSON pointers (RFC 6901, also in their URI fragment form "#/a%20b").
        local values = setmetatable({}, { __mode = "k" })
        local Document = { __name = "rapidjson.Document" }
        Document.__index = Document

        local function copy(v)
          if v == nil then return null end
          local s, e = encode(v)
          if s == nil then return nil, e end
          if type(v) ~= "table" then return v end
          return decode(s)
        end

        local function tokens(pointer)
          if type(pointer) ~= "string" then return nil, "string expected, got " .. type(pointer) end
          if sub(pointer, 1, 1) == "#" then
            pointer = sub(pointer, 2)
            if find(pointer, "%%%X") or find(pointer, "%%%x%X") or find(pointer, "%%.?$") then return nil, "a bad %-escape in the pointer" end
            pointer = gsub(pointer, "%%(%x%x)", function(h) return char(tonumber(h, 16)) end)
          end
          local list = {}
          if pointer == "" then return list end
          if sub(pointer, 1, 1) ~= "/" then return nil, "a JSON pointer is empty or starts with '/'" end
          for token in gmatch(sub(pointer, 2) .. "/", "([^/]*)/") do
            if find(token, "~[^01]") or find(token, "~$") then return nil, "a bad ~-escape in the pointer" end
            list[#list + 1] = gsub(gsub(token, "~1", "/"), "~0", "~")
          end
          return list
        end

        local function index(token)
          if token == "0" or (find(token, "^[1-9]%d*$") and #token <= 9) then return tonumber(token) + 1 end
        end

        local function isarray(t) return getmetatable(t) == amt end

        local function check(self, name)
          local v = values[self]
          if v == nil then error("bad self to '" .. name .. "' (rapidjson.Document expected)", 3) end
          return v
        end

        function M.Document(value)
          local self = setmetatable({}, Document)
          values[self] = null
          if type(value) == "string" then
            local ok, e = self:parse(value)
            if not ok then error(e, 2) end
          elseif value ~= nil then
            if type(value) ~= "table" then badarg(1, "Document", "none, string or table", type(value)) end
            local v, e = copy(value)
            if v == nil then error(e, 2) end
            values[self] = v
          end
          return self
        end

        function Document:parse(text)
          check(self, "parse")
          local t = type(text)
          if t ~= "string" then badarg(1, "parse", "string", t) end
          local v, e = decode(text)
          if v == nil then return false, e end
          values[self] = v
          return true
        end

        function Document:get(pointer, default)
          local v = check(self, "get")
          local list, e = tokens(pointer)
          if not list then badarg(1, "get", "a JSON pointer", e) end
          for i = 1, #list do
            if type(v) ~= "table" then return default end
            if isarray(v) then
              local at = index(list[i])
              if not at then return default end
              v = rawget(v, at)
            else
              v = rawget(v, list[i])
            end
            if v == nil then return default end
          end
          if type(v) == "table" then return decode(encode(v)) end
          return v
        end

        function Document:set(pointer, value)
          local root = check(self, "set")
          local list, e = tokens(pointer)
          if not list then badarg(1, "set", "a JSON pointer", e) end
          local v, err = copy(value)
          if v == nil then error(err, 2) end
          if #list == 0 then
            values[self] = v
            return
          end
          local function container(token) return setmetatable({}, (token == "-" or index(token)) and amt or omt) end
          if type(root) ~= "table" then
            root = container(list[1])
            values[self] = root
          end
          local at = root
          for i = 1, #list do
            local token, key = list[i]
            if isarray(at) then
              local n = rawlen(at)
              key = token == "-" and n + 1 or index(token)
              if not key then error("rapidjson.Document.set: '" .. token .. "' is not an index of the array it names", 2) end
              if key > n + 1 + 65536 then error("rapidjson.Document.set: index " .. (key - 1) .. " is far past the end of the array", 2) end
              for j = n + 1, key - 1 do rawset(at, j, null) end
            else
              key = token
            end
            if i == #list then
              rawset(at, key, v)
            else
              local nextv = rawget(at, key)
              if type(nextv) ~= "table" then
                nextv = container(list[i + 1])
                rawset(at, key, nextv)
              end
              at = nextv
            end
          end
        end

        function Document:stringify(option)
          local v = check(self, "stringify")
          if option ~= nil and type(option) ~= "table" then badarg(1, "stringify", "table", type(option)) end
          local s, e = encode(v, option)
          if s == nil then error(e, 2) end
          return s
        end

        function Document:save(path, option)
          local v = check(self, "save")
          if type(path) ~= "string" then badarg(1, "save", "string", type(path)) end
          if option ~= nil and type(option) ~= "table" then badarg(2, "save", "table", type(option)) end
          local ok, e = dump(v, path, option)
          if not ok then error(e, 2) end
          return true
        end

        function Document:load(path)
          check(self, "load")
          if type(path) ~= "string" then badarg(1, "load", "string", type(path)) end
          local v, e, raise = load(path)
          if raise then error(e, 2) end
          if v == nil then return false, e end
          values[self] = v
          return true
        end

        -- JSON Schema: a schema compiled once, a validator that checks documents or plain values.
        local schemas = setmetatable({}, { __mode = "k" })
        local SchemaDocument = { __name = "rapidjson.SchemaDocument" }
        local SchemaValidator = { __name = "rapidjson.SchemaValidator" }
        SchemaValidator.__index = SchemaValidator

        function M.SchemaDocument(schema)
          local text
          if values[schema] ~= nil then
            text = encode(values[schema])
          elseif type(schema) == "string" then
            text = schema
          elseif type(schema) == "table" then
            local e
            text, e = encode(schema)
            if text == nil then error(e, 2) end
          else
            badarg(1, "SchemaDocument", "Document, table or JSON text", type(schema))
          end
          local handle, e = compile(text)
          if handle == nil then error(e, 2) end
          local sd = setmetatable({}, SchemaDocument)
          schemas[sd] = handle
          return sd
        end

        function M.SchemaValidator(sd)
          local handle = schemas[sd]
          if handle == nil then badarg(1, "SchemaValidator", "rapidjson.SchemaDocument", type(sd)) end
          local validator = setmetatable({}, SchemaValidator)
          schemas[validator] = handle
          return validator
        end

        function SchemaValidator:validate(document)
          local handle = schemas[self]
          if handle == nil or getmetatable(self) ~= SchemaValidator then error("bad self to 'validate' (rapidjson.SchemaValidator expected)", 2) end
          local v = values[document]
          if v == nil then v = document end
          local s, e = encode(v)
          if s == nil then error(e, 2) end
          return validate(handle, s)
        end

        return M
        """;

    /// <summary>The luaopen entry: pushes the module table and returns 1.</summary>
    public static int Open(KeraLua.Lua L) => OpenCore(L.Handle);

    /// <summary>Makes <c>require "rapidjson"</c> open this module in <paramref name="L"/>.</summary>
    public static void Register(KeraLua.Lua L) => ModuleRegistration.Preload(L, "rapidjson", &OpenEntry);

    /// <summary>
    /// Lua calls this through a native function pointer, and a managed exception must not unwind
    /// through native frames: it would end the process. So whatever OpenCore throws is turned into
    /// nil and a message here. Open skips this wrapper, and its managed caller sees the exception
    /// itself.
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

    /// <summary>
    /// Pushes the wrapper's ten arguments from left to right, each closure consuming its own
    /// upvalues as it is made. Adding, dropping or reordering one means changing the wrapper's
    /// first line and the count given to RunChunk together.
    /// </summary>
    private static int OpenCore(IntPtr L)
    {
        // The two metatables and the ten arguments fill twelve slots above top before the chunk
        // runs; the rest is headroom.
        lua_checkstack(L, 24);
        int top = lua_gettop(L);
        lua_createtable(L, 0, 1);
        PushText(L, "object");
        SetField(L, -2, "__jsontype");
        lua_createtable(L, 0, 1);
        PushText(L, "array");
        SetField(L, -2, "__jsontype");
        // Absolute indexes, so they keep naming the metatables while values are pushed and popped
        // above them.
        int omt = top + 1, amt = top + 2;

        // Encode and dump hold the "__jsontype" key ready, so a walk over the tables makes no Lua object
        // (and so never runs a finalizer that could change the tables under it).
        PushText(L, "__jsontype");
        lua_pushvalue(L, omt);
        lua_pushvalue(L, amt);
        // Upvalues are 1 the "__jsontype" key, 2 the object metatable, 3 the array metatable. Dump
        // is built with the same order, as both entries give the encoder only the Lua state and
        // the argument indexes.
        lua_pushcclosure(L, &EncodeEntry, 3);
        // Decode and load share the table of object keys kept as Lua strings (see JsonDecoder).
        lua_pushvalue(L, omt);
        lua_pushvalue(L, amt);
        // Sized up front for KeySlots array entries. The table is reachable only through the
        // upvalues of decode and load, so it lives as long as those closures.
        lua_createtable(L, JsonDecoder.KeySlots, 0);
        lua_pushvalue(L, -1);
        // The stack top is omt, amt, keys, keys; rotating four slots by one gives keys, omt, amt,
        // keys. The closure then takes the upper three and one reference to the key table remains
        // for load.
        lua_rotate(L, -4, 1);
        lua_pushcclosure(L, &DecodeEntry, 3);
        // Swaps keys and the new decode closure, which puts decode in its argument place and
        // leaves keys on top.
        lua_rotate(L, -2, 1);
        lua_pushvalue(L, omt);
        lua_pushvalue(L, amt);
        // Turns keys, omt, amt into omt, amt, keys, the upvalue order decode has. The decoder is
        // handed only the state and the bytes in either case, so the two closures must agree.
        lua_rotate(L, -3, -1);
        lua_pushcclosure(L, &LoadEntry, 3);
        PushText(L, "__jsontype");
        lua_pushvalue(L, omt);
        lua_pushvalue(L, amt);
        lua_pushcclosure(L, &DumpEntry, 3);
        // The null sentinel: light userdata compares by address, so each zero pointer pushed is
        // equal to this one. Unlike nil it can be stored in a table, which lets an array keep its
        // length and an object keep a key whose value is null.
        lua_pushlightuserdata(L, IntPtr.Zero);
        lua_pushvalue(L, omt);
        lua_pushvalue(L, amt);
        // A second pair of metatables, consumed as upvalues 1 and 2 of the closure below; the pair
        // before it stays as the wrapper's omt and amt arguments.
        lua_pushvalue(L, omt);
        lua_pushvalue(L, amt);
        lua_pushcclosure(L, &SetTypeEntry, 2);
        // These two need no upvalues: the wrapper keeps the handle that compile returns and passes
        // it to validate with the JSON text.
        lua_pushcclosure(L, &JsonSchemaBinding.CompileEntry, 0);
        lua_pushcclosure(L, &JsonSchemaBinding.ValidateEntry, 0);
        // The module table, or (only in a broken build) the wrapper's error message for require to show.
        RunChunk(L, Wrapper, "=rapidjson", 10);
        // Moves the chunk's result from the top down to top + 1, pushing the metatables up, so
        // that the settop below drops them and keeps the result.
        lua_rotate(L, top + 1, 1);
        lua_settop(L, top + 1);
        return 1;
    }

    /// <summary>
    /// Arguments are the value and the option table or nil. A failure returns nil and a message:
    /// the wrapper's encode raises it at the script's line, while its copy helper returns it to its
    /// own caller.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeEntry(IntPtr L)
    {
        try
        {
            var encoder = JsonEncoder.Acquire();
            try
            {
                // The numbers are the stack indexes of value and options; dump passes 3 for the
                // options because the path sits at 2.
                if (!encoder.Encode(L, 1, 2, out var json)) return Fail(L, encoder.Error);
                // Pushed while the encoder is still held, since the finally block gives the
                // encoder up for reuse once this returns.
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

    /// <summary>
    /// Malformed text comes back as nil and a message, which the wrapper's decode returns to the
    /// script without raising; Document:parse turns it into false and the message.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeEntry(IntPtr L)
    {
        try
        {
            return Decode(L);
        }
        catch (Exception e)
        {
            return Fail(L, "rapidjson.decode: " + e.Message);
        }
    }

    // A method of its own, never inlined into the entry: a native call inside a try region is not
    // inlined (it goes through a stub).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Decode(IntPtr L)
    {
        // The wrapper's checks do not cover each path: Document:get feeds encode's result straight
        // into decode, so a failed encode arrives here as nil and ends as a message instead of a
        // null pointer below.
        if (lua_type(L, 1) != TSTRING && lua_type(L, 1) != TNUMBER)
            return Fail(L, "rapidjson.decode: expects a string, got " + TypeName(lua_type(L, 1)));
        nuint len;
        // Converts a number at index 1 to a string in place, so decode(12) reads the text "12".
        // The pointer refers to memory owned by Lua and holds only while that string stays on the
        // stack, so index 1 must not be popped or replaced before decoding ends.
        byte* p = lua_tolstring(L, 1, &len);
        var decoder = JsonDecoder.Acquire();
        try
        {
            // The decoder leaves its results on the stack: one value on success, two on failure. A
            // length beyond int.MaxValue makes the checked cast throw, which DecodeEntry reports
            // as a message.
            return decoder.Decode(L, new ReadOnlySpan<byte>(p, checked((int)len))) ? 1 : 2;
        }
        finally
        {
            decoder.Release();
        }
    }

    /// <summary>
    /// Returns one of three shapes: the value; nil and a message for bad JSON, which the script
    /// receives; or nil, a message and true, which the wrapper raises. An unreadable file is
    /// therefore an error, while a readable file with bad content is an ordinary result.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadEntry(IntPtr L)
    {
        try
        {
            var path = ToText(L, 1);
            if (path is null) return Raise(L, "rapidjson.load: expects a file path, got " + TypeName(lua_type(L, 1)));
            byte[] bytes;
            try
            {
                // The inner try covers only the read, so its message can name the path; other
                // exceptions reach the outer catch.
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Raise(L, "rapidjson.load: cannot read " + path + ": " + e.Message);
            }
            // Editors on some systems start a UTF-8 file with a byte-order mark; it is no part of the text.
            var text = bytes.AsSpan();
            // Drops exactly three bytes, and only at the start. A file holding nothing but the
            // mark goes to the decoder as empty text.
            if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            var decoder = JsonDecoder.Acquire();
            try
            {
                return decoder.Decode(L, text) ? 1 : 2;
            }
            finally
            {
                decoder.Release();
            }
        }
        catch (Exception e)
        {
            return Raise(L, "rapidjson.load: " + e.Message);
        }
    }

    /// <summary>
    /// Arguments are value, path and options. Returns true, or false and a message that the wrapper
    /// raises.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DumpEntry(IntPtr L)
    {
        var encoder = JsonEncoder.Acquire();
        try
        {
            // The null-forgiving mark rests on the wrapper, whose dump and Document:save both
            // refuse a path that is not a string.
            var path = ToText(L, 2)!;
            // Encoding finishes before any file is opened, so a value that cannot be encoded
            // leaves the disk untouched.
            if (!encoder.Encode(L, 1, 3, out var json)) return DumpFailed(L, encoder.Error);
            // Write beside the target and rename, so a failed write never leaves half a file.
            string full = Path.GetFullPath(path);
            // "out.json" is written as "out.json.tmp" in the same directory, which keeps the move
            // below a rename within one volume. FileMode.Create truncates a leftover of that name.
            string temp = full + ".tmp";
            try
            {
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
                    file.Write(json);
                // Runs after the using block has closed the stream; an open handle could block the
                // rename. The old target stays in place until this step.
                File.Move(temp, full, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Deleting a file that does not exist is no error, so this also serves when the
                // open itself failed. Failures to delete are swallowed so that the message below
                // still reports the first cause.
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
        lua_pushboolean(L, 0);
        PushText(L, message);
        return 2;
    }

    // nil, the message and true: the wrapper raises it as an error.
    private static int Raise(IntPtr L, string message)
    {
        // The third value is what sets this apart from Fail: load and Document:load in the wrapper
        // test it to choose between raising and returning.
        lua_pushnil(L);
        PushText(L, message);
        lua_pushboolean(L, 1);
        return 3;
    }

    /// <summary>Marks a table as a JSON object or array, keeping a metatable it already has.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetTypeEntry(IntPtr L)
    {
        // Arguments: the table and "object" or "array", checked by the wrapper.
        bool array = TryGetString(L, 2, out var kind) && kind.SequenceEqual("array"u8);
        // Fixes the height at two, so that a metatable pushed by the next call lands at index 3,
        // where the comparisons and the rawset expect it.
        lua_settop(L, 2);
        // lua_getmetatable pushes nothing when it returns 0, and the short-circuit then skips the
        // comparisons that would read index 3. Comparing with both shared metatables lets a table
        // change kind: array(object(t)) swaps one for the other instead of writing into a
        // metatable all such tables share.
        if (lua_getmetatable(L, 1) == 0 || lua_rawequal(L, 3, UpvalueIndex(1)) != 0 || lua_rawequal(L, 3, UpvalueIndex(2)) != 0)
        {
            // No metatable, or one of the module's own shared ones: take the shared one of the kind.
            lua_settop(L, 1);
            // Upvalue 1 is the object metatable and 2 the array one, as OpenCore pushed them.
            lua_pushvalue(L, UpvalueIndex(array ? 2 : 1));
            lua_setmetatable(L, 1);
            return 1;
        }
        // The table's own metatable (its methods, __index ...) stays; only its JSON kind is set in it.
        PushText(L, "__jsontype");
        lua_pushvalue(L, 2);
        // Sets the key in the metatable at index 3, without running metamethods. Other tables
        // using that same metatable take on the kind as well.
        lua_rawset(L, 3);
        lua_settop(L, 1);
        return 1;
    }

    /// <summary>
    /// Two values with no third flag, so in the wrapper the message is raised for encode but
    /// returned for decode.
    /// </summary>
    private static int Fail(IntPtr L, string message)
    {
        lua_pushnil(L);
        PushText(L, message);
        return 2;
    }

    /// <summary>
    /// The last arm covers the type lua_type reports for an argument that was not passed, as
    /// distinct from an explicit nil.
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
