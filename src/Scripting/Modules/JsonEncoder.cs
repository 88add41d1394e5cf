using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using static Scripting.Modules.LuaNative;

namespace Scripting.Modules;

/// <summary>
/// Writes a Lua value as JSON, straight into a byte buffer (compact, or indented by 4 as System.Text.Json
/// indents). Integers stay integers, floats are written as <see cref="JsonNumberText"/> says, a table
/// is an array when marked so or when its keys are exactly 1..n, and <c>rapidjson.null</c> writes null. Runs inside encode and dump, whose upvalue 1 is the string "__jsontype".
/// One instance per thread, reused between calls.
/// </summary>
internal sealed unsafe class JsonEncoder
{
    [ThreadStatic] private static JsonEncoder? shared;
    private bool inUse;

    /// <summary>
    /// The thread's instance, or a fresh one while that one is busy: an allocation made here may run a
    /// Lua finalizer that calls the module again.
    /// </summary>
    public static JsonEncoder Acquire()
    {
        // Only the first instance is kept in shared; one made while that is busy serves a single
        // caller and is not stored.
        var instance = shared ??= new JsonEncoder();
        if (instance.inUse) instance = new JsonEncoder();
        instance.inUse = true;
        return instance;
    }

    /// <summary>
    /// Call this only once the bytes from Encode have been used: they lie in this instance's
    /// buffer, which the next user overwrites. Without the call, the shared instance stays busy and
    /// later calls on the thread allocate a new one each time.
    /// </summary>
    public void Release() => inUse = false;

    // The escaping System.Text.Json's writer would apply (control characters, quote, backslash, and what
    // is not valid text), so the output stays the same whichever path a string takes.
    private static readonly JavaScriptEncoder Escaper = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    // The ASCII bytes the escaper leaves alone, asked of it once: short strings are checked by this table,
    // which beats the escaper's vector search below a few dozen bytes.
    private static readonly bool[] PlainAscii = BuildPlainAscii();

    private static bool[] BuildPlainAscii()
    {
        var plain = new bool[128];
        Span<byte> one = stackalloc byte[1];
        for (int b = 0; b < 128; b++)
        {
            one[0] = (byte)b;
            plain[b] = Escaper.FindFirstCharacterToEncodeUtf8(one) < 0;
        }
        return plain;
    }

    private byte[] buffer = new byte[1 << 16];
    private int length;
    private bool sortKeys;
    private bool emptyAsArray;
    private bool prettyOn;
    private int maxDepth = RapidJsonModule.MaxDepth;
    private Entry[] entries = new Entry[64];
    private int entryCount;
    private byte[] keyScratch = new byte[256];
    private int keyScratchUsed;

    /// <summary>
    /// Meaningful only after Encode returned false; a later success does not clear it.
    /// </summary>
    public string Error { get; private set; } = "";

    private JsonEncoder()
    {
    }

    /// <summary>
    /// One key waiting to be sorted. A null Key marks a number key, whose text is found by offset
    /// because keyScratch may be replaced by a larger array.
    /// </summary>
    private struct Entry
    {
        public byte* Key;       // a string key's own bytes (kept alive by the table) ...
        public int ScratchAt;   // ... or a number key written into keyScratch
        public int Length;
        public int StackSlot;   // where the value waits on the Lua stack
    }

    /// <summary>Encodes the value at <paramref name="valueIdx"/> with the option table at <paramref name="optionIdx"/>; the bytes stay valid until the next call.</summary>
    public bool Encode(IntPtr L, int valueIdx, int optionIdx, out ReadOnlySpan<byte> json)
    {
        json = default;
        if (!ReadOptions(L, optionIdx, out bool prettyOption)) return false;
        prettyOn = prettyOption;
        length = 0;
        entryCount = 0;
        keyScratchUsed = 0;
        if (lua_gettop(L) < valueIdx) lua_settop(L, valueIdx);
        lua_pushvalue(L, valueIdx);
        if (!Value(L, 0)) return false;
        json = buffer.AsSpan(0, length);
        return true;
    }

    private Span<byte> Room(int n)
    {
        if (buffer.Length - length < n) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        return buffer.AsSpan(length);
    }

    private void Byte(byte b)
    {
        if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[length++] = b;
    }

