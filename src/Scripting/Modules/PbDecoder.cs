using System.Buffers.Binary;
using System.Globalization;
using static Scripting.Modules.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules;

/// <summary>
/// Reads the wire bytes of a message of a loaded type into a Lua table. Unknown fields and fields of an
/// unexpected wire type are skipped, repeated scalars are read packed or unpacked, a message field seen
/// twice is merged. Malformed bytes stop the read with a message naming the byte offset and field.
/// </summary>
internal sealed unsafe class PbDecoder
{
    /// <summary>
    /// One instance per thread, so the cursor fields need no locking.
    /// </summary>
    [ThreadStatic] private static PbDecoder? shared;
    private bool inUse;

    /// <summary>
    /// The thread's instance, or a fresh one while that one is busy: an allocation made here may run a
    /// Lua finalizer that calls the module again.
    /// </summary>
    public static PbDecoder Acquire()
    {
        var instance = shared ??= new PbDecoder();
        // The extra instance is not stored in shared, so the outer decode keeps its own cursor and
        // the extra one is garbage once its caller is done.
        if (instance.inUse) instance = new PbDecoder();
        instance.inUse = true;
        return instance;
    }

    /// <summary>
    /// Must follow each Acquire. If it is left out, the thread's shared instance stays busy and
    /// later calls to Acquire allocate a new one each time.
    /// </summary>
    public void Release() => inUse = false;

    /// <summary>
    /// Bounds the recursion of Message and of nested groups in Skip. The outermost message is depth
    /// 0, so depth 100 is still read and depth 101 fails.
    /// </summary>
    public const int MaxDepth = 100;

    private PbSchema schema = null!;
    /// <summary>
    /// Valid only while Decode holds the input pinned; Decode clears it afterwards. Reads through
    /// it have no bounds check of their own, so each reader compares pos with its end first.
    /// </summary>
    private byte* data;
    private int length;
    /// <summary>
    /// The next unread byte, as an offset from the start of the whole input even inside nested
    /// messages, which is why error offsets need no adjusting.
    /// </summary>
    private int pos;

    /// <summary>
    /// Empty after a successful Decode, because each Decode resets it before reading.
    /// </summary>
    public string Error { get; private set; } = "";

    /// <summary>Points the default-value helpers at a schema outside a decode.</summary>
    public PbDecoder WithSchema(PbSchema schema)
    {
        // PushDefault and FillDefaults read the schema from this field, so it has to be set before
        // either is called without a decode.
        this.schema = schema;
        return this;
    }

    /// <summary>Decodes into the table on top of the stack.</summary>
    public bool Decode(IntPtr L, ReadOnlySpan<byte> bytes, PbType type, PbSchema schema, bool fresh)
    {
        this.schema = schema;
        Error = "";
        fixed (byte* p = bytes)
        {
            data = p;
            length = bytes.Length;
            pos = 0;
            seenUsed = 0;
            // One check for the deepest nesting allowed, so no level has to ask again.
            if (lua_checkstack(L, SlotsPerLevel * (MaxDepth + 2)) == 0) return Fail("out of Lua stack space", type);
            bool ok = Message(L, lua_gettop(L), type, bytes.Length, 0, fresh);
            data = null;
            return ok;
        }
    }

    /// <summary>
    /// Returns false so that callers can write "return Fail(...)". A negative at means the current
    /// pos; callers pass a saved offset when the cursor has already moved past the start of the bad
    /// item. Callers further out only pass the false on, so the innermost message survives.
    /// </summary>
    private bool Fail(string what, PbType type, PbField? field = null, int at = -1)
    {
        Error = "pb.decode: " + what + " at byte offset " + (at < 0 ? pos : at)
            + (field is null ? " in " + type.FullName : " in field '" + field.Name + "' of " + type.FullName);
        return false;
    }

    // Stack slots one nesting level may hold at once (its table, a key, a value, a list, a map entry's three).
    private const int SlotsPerLevel = 8;

