/*
 * Binds Lua functions to a PbSchema owned by one opened module. OpenCore closes the native entries
 * over three shared values (the schema handle, a field-name cache and script-given defaults) and
 * passes them to a Lua wrapper that builds the table scripts see. An entry gets the schema from
 * upvalue 1, checks its arguments, lets the schema, PbEncoder or PbDecoder do the work, and
 * returns the number of results it pushed. Failures travel back as result values, which the
 * wrapper raises as Lua errors for some functions. Types must be loaded before encode or decode
 * can find them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Scripting.Modules.LuaNative;

namespace Scripting.Modules;

/// <summary>
/// The Lua module "pb": protocol-buffers messages as Lua tables, for the types of serialized
/// FileDescriptorSets loaded at run time (<c>pb.load</c>, <c>pb.loadfile</c>), with <c>encode</c>,
/// <c>decode</c>, <c>clear</c>, <c>type</c>, <c>types</c>, <c>field</c>, <c>fields</c>, <c>enum</c>,
/// <c>defaults</c> and <c>option</c>. Each opened module keeps its own types.
/// Opened by <c>require "pb"</c> once <see cref="Register"/> has put it into package.preload.
/// </summary>
public static unsafe class PbModule
{
    /// <summary>
    /// The chunk gets the table of native entries as its one argument. Entries report failure as
    /// nil or false plus a message, and error(e, 2) raises it at the position of the script's call.
    /// Functions copied straight from raw, such as load, type and enum, hand their failure values
    /// to the script instead. defaults tests the message rather than the value, because nil alone
    /// is a valid answer for a cleared "*arr" or "*map"; select("#", ...) tells defaults(name) from
    /// defaults(name, nil). unpack carries a leading flag since its own first value may be false or
    /// missing.
    /// </summary>
    private const string Wrapper = """
        local raw = ...
        local error, type, select, tostring = error, type, select, tostring
        local M = { _NAME = "pb" }
        M.load = raw.load
        M.loadfile = raw.loadfile
        local raw_encode, raw_decode = raw.encode, raw.decode
        function M.encode(name, data)
          local s, e = raw_encode(name, data)
          if s == nil then error(e, 2) end
          return s
        end
        function M.decode(name, data, t)
          local v, e = raw_decode(name, data, t)
          if v == nil then error(e, 2) end
          return v
        end
        M.clear = raw.clear
        M.type = raw.type
        M.field = raw.field
        M.enum = raw.enum
        function M.defaults(name, ...)
          local v, e = raw.defaults(name, select("#", ...) > 0, ...)
          if e ~= nil then error(e, 2) end
          return v
        end
        -- Both iterators are stateless: the name last given leads to the next, so a walk can start anywhere.
        function M.types()
          return raw.nexttype, nil, nil
        end
        function M.fields(name)
          if raw.type(name) == nil then
            error("pb.fields: type '" .. tostring(name) .. "' does not exist", 2)
          end
          return raw.nextfield, name, nil
        end
        function M.option(name)
          local ok, e = raw.option(name)
          if not ok then error(e, 2) end
        end
        function M.pack(fmt, ...)
          local s, e = raw.pack(fmt, ...)
          if s == nil then error(e, 2) end
          return s
        end
        local function unpacked(ok, ...)
          if not ok then error((...), 2) end
          return ...
        end
        function M.unpack(data, fmt, ...)
          return unpacked(raw.unpack(data, fmt, ...))
        end
        return M
        """;

    /// <summary>The luaopen entry: pushes the module table and returns 1.</summary>
    public static int Open(KeraLua.Lua L) => OpenCore(L.Handle);

    /// <summary>Makes <c>require "pb"</c> open this module in <paramref name="L"/>.</summary>
    public static void Register(KeraLua.Lua L) => ModuleRegistration.Preload(L, "pb", &OpenEntry);

    /// <summary>
    /// A managed exception must not unwind through the native Lua frames that called this method,
    /// so it ends here as nil and a message. The catch blocks of the other entries serve the same
    /// purpose.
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
            PushText(L, "pb: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Leaves one new value, the wrapper's result, above what the caller had on the stack. top and
    /// state are absolute indexes, so they stay valid while values are pushed and popped.
    /// </summary>
    private static int OpenCore(IntPtr L)
    {
        // The deepest point is inside Add: the userdata, two tables and the function table, then
        // three upvalue copies, so seven slots plus what the helpers use.
        lua_checkstack(L, 12);
        int top = lua_gettop(L);
        // The schema lives behind a handle in a userdata that frees it when Lua collects the module.
        var handle = GCHandle.Alloc(new PbSchema());
        // Lua does not clear a new userdata block, so the handle is written before the metatable
        // is attached and the finalizer cannot meet an unset one.
        var box = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
        *box = GCHandle.ToIntPtr(handle);
        // Lua marks an object for finalization at the moment its metatable is set, so __gc must
        // already be in the metatable when lua_setmetatable runs.
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, &CollectEntry, 0);
        SetField(L, -2, "__gc");
        lua_setmetatable(L, -2);
        // With top = 0 the userdata is at 1, so state is 1, the cache lands at 2 and the defaults
        // table at 3. Add counts on these neighbouring positions.
        int state = lua_gettop(L);
        lua_createtable(L, 64, 0); // the field-name cache, upvalue 2
        lua_createtable(L, 0, 4);  // defaults tables given by scripts, by full type name and "*arr"/"*map", upvalue 3

        lua_createtable(L, 0, 20);
        Add(L, state, "load", &LoadEntry);
        Add(L, state, "loadfile", &LoadFileEntry);
        Add(L, state, "encode", &EncodeEntry);
        Add(L, state, "decode", &DecodeEntry);
        Add(L, state, "clear", &ClearEntry);
        Add(L, state, "type", &TypeEntry);
        Add(L, state, "nexttype", &NextTypeEntry);
        Add(L, state, "field", &FieldEntry);
        Add(L, state, "nextfield", &NextFieldEntry);
        Add(L, state, "enum", &EnumEntry);
        Add(L, state, "defaults", &DefaultsEntry);
        Add(L, state, "option", &OptionEntry);
        Add(L, state, "pack", &PbPack.PackEntry);
        Add(L, state, "unpack", &PbPack.UnpackEntry);
        // Leave only the function table above the state: drop the two tables now held as upvalues.
        lua_rotate(L, state + 1, -2);
        // With state = 1 the rotate turns cache, defaults, functions at 2 to 4 into functions,
        // cache, defaults. This pop then removes the two tables and leaves the functions on top as
        // the chunk's argument.
        Pop(L, 2);
        RunChunk(L, Wrapper, "=pb", 1); // the module table, or in a broken build the wrapper's error
        // Above top are now the userdata and the chunk's result. Rotating by one puts the result
        // at top + 1, and lua_settop cuts off the userdata, which lives on as upvalue 1 of the
        // closures.
        lua_rotate(L, top + 1, 1);
        lua_settop(L, top + 1);
        return 1;
    }

    /// <summary>
    /// Expects the function table on top of the stack. The push order fixes the schema, cache and
    /// defaults as upvalues 1, 2 and 3, which Schema, PbNames and DefaultsEntry rely on.
    /// lua_pushcclosure consumes the three copies, so the function table is at -2 when the closure
    /// is stored.
    /// </summary>
    private static void Add(IntPtr L, int state, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushvalue(L, state);
        lua_pushvalue(L, state + 1);
        lua_pushvalue(L, state + 2);
        lua_pushcclosure(L, fn, 3);
        SetField(L, -2, name);
    }

    /// <summary>
    /// Works inside a closure made by Add, where upvalue 1 is the userdata holding the handle. The
    /// GCHandle keeps the schema alive for the .NET collector although no managed field refers to
    /// it.
    /// </summary>
    private static PbSchema Schema(IntPtr L) =>
        (PbSchema)GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(L, UpvalueIndex(1))).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectEntry(IntPtr L)
    {
        // A GCHandle must be freed just once, so the box is zeroed after Free and a repeated call
        // does nothing.
        var box = (IntPtr*)lua_touserdata(L, 1);
        if (box != null && *box != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*box).Free();
            *box = IntPtr.Zero;
        }
        return 0;
    }

    private static int Nil(IntPtr L, string message)
    {
        lua_pushnil(L);
        PushText(L, message);
        return 2;
    }

    /// <summary>
    /// When this returns null, fail is the count of results already pushed (nil and a message, so
    /// 2) and the caller must return it at once. With a type found, fail is 0 and nothing was
    /// pushed.
    /// </summary>
    private static PbType? TypeArg(IntPtr L, PbSchema schema, int idx, string op, out int fail)
    {
        fail = 0;
        if (!TryGetString(L, idx, out var name))
        {
            fail = Nil(L, "pb." + op + ": type name expected, got " + RapidJsonModule.TypeName(lua_type(L, idx)));
            return null;
        }
        var type = schema.Find(name);
        if (type is null) fail = Nil(L, "pb." + op + ": type '" + System.Text.Encoding.UTF8.GetString(name) + "' does not exist");
        return type;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadEntry(IntPtr L)
    {
        try
        {
            if (!TryGetString(L, 1, out var bytes)) return LoadFailed(L, 0, "pb.load: expects the bytes of a FileDescriptorSet");
            return Load(L, Schema(L), bytes.ToArray());
        }
        catch (Exception e)
        {
            return LoadFailed(L, 0, "pb.load: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFileEntry(IntPtr L)
    {
        try
        {
            var path = ToText(L, 1);
            if (path is null) return LoadFailed(L, 0, "pb.loadfile: expects a file path");
            byte[] bytes;
            try
            {
                // The inner try names the path in the message for the usual I/O failures; other
                // exceptions go to the outer catch without it.
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return LoadFailed(L, 0, "pb.loadfile: cannot read " + path + ": " + e.Message);
            }
            return Load(L, Schema(L), bytes);
        }
        catch (Exception e)
        {
            return LoadFailed(L, 0, "pb.loadfile: " + e.Message);
        }
    }

    /// <summary>
    /// Shared end of load and loadfile: true and the number of bytes read on success, or the three
    /// values of LoadFailed. It must run inside an entry's closure, as it writes to upvalue 2.
    /// </summary>
    private static int Load(IntPtr L, PbSchema schema, byte[] bytes)
    {
        if (!schema.Load(bytes, out var error)) return LoadFailed(L, schema.FailedAt, "pb.load: " + error);
        // The names go into the cache now, in id order, so the cache keeps them all in its array part
        // (filled as fields are first met, its ids would be sparse and live in the slower hash part).
        foreach (var (id, name) in schema.NewNames)
        {
            PushBytes(L, name);
            lua_rawseti(L, UpvalueIndex(2), id);
        }
        // Emptied so that the next load does not write these names to the cache again.
        schema.NewNames.Clear();
        lua_pushboolean(L, 1);
        lua_pushinteger(L, bytes.Length);
        return 2;
    }

    /// <summary>
    /// Pushes three results, where other entries give nil and a message: false, the offset of the
    /// failure, and the text. Callers pass 0 when they have no offset to report.
    /// </summary>
    private static int LoadFailed(IntPtr L, int at, string message)
    {
        lua_pushboolean(L, 0);
        lua_pushinteger(L, at);
        PushText(L, message);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeEntry(IntPtr L)
    {
        try
        {
            return Encode(L);
        }
        catch (Exception e)
        {
            return Nil(L, "pb.encode: " + e.Message);
        }
    }

    // The entries' work is a method of its own, never inlined into them: a native call inside a try
    // region is not inlined (it goes through a stub).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Encode(IntPtr L)
    {
        var schema = Schema(L);
        var type = TypeArg(L, schema, 1, "encode", out int fail);
        if (type is null) return fail;
        // Find returns enum types too, so they are turned away before the encoder, which works on
        // fields, gets one.
        if (type.IsEnum) return Nil(L, "pb.encode: " + type.FullName + " is an enum, not a message");
        if (lua_type(L, 2) != TTABLE) return Nil(L, "pb.encode: table expected, got " + RapidJsonModule.TypeName(lua_type(L, 2)));
        var encoder = PbEncoder.Acquire();
        try
        {
            if (!encoder.Encode(L, 2, type, schema)) return Nil(L, encoder.Error);
            // Written is read from the encoder's own state, so the push has to come before the
            // finally block releases the encoder.
            PushBytes(L, encoder.Written);
            return 1;
        }
        finally
        {
            encoder.Release();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeEntry(IntPtr L)
    {
        try
        {
            return Decode(L);
        }
        catch (Exception e)
        {
            return Nil(L, "pb.decode: " + e.Message);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Decode(IntPtr L)
    {
        var schema = Schema(L);
        var type = TypeArg(L, schema, 1, "decode", out int fail);
        if (type is null) return fail;
        if (type.IsEnum) return Nil(L, "pb.decode: " + type.FullName + " is an enum, not a message");
        // A missing or nil second argument leaves the span empty, so it decodes as a message of
        // zero bytes instead of failing. A number is refused, since the type must be TSTRING.
        ReadOnlySpan<byte> bytes = default;
        int dt = lua_type(L, 2);
        if (dt == TSTRING) TryGetString(L, 2, out bytes);
        else if (dt > TNIL) return Nil(L, "pb.decode: expects a string of bytes, got " + RapidJsonModule.TypeName(dt));
        // A table passed third is filled in place, and fresh tells the decoder whether the target
        // was newly made. Any other third value is ignored. Either way the target table is on top
        // of the stack when the decoder starts.
        bool given = lua_type(L, 3) == TTABLE;
        if (given) lua_pushvalue(L, 3);
        else NewTable(L, 0, type.Fields.Length);
        var decoder = PbDecoder.Acquire();
        try
        {
            // On failure the partly filled table stays below nil and the message; Lua takes the
            // top two values, so the table is not returned.
            return decoder.Decode(L, bytes, type, schema, fresh: !given) ? 1 : Nil(L, decoder.Error);
        }
        finally
        {
            decoder.Release();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ClearEntry(IntPtr L)
    {
        try
        {
            var schema = Schema(L);
            // No argument and nil mean the same here, so pb.clear(nil) drops everything. An
            // unknown type, an unknown field, or a field given for an enum type leaves the schema
            // as it is and does not fall back to removing the whole type.
            if (lua_type(L, 1) <= TNIL) schema.Clear();
            else if (TryGetString(L, 1, out var name) && schema.Find(name) is { } type)
            {
                // pb.clear(type, field) drops that one field (by name or number); pb.clear(type) the whole type.
                if (lua_type(L, 2) <= TNIL) schema.Remove(type);
                else if (!type.IsEnum && FieldArg(L, type, 2) is { } field) schema.RemoveField(type, field);
            }
        }
        catch (Exception)
        {
            // Nothing to report: clearing what is not there is not an error.
        }
        return 0;
    }

    /// <summary>
    /// Clamping before the cast keeps large numbers from wrapping onto real fields: 4294967297
    /// becomes 2147483647, above the highest number protobuf allows, where a bare cast would give
    /// field 1. Negative numbers become 0. The string "1" is looked up as a name, because its Lua
    /// type is not TNUMBER.
    /// </summary>
    private static PbField? FieldArg(IntPtr L, PbType type, int idx)
    {
        if (lua_type(L, idx) == TNUMBER) return type.FieldByNumber((int)Math.Clamp(lua_tointegerx(L, idx, null), 0, int.MaxValue));
        return ToText(L, idx) is { } fieldName ? type.FieldsByName.GetValueOrDefault(fieldName) : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeEntry(IntPtr L)
    {
        try
        {
            // An unknown name and a non-string argument both give a single nil without a message,
            // and the wrapper's fields function tests for that nil.
            if (!TryGetString(L, 1, out var name) || Schema(L).Find(name) is not { } type)
            {
                lua_pushnil(L);
                return 1;
            }
            PushText(L, type.FullName);
            PushText(L, type.Name);
            PushText(L, type.Kind);
            return 3;
        }
        catch (Exception e)
        {
            return Nil(L, "pb.type: " + e.Message);
        }
    }

    // (ignored, previous name): the full name, short name and kind of the next type, or nothing at the end.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NextTypeEntry(IntPtr L)
    {
        try
        {
            // Lua's for loop passes the first result of one step back as the second argument of
            // the next. That is why FullName is pushed first, and why nil here means the start of
            // the walk.
            bool first = lua_type(L, 2) <= TNIL;
            ReadOnlySpan<byte> name = default;
            if (!first && !TryGetString(L, 2, out name)) return NilOne(L);
            if (Schema(L).Next(name, first) is not { } type) return NilOne(L);
            PushText(L, type.FullName);
            PushText(L, type.Name);
            PushText(L, type.Kind);
            return 3;
        }
        catch (Exception e)
        {
            return Nil(L, "pb.types: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldEntry(IntPtr L)
    {
        try
        {
            var schema = Schema(L);
            // Enum types have no fields to describe, so they give nil just as an unknown name
            // does; nextfield is the entry that walks their values.
            if (!TryGetString(L, 1, out var name) || schema.Find(name) is not { IsEnum: false } type) return NilOne(L);
            var f = FieldArg(L, type, 2);
            return f is null ? NilOne(L) : PushField(L, schema, type, f);
        }
        catch (Exception e)
        {
            return Nil(L, "pb.field: " + e.Message);
        }
    }

    // (type, previous field or enum value name): the next field as pb.field gives it, or an enum's next name and number.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NextFieldEntry(IntPtr L)
    {
        try
        {
            var schema = Schema(L);
            if (!TryGetString(L, 1, out var name) || schema.Find(name) is not { } type) return NilOne(L);
            bool first = lua_type(L, 2) <= TNIL;
            var previous = first ? null : ToText(L, 2);
            if (!first && previous is null) return NilOne(L);
            if (type.IsEnum)
            {
                // FindIndex gives -1 for an unknown name, so at becomes 0 and the check on !first
                // ends the walk instead of starting it over. A previous value at index 2 gives 3;
                // an empty enum stops at once because 0 >= Count.
                int at = first ? 0 : type.EnumOrder.FindIndex(v => v.Name == previous) + 1;
                if (at <= 0 && !first || at >= type.EnumOrder.Count) return NilOne(L);
                PushText(L, type.EnumOrder[at].Name);
                lua_pushinteger(L, type.EnumOrder[at].Number);
                return 2;
            }
            // Relies on f.Index being the field's position in type.Fields. A previous field at
            // index 0 leads to 1, and an unknown name leads to Fields.Length, which ends the walk.
            int i = first ? 0 : type.FieldsByName.TryGetValue(previous!, out var f) ? f.Index + 1 : type.Fields.Length;
            return i < type.Fields.Length ? PushField(L, schema, type, type.Fields[i]) : NilOne(L);
        }
        catch (Exception e)
        {
            return Nil(L, "pb.fields: " + e.Message);
        }
    }

    private static int NilOne(IntPtr L)
    {
        lua_pushnil(L);
        return 1;
    }

    // name, number, type, default, label, oneof name, oneof index (from 1)
    private static int PushField(IntPtr L, PbSchema schema, PbType owner, PbField f)
    {
        PushText(L, f.Name);
        lua_pushinteger(L, f.Number);
        PushText(L, f.TypeLabel);
        // && binds before ||, so a repeated field gets nil whatever its default text, while a
        // singular one gets nil when it declares no default and its type has ImplicitDefaults
        // false.
        if (f.DefaultText is null && owner.ImplicitDefaults == false || f.Repeated) lua_pushnil(L);
        else
        {
            var decoder = PbDecoder.Acquire();
            try
            {
                // PushDefault has to leave one value, as the nil branch does, or the label would
                // move and the counts 5 and 7 below would be wrong.
                decoder.WithSchema(schema).PushDefault(L, f, owner);
            }
            finally
            {
                decoder.Release();
            }
        }
        PushText(L, f.Label);
        // Outside a real oneof the result stops after the label. OneofIndex is -1 just when
        // OneofName is null, so the index pushed below starts at 1: the first oneof, index 0, is
        // reported as 1.
        if (f.OneofName is null) return 5;
        PushText(L, f.OneofName);
        lua_pushinteger(L, f.OneofIndex + 1);
        return 7;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumEntry(IntPtr L)
    {
        try
        {
            if (!TryGetString(L, 1, out var name) || Schema(L).Find(name) is not { IsEnum: true } type) return NilOne(L);
            // The lookup runs both ways: a Lua number gives the value's name, text gives its
            // number. A string of digits counts as text and is searched among the names.
            if (lua_type(L, 2) == TNUMBER)
            {
                int isnum;
                long v = lua_tointegerx(L, 2, &isnum);
                // isnum is 0 for a number without an exact integer value, such as 1.5, while 2.0
                // passes as 2. The range check comes before the cast, which would otherwise turn
                // 4294967296 into 0 and name the wrong value.
                if (isnum == 0 || v < int.MinValue || v > int.MaxValue || !type.EnumNames.TryGetValue((int)v, out var valueName)) return NilOne(L);
                PushText(L, valueName);
                return 1;
            }
            if (ToText(L, 2) is { } text && type.EnumValues.TryGetValue(text, out int number))
            {
                lua_pushinteger(L, number);
                return 1;
            }
            return NilOne(L);
        }
        catch (Exception e)
        {
            return Nil(L, "pb.enum: " + e.Message);
        }
    }

    // (name, whether a table or nil was given, that table): the defaults table; "*arr" and "*map" name the
    // metatables given to decoded lists and maps. Returns the table, or nil and a message.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DefaultsEntry(IntPtr L)
    {
        try
        {
            var schema = Schema(L);
            // The wrapper sends false for defaults(name), true and a table for defaults(name, t),
            // and true with nil in slot 3 for defaults(name, nil), which removes the entry.
            bool set = lua_toboolean(L, 2) != 0;
            if (set && lua_type(L, 3) > TNIL && lua_type(L, 3) != TTABLE)
                return Nil(L, "pb.defaults: table or nil expected, got " + RapidJsonModule.TypeName(lua_type(L, 3)));
            if (!TryGetString(L, 1, out var name))
                return Nil(L, "pb.defaults: type name expected, got " + RapidJsonModule.TypeName(lua_type(L, 1)));
            // An upvalue pseudo-index does not shift as values are pushed, so store stays usable
            // throughout.
            int store = UpvalueIndex(3);
            bool list = name.SequenceEqual("*arr"u8) || name.SequenceEqual("*array"u8), map = name.SequenceEqual("*map"u8);
            if (list || map)
            {
                // "*arr" and "*array" are stored under the one key "*arr".
                PushText(L, list ? "*arr" : "*map");
                if (set)
                {
                    // The key is pushed a second time because lua_rawset consumes a key and a
                    // value; the first copy remains for the lua_rawget below, which replaces it
                    // with the stored table or nil.
                    lua_pushvalue(L, -1);
                    lua_pushvalue(L, 3);
                    lua_rawset(L, store);
                    // These flags must change together with the stored entry, since they record on
                    // the schema whether a metatable is present.
                    if (list) schema.ListMetatable = lua_type(L, 3) == TTABLE;
                    else schema.MapMetatable = lua_type(L, 3) == TTABLE;
                }
                lua_rawget(L, store);
                return 1;
            }
            if (schema.Find(name) is not { IsEnum: false } type) return Nil(L, "pb.defaults: type '" + System.Text.Encoding.UTF8.GetString(name) + "' does not exist");
            if (set)
            {
                // The key is the type's FullName rather than the text the script passed, so the
                // entry matches the name kept in CustomDefaults whichever accepted form the script
                // used.
                PushText(L, type.FullName);
                lua_pushvalue(L, 3);
                lua_rawset(L, store);
                if (lua_type(L, 3) == TTABLE) schema.CustomDefaults.Add(type.FullName);
                else schema.CustomDefaults.Remove(type.FullName);
            }
            // A table given earlier is returned itself, so changes a script makes to it stay in
            // force. Without one, or just after removal, a new table is computed below; it is not
            // stored, so changing it does not alter the type's defaults.
            if (schema.CustomDefaults.Contains(type.FullName))
            {
                PushText(L, type.FullName);
                lua_rawget(L, store);
                return 1;
            }
            var decoder = PbDecoder.Acquire().WithSchema(schema);
            try
            {
                lua_createtable(L, 0, type.Fields.Length);
                foreach (var f in type.Fields)
                {
                    // Repeated fields, messages, groups and oneof members are left out of the
                    // computed table, so a script finds no key for them.
                    if (f.Repeated || f.Type is Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message
                            or Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Group || f.OneofName is not null)
                        continue;
                    // Key and then value go above the table, which is therefore at -3 when
                    // lua_rawset pops both.
                    PbNames.Push(L, f);
                    decoder.PushDefault(L, f, type);
                    lua_rawset(L, -3);
                }
                return 1;
            }
            finally
            {
                decoder.Release();
            }
        }
        catch (Exception e)
        {
            return Nil(L, "pb.defaults: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OptionEntry(IntPtr L)
    {
        try
        {
            var schema = Schema(L);
            // Settings live on the schema, so they affect this opened module and persist between
            // calls. Names for the same setting overwrite one another: int64_as_string followed by
            // int64_as_hexstring leaves Hex.
            switch (ToText(L, 1))
            {
                case "enum_as_name": schema.EnumAsName = true; break;
                case "enum_as_value": schema.EnumAsName = false; break;
                case "int64_as_number": schema.Int64Mode = PbSchema.Int64Text.Number; break;
                case "int64_as_string": schema.Int64Mode = PbSchema.Int64Text.Decimal; break;
                case "int64_as_hexstring": schema.Int64Mode = PbSchema.Int64Text.Hex; break;
                case "auto_default_values": schema.Defaults = PbSchema.DefaultsMode.Auto; break;
                case "use_default_values": schema.Defaults = PbSchema.DefaultsMode.Use; break;
                case "no_default_values": schema.Defaults = PbSchema.DefaultsMode.None; break;
                case "decode_default_array": schema.DecodeDefaultArray = true; break;
                case "no_decode_default_array": schema.DecodeDefaultArray = false; break;
                case "encode_default_values": schema.EncodeDefaultValues = true; break;
                case "no_encode_default_values": schema.EncodeDefaultValues = false; break;
                // Also reached when the argument has no text form; other is then null and the
                // message shows empty quotes.
                case var other:
                    return Nil(L, "pb.option: unknown option '" + other + "'");
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return Nil(L, "pb.option: " + e.Message);
        }
    }
}
