/*
 * Turns a Lua table into protobuf wire bytes held in a growing buffer. Encode resets the state and
 * calls Message, which walks the type's fields, fetches their values onto the Lua stack and hands
 * them to Single or Repeated; nested tables come back to Message one level deeper. Scalars end in
 * Scalar or WriteInteger, which write through the small primitives at the bottom. Those methods
 * share buffer, pos, schema and Error, and a false return travels straight up to Encode. A caller
 * takes an instance with Acquire, runs Encode, reads Written or Error, and then calls Release.
 */
using System.Buffers.Binary;
using System.Globalization;
using static Scripting.Modules.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules;

/// <summary>
/// Writes a Lua table as a message of a loaded type: fields in ascending number order (the order the
/// protocol's own encoders use), proto3 fields at their default left out, repeated scalars packed
/// where the field says so, maps as entry messages. Keys of the table that are not fields are ignored.
/// One instance per thread, reused.
/// </summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>
    /// Created on first use in Acquire, because an initializer on a thread-static field would run
    /// for one thread only and leave null on the others.
    /// </summary>
    [ThreadStatic] private static PbEncoder? shared;
    private bool inUse;

    /// <summary>
    /// The thread's instance, or a fresh one while that one is busy: an allocation made here may run a
    /// Lua finalizer that calls the module again.
    /// </summary>
    public static PbEncoder Acquire()
    {
        var instance = shared ??= new PbEncoder();
        // The extra instance is not stored in shared, so it serves one nested call and is then
        // left to the garbage collector.
        if (instance.inUse) instance = new PbEncoder();
        instance.inUse = true;
        return instance;
    }

    /// <summary>
    /// Written must be consumed before this call: once the flag is clear, a later Encode on the
    /// thread can take the same instance and overwrite the buffer.
    /// </summary>
    public void Release() => inUse = false;

    public const int MaxDepth = 100;
    /// <summary>
    /// Caps how many elements of a packed list sit on the Lua stack at once, so a long list does
    /// not need stack space in proportion to its length.
    /// </summary>
    private const int PackedBatch = 64;

    /// <summary>
    /// Replaced only by Ensure, which enlarges it; it keeps its size between calls, so later
    /// messages of similar size need no allocation.
    /// </summary>
    private byte[] buffer = new byte[4096];
    private int pos;
    private PbSchema schema = null!;

    public string Error { get; private set; } = "";

    /// <summary>
    /// A view, not a copy: the next write may change the bytes beneath it or move to a new array.
    /// After a failed Encode it holds only a partial message.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, pos);

    /// <summary>Encodes the table at <paramref name="idx"/> as <paramref name="type"/>.</summary>
    public bool Encode(IntPtr L, int idx, PbType type, PbSchema schema)
    {
        // State left by the previous use is cleared here rather than in Release, so a failed run
        // cannot leak its bytes or its error into the next one.
        this.schema = schema;
        pos = 0;
        Error = "";
        return Message(L, idx, type, 0);
    }

    private bool Fail(string message)
    {
        // Only the first message is kept, since it names the innermost cause. The constant false
        // lets callers write "return Fail(...)".
        if (Error.Length == 0) Error = "pb.encode: " + message;
        return false;
    }

    /// <summary>
    /// The index t must be absolute, because values are pushed above the table while it is read.
    /// Success leaves the stack as it was; failure may leave values behind.
    /// </summary>
    private bool Message(IntPtr L, int t, PbType type, int depth)
    {
        // The outermost table has depth 0, so depth 100 still passes and 101 fails. This also ends
        // the recursion for a table that contains itself.
        if (depth > MaxDepth) return Fail("messages nested deeper than " + MaxDepth + " levels (or a table that contains itself)");
        // Outer levels keep their tables on the stack during recursion, so room has to be
        // requested again at each level.
        if (lua_checkstack(L, 8) == 0) return Fail("out of Lua stack space");
        foreach (var f in type.Fields)
        {
            int vt = PbNames.Get(L, t, f);
            if (vt == TNIL)
            {
                // The lookup leaves one value on the stack even when it is nil, so this path must
                // pop as well.
                Pop(L, 1);
                continue;
            }
            bool ok = f.Repeated ? Repeated(L, f, type, depth) : Single(L, f, type, depth, vt);
            Pop(L, 1);
            if (!ok) return false;
        }
        return true;
    }

    private string Where(PbField f, PbType owner) => "field '" + f.Name + "' of " + owner.FullName;

    private bool Single(IntPtr L, PbField f, PbType owner, int depth, int vt)
    {
        // A field with presence is written even when zero, since leaving it out would read back as
        // "not set".
        bool skipDefault = !f.HasPresence && !schema.EncodeDefaultValues;
        // The common shapes in one read each: a number for a number field, a boolean, a string.
        switch (f.Type)
        {
            case FieldType.Double or FieldType.Float when vt == TNUMBER:
            {
                double d = lua_tonumberx(L, -1, null);
                if (d == 0 && skipDefault) return true;
                Tag(f.Number, f.WireType);
                if (f.Type == FieldType.Double) Fixed64(BitConverter.DoubleToUInt64Bits(d));
                else Fixed32(BitConverter.SingleToUInt32Bits((float)d));
                return true;
            }
            case FieldType.Int32 or FieldType.Int64 or FieldType.Uint32 or FieldType.Uint64 or FieldType.Sint32 or FieldType.Sint64
                or FieldType.Fixed32 or FieldType.Fixed64 or FieldType.Sfixed32 or FieldType.Sfixed64 when vt == TNUMBER:
            {
                int isnum;
                long x = lua_tointegerx(L, -1, &isnum);
                // A float with an integral value converts, so 3.0 is accepted as 3, while 3.5
                // clears isnum and fails.
                if (isnum == 0) return TypeError(f, owner, "integer", vt);
                if (x == 0 && skipDefault) return true;
                Tag(f.Number, f.WireType);
                return WriteInteger(f, owner, x);
            }
            case FieldType.Bool when vt == TBOOLEAN:
            {
                bool b = lua_toboolean(L, -1) != 0;
                if (!b && skipDefault) return true;
                Tag(f.Number, PbWire.Varint);
                Byte(b ? (byte)1 : (byte)0);
                return true;
            }
            case FieldType.String or FieldType.Bytes when vt == TSTRING:
            {
                var bytes = StringBytes(L, -1);
                if (bytes.Length == 0 && skipDefault) return true;
                Tag(f.Number, PbWire.Len);
                Varint((ulong)bytes.Length);
                Bytes(bytes);
                return true;
            }
        }
        // Reached by enums, messages, numbers given as text, and values of the wrong Lua type. The
        // default test comes before the tag because a tag already written would need a value after
        // it.
        if (skipDefault && IsDefault(L, -1, f)) return true;
        if (f.Type == FieldType.Message)
        {
            if (lua_type(L, -1) != TTABLE) return Fail("table expected for " + Where(f, owner) + ", got " + RapidJsonModule.TypeName(lua_type(L, -1)));
            var sub = f.Resolve(schema);
            if (sub is null) return Fail("type '" + f.TypeName + "' of " + Where(f, owner) + " is not loaded");
            Tag(f.Number, PbWire.Len);
            int mark = BeginLength();
            // The value is on top of the stack, and lua_gettop turns that into the absolute index
            // Message needs.
            if (!Message(L, lua_gettop(L), sub, depth + 1)) return false;
            EndLength(mark);
            return true;
        }
        if (f.Type == FieldType.Group) return Fail("groups are not supported (" + Where(f, owner) + ")");
        Tag(f.Number, f.WireType);
        return Scalar(L, -1, f, owner);
    }

    private bool Repeated(IntPtr L, PbField f, PbType owner, int depth)
    {
        if (lua_type(L, -1) != TTABLE) return Fail("table expected for " + Where(f, owner) + ", got " + RapidJsonModule.TypeName(lua_type(L, -1)));
        // Absolute index of the list. The table is also the top of the stack, which the packed
        // branch relies on to locate its elements.
        int list = lua_gettop(L);
        if (f.IsMap(schema)) return Map(L, list, f, owner, depth);
        // The raw length ignores a __len metamethod. A nil hole within that length is not skipped:
        // it fails the type check like any other wrong value.
        long n = (long)lua_rawlen(L, list);
        if (f.Packed)
        {
            // An empty list produces no bytes at all, not a tag with a zero length.
            if (n == 0) return true;
            Tag(f.Number, PbWire.Len);
            int mark = BeginLength();
            // Elements come onto the stack a batch at a time and leave it together.
            for (long from = 1; from <= n; from += PackedBatch)
            {
                int count = (int)Math.Min(PackedBatch, n - from + 1);
                if (lua_checkstack(L, count) == 0) return Fail("out of Lua stack space");
                for (int i = 0; i < count; i++) lua_rawgeti(L, list, from + i);
                for (int i = 0; i < count; i++)
                    if (!Scalar(L, list + 1 + i, f, owner)) return false;
                // Drops the whole batch and makes the list the top again, so the next batch lands
                // at list + 1.
                lua_settop(L, list);
            }
            EndLength(mark);
            return true;
        }
        var sub = f.Type == FieldType.Message ? f.Resolve(schema) : null;
        // Checked before the loop, so an unloaded element type is reported even for an empty list.
        if (f.Type == FieldType.Message && sub is null) return Fail("type '" + f.TypeName + "' of " + Where(f, owner) + " is not loaded");
        if (f.Type == FieldType.Group) return Fail("groups are not supported (" + Where(f, owner) + ")");
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, list, i);
            bool ok;
            if (sub is not null)
            {
                if (lua_type(L, -1) != TTABLE) ok = Fail("table expected in " + Where(f, owner) + ", got " + RapidJsonModule.TypeName(lua_type(L, -1)));
                else
                {
                    Tag(f.Number, PbWire.Len);
                    int mark = BeginLength();
                    ok = Message(L, lua_gettop(L), sub, depth + 1);
                    if (ok) EndLength(mark);
                }
            }
            else
            {
                // Unpacked elements repeat the tag, and zeros are written too: leaving one out
                // would shorten the list and shift its positions.
                Tag(f.Number, f.WireType);
                ok = Scalar(L, -1, f, owner);
            }
            Pop(L, 1);
            if (!ok) return false;
        }
        return true;
    }

    private bool Map(IntPtr L, int map, PbField f, PbType owner, int depth)
    {
        // The null-forgiving mark rests on Repeated having taken this path only after IsMap
        // returned true.
        var entry = f.Resolve(schema)!;
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        if (keyField is null || valueField is null) return Fail("map entry type " + entry.FullName + " lacks its key or value field");
        var valueType = valueField.Type == FieldType.Message ? valueField.Resolve(schema) : null;
        if (valueField.Type == FieldType.Message && valueType is null) return Fail("type '" + valueField.TypeName + "' of " + Where(f, owner) + " is not loaded");
        lua_pushnil(L);
        // lua_next leaves the key at -2 and the value at -1. Its order is unspecified, so the
        // entries of equal tables may come out in different orders.
        while (lua_next(L, map) != 0)
        {
            Tag(f.Number, PbWire.Len);
            int mark = BeginLength();
            Tag(1, keyField.WireType);
            // Scalar checks the Lua type before reading text, so a numeric key is never converted
            // to a string in place, which would confuse lua_next. Key and value are written even
            // at their defaults.
            if (!Scalar(L, -2, keyField, entry)) return false;
            if (valueType is not null)
            {
                if (lua_type(L, -1) != TTABLE) return Fail("table expected for a value of " + Where(f, owner));
                Tag(2, PbWire.Len);
                int inner = BeginLength();
                if (!Message(L, lua_gettop(L), valueType, depth + 1)) return false;
                EndLength(inner);
            }
            else
            {
                Tag(2, valueField.WireType);
                if (!Scalar(L, -1, valueField, entry)) return false;
            }
            EndLength(mark);
            // Removes the value only; the key must stay, as lua_next continues from it.
            Pop(L, 1);
        }
        return true;
    }

    /// <summary>
    /// The type of the Lua value picks the test. Text given for a number field is not parsed here,
    /// so "0" counts as non-default and is written; an enum name counts as default when it maps to
    /// 0.
    /// </summary>
    private bool IsDefault(IntPtr L, int idx, PbField f)
    {
        switch (lua_type(L, idx))
        {
            case TBOOLEAN: return lua_toboolean(L, idx) == 0;
            case TNUMBER: return lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) == 0 : lua_tonumberx(L, idx, null) == 0;
            case TSTRING:
                if (f.Type is FieldType.String or FieldType.Bytes) return lua_rawlen(L, idx) == 0;
                if (f.Type == FieldType.Enum && f.Resolve(schema) is { } e && TryGetString(L, idx, out var name))
                    return e.EnumValues.TryGetValue(System.Text.Encoding.UTF8.GetString(name), out int v) && v == 0;
                return false;
            default: return false;
        }
    }

    /// <summary>
    /// Writes the bare value without a tag or a default check, which lets single fields, packed
    /// lists, repeated elements and map entries share it.
    /// </summary>
    private bool Scalar(IntPtr L, int idx, PbField f, PbType owner)
    {
        int lt = lua_type(L, idx);
        switch (f.Type)
        {
            case FieldType.Double:
                if (lt != TNUMBER) return TypeError(f, owner, "number", lt);
                Fixed64(BitConverter.DoubleToUInt64Bits(lua_tonumberx(L, idx, null)));
                return true;
            case FieldType.Float:
                if (lt != TNUMBER) return TypeError(f, owner, "number", lt);
                Fixed32(BitConverter.SingleToUInt32Bits((float)lua_tonumberx(L, idx, null)));
                return true;
            case FieldType.Bool:
                if (lt != TBOOLEAN) return TypeError(f, owner, "boolean", lt);
                Byte(lua_toboolean(L, idx) != 0 ? (byte)1 : (byte)0);
                return true;
            case FieldType.String:
            case FieldType.Bytes:
            {
                if (lt != TSTRING) return TypeError(f, owner, "string", lt);
                TryGetString(L, idx, out var s);
                Varint((ulong)s.Length);
                Bytes(s);
                return true;
            }
            case FieldType.Enum:
            {
                long v;
                if (lt == TSTRING)
                {
                    TryGetString(L, idx, out var name);
                    var e = f.Resolve(schema);
                    if (e is null) return Fail("enum type '" + f.TypeName + "' of " + Where(f, owner) + " is not loaded");
                    string text = System.Text.Encoding.UTF8.GetString(name);
                    // A declared name is tried first; only an unknown text starting with '#' is
                    // read as a number.
                    if (e.EnumValues.TryGetValue(text, out int number)) v = number;
                    // "#5" names the value by number, as 64-bit text does.
                    else if (name.Length > 1 && name[0] == '#' && Integer(L, idx, lt, out v))
                    {
                        if (v < int.MinValue || v > int.MaxValue) return Fail("enum name or 32-bit number expected for " + Where(f, owner));
                    }
                    else return Fail("'" + text + "' is not a value of " + e.FullName + " (" + Where(f, owner) + ")");
                }
                else if (!Integer(L, idx, lt, out v) || v < int.MinValue || v > int.MaxValue)
                    return Fail("enum name or 32-bit number expected for " + Where(f, owner));
                // The long is sign-extended, so a negative enum number takes ten bytes.
                Varint((ulong)v);
                return true;
            }
        }
        if (!Integer(L, idx, lt, out long x)) return TypeError(f, owner, "integer", lt);
        return WriteInteger(f, owner, x);
    }

    /// <summary>
    /// Expects the tag to be written already, or the packed length to be open. Range failures come
    /// after that point, which is harmless only because the whole encode is then abandoned.
    /// </summary>
    private bool WriteInteger(PbField f, PbType owner, long x)
    {
        switch (f.Type)
        {
            case FieldType.Int32:
                // The upper bound is that of uint, so a 32-bit pattern given as unsigned is
                // accepted: 4294967295 becomes -1 and is written sign-extended in ten bytes.
                if (x < int.MinValue || x > uint.MaxValue) return Range(f, owner, x);
                Varint((ulong)(long)(int)x);
                return true;
            case FieldType.Uint32:
                // Negative values down to int.MinValue wrap, so -1 is written as 4294967295 in
                // five bytes.
                if (x < int.MinValue || x > uint.MaxValue) return Range(f, owner, x);
                Varint((uint)x);
                return true;
            case FieldType.Sint32:
                if (x < int.MinValue || x > int.MaxValue) return Range(f, owner, x);
                // Zigzag puts the sign in the lowest bit to keep small negatives short: 0, -1, 1,
                // -2 become 0, 1, 2, 3.
                Varint((uint)(((int)x << 1) ^ ((int)x >> 31)));
                return true;
            case FieldType.Fixed32:
            case FieldType.Sfixed32:
                if (x < int.MinValue || x > uint.MaxValue) return Range(f, owner, x);
                Fixed32((uint)x);
                return true;
            case FieldType.Int64:
            case FieldType.Uint64:
                Varint((ulong)x);
                return true;
            case FieldType.Sint64:
                Varint((ulong)((x << 1) ^ (x >> 63)));
                return true;
            default: // Fixed64, Sfixed64
                Fixed64((ulong)x);
                return true;
        }
    }

    // Integers, floats with an integral value, and decimal or hexadecimal text (with an optional '#', as the
    // int64_as_string and int64_as_hexstring options give them: "#-12", "#0x7FF"); unsigned 64-bit values
    // above the signed range wrap as in Lua.
    internal static bool Integer(IntPtr L, int idx, int lt, out long v)
    {
        v = 0;
        if (lt == TNUMBER)
        {
            int isnum;
            v = lua_tointegerx(L, idx, &isnum);
            return isnum != 0;
        }
        if (lt != TSTRING) return false;
        TryGetString(L, idx, out var s);
        return ParseInteger(s, out v);
    }

    internal static bool ParseInteger(ReadOnlySpan<byte> s, out long v)
    {
        // "#-12" loses its '#' and parses as -12; "#0x7FF" takes the hexadecimal branch and gives
        // 2047.
        v = 0;
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        bool negative = s.Length > 0 && s[0] == '-';
        var digits = negative ? s[1..] : s;
        // OR with 0x20 accepts 'X' as well as 'x', and the length test demands at least one digit
        // after the prefix.
        if (digits.Length > 2 && digits[0] == '0' && (digits[1] | 0x20) == 'x')
        {
            if (!ulong.TryParse(digits[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong h)) return false;
            // A negative magnitude may reach 2^63, which negates to long.MinValue; anything larger
            // would not fit. Without a sign all 64 bits are allowed, so 0xFFFFFFFFFFFFFFFF yields
            // -1.
            if (negative && h > 1UL << 63) return false;
            v = negative ? (long)(0 - h) : (long)h;
            return true;
        }
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v)) return true;
        // Only unsigned text above long.MaxValue can succeed here: "18446744073709551615" becomes
        // -1.
        if (ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u))
        {
            v = (long)u;
            return true;
        }
        return false;
    }

    private bool TypeError(PbField f, PbType owner, string expected, int got) =>
        Fail(expected + " expected for " + Where(f, owner) + ", got " + RapidJsonModule.TypeName(got));

    private bool Range(PbField f, PbType owner, long x) =>
        Fail(x.ToString(CultureInfo.InvariantCulture) + " is out of range for " + PbField.ScalarName(f.Type) + " " + Where(f, owner));

    private void Ensure(int n)
    {
        // Doubling keeps repeated small writes cheap, and pos + n covers one large write: at pos
        // 4000 in 4096 bytes, 10000 more gives 14000. The array may be replaced, so positions are
        // kept as offsets, not as spans.
        if (buffer.Length - pos < n) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, pos + n));
    }

    /// <summary>
    /// Field number 1 with wire type 2 gives the single byte 0x0A.
    /// </summary>
    private void Tag(int number, int wire) => Varint(((ulong)(uint)number << 3) | (uint)wire);

    private void Byte(byte b)
    {
        Ensure(1);
        buffer[pos++] = b;
    }

    private void Varint(ulong v)
    {
        // Ten bytes hold any 64-bit value at seven bits each, so one check covers the loop. For
        // example, 300 is written as AC 02.
        Ensure(10);
        while (v >= 0x80)
        {
            buffer[pos++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[pos++] = (byte)v;
    }

    private void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(pos), v);
        pos += 4;
    }

    private void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(pos), v);
        pos += 8;
    }

    private void Bytes(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length);
        s.CopyTo(buffer.AsSpan(pos));
        pos += s.Length;
    }

    // A length prefix is reserved as one byte and widened afterwards if the content needs more.
    private int BeginLength()
    {
        Ensure(1);
        // Returns the offset of the reserved byte for EndLength. Pairs must nest, with the inner
        // one closed before the outer, because the outer length is measured from the final pos.
        return pos++;
    }

    private void EndLength(int mark)
    {
        int length = pos - mark - 1;
        int size = VarintSize((uint)length);
        if (size > 1)
        {
            Ensure(size - 1);
            // For 300 bytes of content the prefix needs two bytes, so the content moves up by one
            // and pos follows. BlockCopy handles the overlapping ranges, and marks of enclosing
            // messages lie before this one, so they stay valid.
            Buffer.BlockCopy(buffer, mark + 1, buffer, mark + size, length);
            pos += size - 1;
        }
        int at = mark;
        uint v = (uint)length;
        while (v >= 0x80)
        {
            buffer[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[at] = (byte)v;
    }

    /// <summary>
    /// Each byte carries seven bits, so 127 fits in one and 128 needs two.
    /// </summary>
    private static int VarintSize(uint v) => v < 1 << 7 ? 1 : v < 1 << 14 ? 2 : v < 1 << 21 ? 3 : v < 1 << 28 ? 4 : 5;
}