    private bool Message(IntPtr L, int t, PbType type, int end, int depth, bool fresh)
    {
        if (depth > MaxDepth) return Fail("messages nested deeper than " + MaxDepth + " levels", type);
        // Fields read here are marked, so defaults go only where nothing was read; a table that
        // already held values (a merge, or the caller's) is asked field by field instead.
        // The marks come from a pool kept across decodes (a stackalloc here would keep the method out
        // of the JIT's profile-guided tier).
        int words = (type.Fields.Length + 63) >> 6;
        int mark = seenUsed;
        if (seenPool.Length < mark + words) Array.Resize(ref seenPool, Math.Max(seenPool.Length * 2, mark + words));
        seenUsed = mark + words;
        var seen = seenPool.AsSpan(mark, words);
        seen.Clear();
        // (No try here: a native call in a try region is not inlined. A decode that throws starts the pool again.)
        bool ok = MessageFields(L, t, type, end, depth, fresh, seen);
        seenUsed = mark;
        return ok;
    }

    private ulong[] seenPool = new ulong[64];
    private int seenUsed;

    private bool MessageFields(IntPtr L, int t, PbType type, int end, int depth, bool fresh, Span<ulong> seen)
    {
        if (!fresh)
        {
            lua_pushnil(L);
            fresh = lua_next(L, t) == 0;
            if (!fresh) Pop(L, 2);
        }
        // The elements of a repeated field come one after another: its list stays on the stack while they do.
        PbField? run = null;
        int runList = 0;
        long runCount = 0;
        while (pos < end)
        {
            int tagAt = pos;
            if (!Varint(end, out ulong tag)) return Fail("a truncated field tag", type, null, tagAt);
            int wire = (int)(tag & 7);
            ulong number = tag >> 3;
            if (number == 0 || number > int.MaxValue) return Fail("an invalid field number", type, null, tagAt);
            var f = type.FieldByNumber((int)number);
            if (f is null)
            {
                if (!Skip(wire, (int)number, end, depth)) return Fail("a malformed unknown field " + number, type, null, tagAt);
                continue;
            }
            if (run is not null && run != f)
            {
                Pop(L, 1);
                run = null;
            }
            ulong bit = 1UL << f.Index;
            bool seenBefore = (seen[f.Index >> 6] & bit) != 0;
            seen[f.Index >> 6] |= bit;
            bool ok, skipped = false;
            if (f.Repeated)
            {
                if (wire == f.WireType && !f.IsMap(schema))
                {
                    if (run is null)
                    {
                        bool existed = ListFor(L, t, f, wire == PbWire.Len ? RunLength(tag, end) : 4, absent: fresh && !seenBefore);
                        run = f;
                        runList = lua_gettop(L);
                        runCount = existed ? (long)lua_rawlen(L, runList) : 0;
                    }
                    ok = Value(L, f, type, end, depth);
                    if (ok) lua_rawseti(L, runList, ++runCount);
                }
                else if (wire != PbWire.Len) ok = SkipField(wire, f, type, end, depth, out skipped);
                else if (f.IsMap(schema)) ok = MapEntry(L, t, f, type, end, depth);
                else if (f.IsScalarPackable) ok = Packed(L, t, f, type, end, absent: fresh && !seenBefore);
                else ok = SkipField(wire, f, type, end, depth, out skipped);
            }
            else if (wire != f.WireType) ok = SkipField(wire, f, type, end, depth, out skipped);
            else
            {
                PbNames.Push(L, f);
                if (f.Type == FieldType.Message)
                {
                    // A message field seen again merges into the table already read (or given).
                    bool merge = seenBefore || !fresh;
                    if (merge)
                    {
                        lua_pushvalue(L, -1);
                        if (lua_rawget(L, t) != TTABLE)
                        {
                            Pop(L, 1);
                            merge = false;
                        }
                    }
                    if (!merge) NewTable(L, 0, f.Resolve(schema)?.Fields.Length ?? 0);
                    ok = SubMessage(L, f, type, end, depth, fresh: !merge);
                }
                else ok = (f.WireType == PbWire.Varint ? VarintScalar(L, f, end) : FloatScalar(L, f, end)) || Value(L, f, type, end, depth);
                if (!ok) return false;
                lua_rawset(L, t);
                if (f.OneofNameBytes is not null)
                {
                    // Setting one member of a oneof clears the member set before it.
                    PbNames.Push(L, f.OneofNameId, f.OneofNameBytes);
                    if (lua_rawget(L, t) == TSTRING && TryGetString(L, -1, out var previous) && !previous.SequenceEqual(f.NameBytes))
                    {
                        lua_pushnil(L);
                        lua_rawset(L, t);
                    }
                    else Pop(L, 1);
                    PbNames.Push(L, f.OneofNameId, f.OneofNameBytes);
                    PbNames.Push(L, f);
                    lua_rawset(L, t);
                }
            }
            if (!ok) return false;
            if (skipped && !seenBefore) seen[f.Index >> 6] &= ~bit;
        }
        if (run is not null) Pop(L, 1);
        if (pos != end) return Fail("a field that runs past the end of its message", type);
        FillDefaults(L, t, type, fresh ? seen : default);
        return true;
    }