    private void Raw(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Room(bytes.Length));
        length += bytes.Length;
    }

    // Before an element of a container: the comma after the one before, and in pretty output the line
    // break and indent (4 spaces a level) that System.Text.Json's indented writer puts there.
    private void Separator(bool first, int depth)
    {
        if (!first) Byte((byte)',');
        if (!prettyOn) return;
        var room = Room(1 + 4 * depth);
        room[0] = (byte)'\n';
        room.Slice(1, 4 * depth).Fill((byte)' ');
        length += 1 + 4 * depth;
    }

    private void Close(byte bracket, bool empty, int depth)
    {
        if (prettyOn && !empty)
        {
            var room = Room(1 + 4 * depth);
            room[0] = (byte)'\n';
            room.Slice(1, 4 * depth).Fill((byte)' ');
            length += 1 + 4 * depth;
        }
        Byte(bracket);
    }

    // Writes a string or key; false when it is not UTF-8 (which the escaper's search also stops at).
    private bool String(ReadOnlySpan<byte> s, string what)
    {
        int escapeAt = -1;
        if (s.Length <= 24)
        {
            var plain = PlainAscii;
            for (int i = 0; i < s.Length; i++)
            {
                byte b = s[i];
                if (b >= 0x80 || !plain[b])
                {
                    escapeAt = Escaper.FindFirstCharacterToEncodeUtf8(s);
                    break;
                }
            }
        }
        else escapeAt = Escaper.FindFirstCharacterToEncodeUtf8(s);
        if (escapeAt >= 0 && !Utf8.IsValid(s[escapeAt..])) return Fail(InvalidUtf8(what, s));
        if (escapeAt < 0)
        {
            var room = Room(s.Length + 2);
            room[0] = (byte)'"';
            s.CopyTo(room[1..]);
            room[s.Length + 1] = (byte)'"';
            length += s.Length + 2;
            return true;
        }
        Byte((byte)'"');
        Raw(s[..escapeAt]);
        s = s[escapeAt..];
        while (true)
        {
            // An escape is at most 6 bytes ("\uXXXX") for each byte read, or 12 for a character.
            var room = Room(Math.Min(s.Length * 6 + 16, 1 << 16));
            var status = Escaper.EncodeUtf8(s, room, out int read, out int written, isFinalBlock: true);
            length += written;
            s = s[read..];
            if (status == OperationStatus.Done) break;
            if (status != OperationStatus.DestinationTooSmall) break; // text is checked as UTF-8 before it comes here
            Room(room.Length * 2);
        }
        Byte((byte)'"');
        return true;
    }

    private bool Key(ReadOnlySpan<byte> key)
    {
        if (!String(key, "a key")) return false;
        if (prettyOn)
        {
            Room(2);
            buffer[length++] = (byte)':';
            buffer[length++] = (byte)' ';
        }
        else Byte((byte)':');
        return true;
    }

    private bool ReadOptions(IntPtr L, int idx, out bool prettyOption)
    {
        prettyOption = sortKeys = emptyAsArray = false;
        maxDepth = RapidJsonModule.MaxDepth;
        if (lua_type(L, idx) != TTABLE) return true;
        prettyOption = Flag(L, idx, "pretty"u8);
        sortKeys = Flag(L, idx, "sort_keys"u8);
        emptyAsArray = Flag(L, idx, "empty_table_as_array"u8);
        int type = GetField(L, idx, "max_depth"u8);
        if (type != TNIL)
        {
            int isnum;
            long limit = lua_tointegerx(L, -1, &isnum);
            Pop(L, 1);
            if (type != TNUMBER || isnum == 0 || limit < 1)
                return Fail("the option max_depth must be a whole number of at least 1");
            // Deeper than the module's own limit is still refused.
            maxDepth = (int)Math.Min(limit, RapidJsonModule.MaxDepth);
        }
        else Pop(L, 1);
        return true;
    }

    private static bool Flag(IntPtr L, int idx, ReadOnlySpan<byte> name)
    {
        GetField(L, idx, name);
        bool on = lua_toboolean(L, -1) != 0;
        Pop(L, 1);
        return on;
    }

    private bool Fail(string message)
    {
        Error = "rapidjson.encode: " + message;
        return false;
    }

    /// <summary>Writes the value on top of the stack and pops it; <paramref name="depth"/> is how many containers hold it.</summary>
    private bool Value(IntPtr L, int depth) => Value(L, depth, lua_type(L, -1));

    /// <summary>The same, for a value whose type the call that pushed it already gave.</summary>
    private bool Value(IntPtr L, int depth, int type)
    {
        bool ok = true;
        switch (type)
        {
            case TNIL:
                Raw("null"u8);
                break;
            case TBOOLEAN:
                if (lua_toboolean(L, -1) != 0) Raw("true"u8);
                else Raw("false"u8);
                break;
            case TNUMBER:
                ok = Number(L, -1);
                break;
            case TSTRING:
                ok = String(StringBytes(L, -1), "a string");
                break;
            case TLIGHTUSERDATA when lua_touserdata(L, -1) == IntPtr.Zero:
                Raw("null"u8);
                break;
            case TTABLE:
                ok = Table(L, depth + 1);
                break;
            default:
                ok = Fail("value of type " + RapidJsonModule.TypeName(lua_type(L, -1)) + " cannot be encoded");
                break;
        }
        Pop(L, 1);
        return ok;
    }

    // Most keys and strings are short ASCII; Utf8.IsValid has a fixed cost that outweighs them.
    private static bool ValidUtf8(ReadOnlySpan<byte> s)
    {
        if (s.Length <= 32)
        {
            // The OR of the bytes stays below 0x80 only if each byte does, which makes the text
            // plain ASCII. For example C3 A9 gives EB and goes on to the full check.
            int any = 0;
            foreach (byte b in s) any |= b;
            if (any < 0x80) return true;
        }
        return Utf8.IsValid(s);
    }

    private static string InvalidUtf8(string what, ReadOnlySpan<byte> s)
    {
        // Steps over whole characters until one fails to decode, so "ab" followed by FF reports
        // offset 2. A sequence cut off at the end is reported at its first byte.
        int at = 0;
        while (at < s.Length && System.Text.Rune.DecodeFromUtf8(s[at..], out _, out int used) == OperationStatus.Done) at += used;
        return what + " is not valid UTF-8 (bad byte at offset " + at + ")";
    }

    private bool Number(IntPtr L, int idx)
    {
        var room = Room(JsonNumberText.MaxLength);
        // One call for an integer. A float with a whole value comes back as that integer too, which is
        // the text JsonNumberText gives it as well ("2.0" and "-0.0" are written "2" and "0").
        int isnum;
        long i = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0)
        {
            i.TryFormat(room, out int n, default, CultureInfo.InvariantCulture);
            length += n;
            return true;
        }
        double d = lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d)) return Fail("the number " + d.ToString(CultureInfo.InvariantCulture) + " has no JSON form");
        length += JsonNumberText.Format(d, room);
        return true;
    }

    private bool Table(IntPtr L, int depth)
    {
        if (depth > maxDepth)
            return Fail("tables nested deeper than " + maxDepth + " levels (or a table that contains itself)");
        if (lua_checkstack(L, 6) == 0) return Fail("out of Lua stack space");
        int t = lua_gettop(L);
        switch (Kind(L, t))
        {
            case TableKind.Array:
            {
                long n = (long)lua_rawlen(L, t);
                Byte((byte)'[');
                for (long i = 1; i <= n; i++)
                {
                    Separator(i == 1, depth);
                    if (!Value(L, depth, lua_rawgeti(L, t, i))) return false;
                }
                Close((byte)']', n == 0, depth - 1);
                return true;
            }
            case TableKind.EmptyArray:
                Raw("[]"u8);
                return true;
            default:
                return sortKeys ? SortedObject(L, t, depth) : Object(L, t, depth);
        }
    }

    private enum TableKind { Array, EmptyArray, Object }

    private TableKind Kind(IntPtr L, int t)
    {
        if (lua_getmetatable(L, t) != 0)
        {
            // The module's own two metatables (every decoded table has one) are known by identity.
            if (lua_rawequal(L, -1, UpvalueIndex(2)) != 0)
            {
                Pop(L, 1);
                return TableKind.Object;
            }
            if (lua_rawequal(L, -1, UpvalueIndex(3)) != 0)
            {
                Pop(L, 1);
                return TableKind.Array;
            }
            lua_pushvalue(L, UpvalueIndex(1));
            int type = lua_rawget(L, -2);
            if (type == TSTRING && TryGetString(L, -1, out var mark))
            {
                bool array = mark.SequenceEqual("array"u8), obj = mark.SequenceEqual("object"u8);
                Pop(L, 2);
                if (array) return TableKind.Array;
                if (obj) return TableKind.Object;
            }
            else Pop(L, 2);
        }
        long n = (long)lua_rawlen(L, t);
        lua_pushnil(L);
        if (n == 0)
        {
            if (lua_next(L, t) == 0) return emptyAsArray ? TableKind.EmptyArray : TableKind.Object;
            Pop(L, 2);
            return TableKind.Object;
        }
        long count = 0;
        while (lua_next(L, t) != 0)
        {
            Pop(L, 1);
            long k = lua_isinteger(L, -1) != 0 ? lua_tointegerx(L, -1, null) : 0;
            if (k < 1 || k > n)
            {
                Pop(L, 1);
                return TableKind.Object;
            }
            count++;
        }
        return count == n ? TableKind.Array : TableKind.Object;
    }

    private bool Object(IntPtr L, int t, int depth)
    {
        Byte((byte)'{');
        bool first = true;
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            Separator(first, depth);
            first = false;
            if (!PropertyName(L, -2))
            {
                Pop(L, 2);
                return false;
            }
            if (!Value(L, depth))
            {
                Pop(L, 1);
                return false;
            }
        }
        Close((byte)'}', first, depth - 1);
        return true;
    }

    private bool PropertyName(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TSTRING:
                return Key(StringBytes(L, idx));
            case TNUMBER:
            {
                Span<byte> text = stackalloc byte[JsonNumberText.MaxLength];
                Key(text[..NumberKey(L, idx, text)]);
                return true;
            }
            default:
                return Fail("a table key of type " + RapidJsonModule.TypeName(lua_type(L, idx)) + " cannot be an object key");
        }
    }

    // Number keys are written as decimal text, floats in the same form as float values.
    private static int NumberKey(IntPtr L, int idx, Span<byte> text)
    {
        if (lua_isinteger(L, idx) != 0)
        {
            lua_tointegerx(L, idx, null).TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
            return n;
        }
        double d = lua_tonumberx(L, idx, null);
        if (double.IsFinite(d)) return JsonNumberText.Format(d, text);
        d.TryFormat(text, out int m, "R", CultureInfo.InvariantCulture);
        return m;
    }

    private bool SortedObject(IntPtr L, int t, int depth)
    {
        int first = entryCount;
        int scratchMark = keyScratchUsed;
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            // Keep each key and value on the stack while the object is written: the key's bytes stay valid.
            if (lua_checkstack(L, 4) == 0) return Fail("an object with too many keys to sort");
            if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            ref var e = ref entries[entryCount++];
            e.StackSlot = lua_gettop(L);
            switch (lua_type(L, -2))
            {
                case TSTRING:
                {
                    nuint len;
                    e.Key = lua_tostringbytes(L, -2, &len);
                    e.Length = (int)len;
                    e.ScratchAt = -1;
                    if (!ValidUtf8(new ReadOnlySpan<byte>(e.Key, e.Length)))
                        return Fail(InvalidUtf8("a key", new ReadOnlySpan<byte>(e.Key, e.Length)));
                    break;
                }
                case TNUMBER:
                {
                    if (keyScratch.Length - keyScratchUsed < 40) Array.Resize(ref keyScratch, keyScratch.Length * 2);
                    e.Key = null;
                    e.ScratchAt = keyScratchUsed;
                    e.Length = NumberKey(L, -2, keyScratch.AsSpan(keyScratchUsed));
                    keyScratchUsed += e.Length;
                    break;
                }
                default:
                    return Fail("a table key of type " + RapidJsonModule.TypeName(lua_type(L, -2)) + " cannot be an object key");
            }
            // Leave key and value, and push a copy of the key for lua_next.
            lua_pushvalue(L, -2);
        }
        int count = entryCount - first;
        var span = entries.AsSpan(first, count);
        var keys = keyScratch;
        span.Sort((a, b) => KeyOf(a, keys).SequenceCompareTo(KeyOf(b, keys)));
        Byte((byte)'{');
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[first + i];
            Separator(i == 0, depth);
            Key(KeyOf(e, keyScratch)); // checked as UTF-8 when it was gathered
            lua_pushvalue(L, e.StackSlot);
            if (!Value(L, depth)) return false;
        }
        Close((byte)'}', count == 0, depth - 1);
        lua_settop(L, t);
        entryCount = first;
        keyScratchUsed = scratchMark;
        return true;
    }

    private static ReadOnlySpan<byte> KeyOf(in Entry e, byte[] scratch) =>
        e.Key != null ? new ReadOnlySpan<byte>(e.Key, e.Length) : scratch.AsSpan(e.ScratchAt, e.Length);
}