    // How many elements of a length-delimited repeated field follow one another from here (the one whose
    // tag was just read included), so its list is made at its size; stops at anything unexpected.
    private int RunLength(ulong tag, int end)
    {
        int count = 0, p = pos;
        while (count < 1 << 16)
        {
            ulong n = 0;
            int shift = 0;
            while (p < end && shift < 35)
            {
                byte b = data[p++];
                n |= (ulong)(b & 0x7F) << shift;
                shift += 7;
                if (b < 0x80) break;
            }
            if (n > (ulong)(end - p)) break;
            p += (int)n;
            count++;
            // The next tag, if it is the same one.
            ulong next = 0;
            shift = 0;
            while (p < end && shift < 35)
            {
                byte b = data[p++];
                next |= (ulong)(b & 0x7F) << shift;
                shift += 7;
                if (b < 0x80) break;
            }
            if (next != tag) break;
        }
        return Math.Max(count, 1);
    }

    private bool SkipField(int wire, PbField f, PbType type, int end, int depth, out bool skipped)
    {
        skipped = true;
        // Fail runs only when Skip returns false and itself returns false, so this one expression
        // both skips and reports.
        return Skip(wire, f.Number, end, depth) || Fail("a malformed field of an unexpected wire type", type, f);
    }

    /// <summary>Gets or makes the list (or map) of a repeated field, leaving it on top; false when it was made here (and so is empty).</summary>
    /// <param name="absent">The field is known not to be in the table (an empty one, and not read before), so it is not looked up.</param>
    private bool ListFor(IntPtr L, int t, PbField f, int size = 4, bool map = false, bool absent = false)
    {
        if (!absent)
        {
            PbNames.Push(L, f);
            if (lua_rawget(L, t) == TTABLE) return true;
            Pop(L, 1);
        }
        NewList(L, size, map);
        PbNames.Push(L, f);
        lua_pushvalue(L, -2);
        lua_rawset(L, t);
        return false;
    }

    private void NewList(IntPtr L, int size, bool map)
    {
        if (map) NewTable(L, 0, size);
        else NewTable(L, size, 0);
        if (map ? schema.MapMetatable : schema.ListMetatable)
        {
            GetField(L, UpvalueIndex(3), map ? "*map"u8 : "*arr"u8);
            if (lua_type(L, -1) == TTABLE) lua_setmetatable(L, -2);
            else Pop(L, 1);
        }
    }

    private bool Packed(IntPtr L, int t, PbField f, PbType type, int end, bool absent)
    {
        int at = pos;
        if (!Length(end, out int n)) return Fail("a packed list longer than its message", type, f, at);
        int stop = pos + n;
        bool existed = ListFor(L, t, f, PackedCount(f, pos, stop), absent: absent);
        int list = lua_gettop(L);
        long count = existed ? (long)lua_rawlen(L, list) : 0;
        while (pos < stop)
        {
            if (!(f.WireType == PbWire.Varint ? VarintScalar(L, f, stop) : FloatScalar(L, f, stop)) && !Value(L, f, type, stop, 0)) return false;
            lua_rawseti(L, list, ++count);
        }
        Pop(L, 1);
        return true;
    }

    // How many values a packed run holds, so a new list is made at its size.
    private int PackedCount(PbField f, int from, int stop)
    {
        // Only a size hint: seven bytes of fixed32 count as one, and the three left over are
        // reported by Value as truncated.
        switch (f.WireType)
        {
            case PbWire.Fixed32: return (stop - from) / 4;
            case PbWire.Fixed64: return (stop - from) / 8;
            default:
                // A varint's last byte is the one below 0x80, so counting those counts values: the
                // bytes 01 96 01 hold two, 1 and 150.
                int count = 0;
                for (int i = from; i < stop; i++)
                    if (data[i] < 0x80) count++;
                return count;
        }
    }

    private bool SubMessage(IntPtr L, PbField f, PbType type, int end, int depth, bool fresh)
    {
        var sub = f.Resolve(schema);
        if (sub is null) return Fail("type '" + f.TypeName + "' is not loaded", type, f);
        int at = pos;
        if (!Length(end, out int n)) return Fail("a message longer than its container", type, f, at);
        return Message(L, lua_gettop(L), sub, pos + n, depth + 1, fresh);
    }

    private bool MapEntry(IntPtr L, int t, PbField f, PbType type, int end, int depth)
    {
        var entry = f.Resolve(schema)!;
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        int at = pos;
        if (!Length(end, out int n)) return Fail("a map entry longer than its message", type, f, at);
        int stop = pos + n;
        if (keyField is null || valueField is null) return Fail("map entry type " + entry.FullName + " lacks its key or value field", type, f);
        ListFor(L, t, f, 0, map: true);
        int map = lua_gettop(L);
        int keySlot = map + 1, valueSlot = map + 2;
        lua_pushnil(L);
        lua_pushnil(L);
        while (pos < stop)
        {
            int tagAt = pos;
            if (!Varint(stop, out ulong tag)) return Fail("a truncated field tag", entry, null, tagAt);
            int wire = (int)(tag & 7);
            ulong number = tag >> 3;
            var which = number == 1 ? keyField : number == 2 ? valueField : null;
            if (which is null || wire != which.WireType)
            {
                if (number == 0 || !Skip(wire, (int)Math.Min(number, int.MaxValue), stop, depth)) return Fail("a malformed map entry", type, f, tagAt);
                continue;
            }
            int slot = number == 1 ? keySlot : valueSlot;
            if (which.Type == FieldType.Message)
            {
                bool made = lua_type(L, slot) != TTABLE;
                if (made)
                {
                    NewTable(L, 0, which.Resolve(schema)?.Fields.Length ?? 0);
                    lua_copy(L, -1, slot);
                    Pop(L, 1);
                }
                lua_pushvalue(L, slot);
                if (!SubMessage(L, which, entry, stop, depth, made)) return false;
                Pop(L, 1);
                continue;
            }
            if (!Value(L, which, entry, stop, depth)) return false;
            lua_copy(L, -1, slot);
            Pop(L, 1);
        }
        if (pos != stop) return Fail("a map entry that runs past its end", type, f);
        if (lua_type(L, keySlot) == TNIL) PushDefault(L, keyField, entry);
        else lua_pushvalue(L, keySlot);
        // A hand-made descriptor can give a map a key Lua cannot index by (a message, a NaN double);
        // setting it would raise a Lua error through this managed frame.
        if (lua_type(L, -1) == TNIL || lua_type(L, -1) == TNUMBER && lua_isinteger(L, -1) == 0 && double.IsNaN(lua_tonumberx(L, -1, null)))
            return Fail("a map key that cannot be a table key", type, f);
        if (lua_type(L, valueSlot) == TNIL)
        {
            if (valueField.Type == FieldType.Message)
            {
                NewTable(L, 0, 0);
                var sub = valueField.Resolve(schema);
                if (sub is not null) FillDefaults(L, lua_gettop(L), sub, default);
            }
            else PushDefault(L, valueField, entry);
        }
        else lua_pushvalue(L, valueSlot);
        lua_rawset(L, map);
        lua_settop(L, map - 1);
        return true;
    }

    /// <summary>Reads one scalar of the field's type and pushes it.</summary>
    private bool Value(IntPtr L, PbField f, PbType type, int end, int depth)
    {
        int at = pos;
        switch (f.Type)
        {
            case FieldType.Double:
            {
                if (end - pos < 8) return Fail("a truncated double", type, f, at);
                lua_pushnumber(L, BitConverter.UInt64BitsToDouble(BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(data + pos, 8))));
                pos += 8;
                return true;
            }
            case FieldType.Float:
            {
                if (end - pos < 4) return Fail("a truncated float", type, f, at);
                lua_pushnumber(L, BitConverter.UInt32BitsToSingle(BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(data + pos, 4))));
                pos += 4;
                return true;
            }
            case FieldType.Fixed32:
            case FieldType.Sfixed32:
            {
                if (end - pos < 4) return Fail("a truncated fixed32", type, f, at);
                uint v = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(data + pos, 4));
                pos += 4;
                lua_pushinteger(L, f.Type == FieldType.Fixed32 ? v : (int)v);
                return true;
            }
            case FieldType.Fixed64:
            case FieldType.Sfixed64:
            {
                if (end - pos < 8) return Fail("a truncated fixed64", type, f, at);
                PushInt64(L, (long)BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(data + pos, 8)), f.Type == FieldType.Fixed64);
                pos += 8;
                return true;
            }
            case FieldType.String:
            case FieldType.Bytes:
            {
                if (!Length(end, out int n)) return Fail("a string longer than its message", type, f, at);
                PushString(L, data + pos, (nuint)n);
                pos += n;
                return true;
            }
            case FieldType.Message:
                NewTable(L, 0, f.Resolve(schema)?.Fields.Length ?? 0);
                return SubMessage(L, f, type, end, depth, fresh: true);
            case FieldType.Group:
                return Fail("groups are not supported", type, f, at);
        }
        if (!Varint(end, out ulong x)) return Fail("a truncated varint", type, f, at);
        switch (f.Type)
        {
            case FieldType.Int32: lua_pushinteger(L, (int)x); break;
            case FieldType.Uint32: lua_pushinteger(L, (uint)x); break;
            case FieldType.Sint32: { uint u = (uint)x; lua_pushinteger(L, (int)(u >> 1) ^ -(int)(u & 1)); break; }
            case FieldType.Int64: PushInt64(L, (long)x, false); break;
            case FieldType.Uint64: PushInt64(L, (long)x, true); break;
            case FieldType.Sint64: PushInt64(L, (long)(x >> 1) ^ -(long)(x & 1), false); break;
            case FieldType.Bool: lua_pushboolean(L, x != 0 ? 1 : 0); break;
            case FieldType.Enum: PushEnum(L, f, (int)x); break;
            default: return Fail("an unsupported field type", type, f, at);
        }
        return true;
    }

    /// <summary>
    /// The varint scalars (most fields) read here without a call, as <see cref="Value"/> reads them; false,
    /// with nothing read, for a truncated varint or another type, which <see cref="Value"/> then reports.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool VarintScalar(IntPtr L, PbField f, int end)
    {
        int at = pos;
        if (!Varint(end, out ulong x))
        {
            pos = at;
            return false;
        }
        switch (f.Type)
        {
            case FieldType.Int32: lua_pushinteger(L, (int)x); return true;
            case FieldType.Uint32: lua_pushinteger(L, (uint)x); return true;
            case FieldType.Sint32: { uint u = (uint)x; lua_pushinteger(L, (int)(u >> 1) ^ -(int)(u & 1)); return true; }
            case FieldType.Int64: PushInt64(L, (long)x, false); return true;
            case FieldType.Uint64: PushInt64(L, (long)x, true); return true;
            case FieldType.Sint64: PushInt64(L, (long)(x >> 1) ^ -(long)(x & 1), false); return true;
            case FieldType.Bool: lua_pushboolean(L, x != 0 ? 1 : 0); return true;
            default:
                pos = at;
                return false;
        }
    }

    /// <summary>Floats and doubles read here without a call; false, with nothing read, for anything else.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool FloatScalar(IntPtr L, PbField f, int end)
    {
        if (f.Type == FieldType.Float && end - pos >= 4)
        {
            lua_pushnumber(L, BitConverter.UInt32BitsToSingle(BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(data + pos, 4))));
            pos += 4;
            return true;
        }
        if (f.Type == FieldType.Double && end - pos >= 8)
        {
            lua_pushnumber(L, BitConverter.UInt64BitsToDouble(BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(data + pos, 8))));
            pos += 8;
            return true;
        }
        return false;
    }

    private void PushInt64(IntPtr L, long v, bool unsigned)
    {
        // Only what 32 bits cannot hold becomes text; smaller values stay numbers in every mode.
        if (schema.Int64Mode == PbSchema.Int64Text.Number || (unsigned ? v >= 0 && v <= uint.MaxValue : v >= int.MinValue && v <= uint.MaxValue))
        {
            lua_pushinteger(L, v);
            return;
        }
        PushInt64Text(L, v, unsigned, schema.Int64Mode == PbSchema.Int64Text.Hex);
    }

    public static void PushInt64Text(IntPtr L, long v, bool unsigned, bool hex)
    {
        Span<byte> text = stackalloc byte[24];
        int n = 0;
        text[n++] = (byte)'#';
        bool negative = !unsigned && v < 0;
        ulong magnitude = negative ? (ulong)(-(v + 1)) + 1 : (ulong)v;
        if (negative) text[n++] = (byte)'-';
        if (hex)
        {
            text[n++] = (byte)'0';
            text[n++] = (byte)'x';
        }
        magnitude.TryFormat(text[n..], out int written, hex ? "X" : default, CultureInfo.InvariantCulture);
        PushBytes(L, text[..(n + written)]);
    }

    private void PushEnum(IntPtr L, PbField f, int v)
    {
        if (schema.EnumAsName && f.Resolve(schema) is { } e && e.EnumNameBytes.TryGetValue(v, out var name)) PushBytes(L, name);
        else lua_pushinteger(L, v);
    }

    /// <summary>Pushes a field's default: its declared default (proto2), else the zero of its type.</summary>
    public void PushDefault(IntPtr L, PbField f, PbType owner)
    {
        // Null means that no default was declared, which leads to the zero or empty value of the
        // type.
        string? text = f.DefaultText;
        switch (f.Type)
        {
            case FieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return;
            case FieldType.String:
                PushText(L, text ?? "");
                return;
            case FieldType.Bytes:
                PushBytes(L, text is null ? [] : PbText.Unescape(text));
                return;
            case FieldType.Double:
            case FieldType.Float:
                lua_pushnumber(L, text is null ? 0.0 : PbText.ParseFloat(text));
                return;
            case FieldType.Enum:
            {
                var e = f.Resolve(schema);
                if (e is null)
                {
                    lua_pushinteger(L, 0);
                    return;
                }
                // A declared name that the enum knows wins; otherwise the result is 0 for types
                // with implicit defaults, and the enum's first value for others.
                int v = text is not null && e.EnumValues.TryGetValue(text, out int named) ? named : owner.ImplicitDefaults ? 0 : e.FirstEnumValue;
                PushEnum(L, f, v);
                return;
            }
            case FieldType.Message:
            case FieldType.Group:
                lua_pushnil(L);
                return;
            default:
            {
                bool unsigned = f.Type is FieldType.Uint64 or FieldType.Fixed64;
                long v = 0;
                if (text is not null)
                {
                    // A large unsigned default is kept as the same 64 bits in a long, and the
                    // unsigned flag lets PushInt64 print it correctly.
                    if (unsigned && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u)) v = (long)u;
                    else long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
                }
                // Only 64-bit types go through PushInt64, so 32-bit defaults stay plain integers
                // even when 64-bit values are pushed as strings.
                if (f.Type is FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64 or FieldType.Fixed64 or FieldType.Sfixed64)
                    PushInt64(L, v, unsigned);
                else lua_pushinteger(L, v);
                return;
            }
        }
    }

    /// <summary>Sets the unset scalar fields to their defaults, as the defaults option asks.</summary>
    /// <param name="seen">Fields known to be set, for a table that held nothing else; empty to look each field up.</param>
    public void FillDefaults(IntPtr L, int t, PbType type, ReadOnlySpan<ulong> seen)
    {
        bool fill = schema.Defaults switch
        {
            PbSchema.DefaultsMode.Use => true,
            PbSchema.DefaultsMode.None => false,
            _ => type.ImplicitDefaults,
        };
        if (!fill && !schema.DecodeDefaultArray) return;
        if (fill && schema.CustomDefaults.Count > 0 && schema.CustomDefaults.Contains(type.FullName))
        {
            CopyDefaults(L, t, type);
            fill = false;
            if (!schema.DecodeDefaultArray) return;
        }
        // An absent proto3 list or map reads as empty when defaults are filled in.
        bool lists = schema.DecodeDefaultArray || fill && type.ImplicitDefaults;
        // Fields with presence get a default only when asked for outright; proto2 ones have it anyway.
        bool presence = schema.Defaults == PbSchema.DefaultsMode.Use || !type.ImplicitDefaults;
        if (!seen.IsEmpty)
        {
            // Only the fields not read can want a default: walk those bits alone, in field order.
            var bits = type.DefaultableBits;
            for (int w = 0; w < bits.Length; w++)
            {
                ulong unseen = bits[w] & ~seen[w];
                while (unseen != 0)
                {
                    int index = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(unseen);
                    unseen &= unseen - 1;
                    var f = type.Fields[index];
                    if (f.Repeated)
                    {
                        if (!lists) continue;
                    }
                    else if (!fill || f.HasPresence && !presence)
                        continue;
                    PbNames.Push(L, f);
                    if (f.Repeated) NewList(L, 0, f.IsMap(schema));
                    else PushDefault(L, f, type);
                    lua_rawset(L, t);
                }
            }
            return;
        }
        foreach (var f in type.Defaultable)
        {
            if (f.Repeated)
            {
                if (!lists) continue;
            }
            else if (!fill || f.HasPresence && !presence)
                continue;
            PbNames.Push(L, f);
            if (lua_rawget(L, t) != TNIL)
            {
                Pop(L, 1);
                continue;
            }
            Pop(L, 1);
            PbNames.Push(L, f);
            if (f.Repeated) NewList(L, 0, f.IsMap(schema));
            else PushDefault(L, f, type);
            lua_rawset(L, t);
        }
    }

    // The defaults table a script gave the type (pb.defaults(type, table)) fills what was not read.
    private static void CopyDefaults(IntPtr L, int t, PbType type)
    {
        PushText(L, type.FullName);
        if (lua_rawget(L, UpvalueIndex(3)) != TTABLE)
        {
            Pop(L, 1);
            return;
        }
        int defaults = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, defaults) != 0)
        {
            lua_pushvalue(L, -2);
            if (lua_rawget(L, t) == TNIL)
            {
                Pop(L, 1);
                lua_pushvalue(L, -2);
                lua_rotate(L, -2, 1);
                lua_rawset(L, t);
            }
            else Pop(L, 2);
        }
        Pop(L, 1);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool Varint(int end, out ulong value)
    {
        // Most varints (tags, small numbers) are one byte, and most of the rest two.
        if (pos < end && data[pos] < 0x80)
        {
            value = data[pos++];
            return true;
        }
        if (end - pos >= 2 && data[pos + 1] < 0x80)
        {
            value = (uint)(data[pos] & 0x7F) | (ulong)data[pos + 1] << 7;
            pos += 2;
            return true;
        }
        return VarintLong(end, out value);
    }

    private bool VarintLong(int end, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= end) return false;
            byte b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    private bool Length(int end, out int n)
    {
        n = 0;
        // Compared as unsigned 64-bit before the cast, so a huge length is refused instead of
        // wrapping. An accepted n lies within end - pos, and pos + n cannot overflow.
        if (!Varint(end, out ulong v) || v > (ulong)(end - pos)) return false;
        n = (int)v;
        return true;
    }

    /// <summary>
    /// Moves pos past one field's value without pushing anything. The number matters only for
    /// groups, whose closing tag must carry the same field number.
    /// </summary>
    private bool Skip(int wire, int number, int end, int depth)
    {
        switch (wire)
        {
            case PbWire.Varint:
                return Varint(end, out _);
            case PbWire.Fixed64:
                if (end - pos < 8) return false;
                pos += 8;
                return true;
            case PbWire.Fixed32:
                if (end - pos < 4) return false;
                pos += 4;
                return true;
            case PbWire.Len:
                if (!Length(end, out int n)) return false;
                pos += n;
                return true;
            case PbWire.StartGroup:
                if (depth > MaxDepth) return false;
                while (true)
                {
                    if (!Varint(end, out ulong tag)) return false;
                    int w = (int)(tag & 7);
                    if (w == PbWire.EndGroup) return (tag >> 3) == (ulong)number;
                    // Nested groups recurse one level deeper, so the depth check above also limits
                    // groups inside groups.
                    if (!Skip(w, (int)Math.Min(tag >> 3, int.MaxValue), end, depth + 1)) return false;
                }
            // An end-group tag without its start, or an undefined wire type, has no known length
            // to skip, so the read cannot go on.
            default:
                return false;
        }
    }
}
