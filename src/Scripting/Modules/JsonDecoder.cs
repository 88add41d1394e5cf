using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;
using static Scripting.Modules.LuaNative;

namespace Scripting.Modules;

/// <summary>
/// Reads JSON text strictly (RFC 8259: no comments, no trailing commas, one value, UTF-8 only) into
/// Lua values. Objects and arrays become tables marked with the module's object and array metatables
/// (upvalues 1 and 2 of the calling function) so that empty ones encode as they came; null becomes
/// <c>rapidjson.null</c>; integers that fit 64 bits become Lua integers, other numbers floats.
/// </summary>
internal sealed unsafe class JsonDecoder
{
    [ThreadStatic] private static JsonDecoder? shared;
    private bool inUse;

    /// <summary>
    /// The thread's instance, or a fresh one while that one is busy: an allocation made here may run a
    /// Lua finalizer that calls the module again.
    /// </summary>
    public static JsonDecoder Acquire()
    {
        var instance = shared ??= new JsonDecoder { keepKeys = true };
        // The stand-in leaves the kept keys alone: the busy decode below it relies on them.
        if (instance.inUse) instance = new JsonDecoder();
        instance.inUse = true;
        return instance;
    }

    public void Release() => inUse = false;

    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        // One more than we accept, so our own check below reports the depth in our words.
        MaxDepth = RapidJsonModule.MaxDepth + 1,
    };

    private readonly bool[] isArray = new bool[RapidJsonModule.MaxDepth + 2];
    private readonly long[] counts = new long[RapidJsonModule.MaxDepth + 2];
    // The size of the last array and object closed at each depth: the next is often alike, and a
    // table made at its final size is never rehashed.
    private readonly int[] arrayHint = new int[RapidJsonModule.MaxDepth + 2];
    private readonly int[] objectHint = new int[RapidJsonModule.MaxDepth + 2];
    private byte[] scratch = new byte[256];

    // The objects of an array of records repeat their keys in the same order, so the key last read at
    // each depth and position is kept as a Lua string in the table that is upvalue 3 (its slot numbered
    // from both): a key that repeats costs one indexed read, not making and interning the string again.
    // The bytes kept here belong to the one table last used; another module's table clears them. Only the
    // thread's own instance keeps keys, so a decode run by a finalizer inside another never changes them.
    private const int KeyDepths = 16, KeyOrdinals = 32, KeyMax = 32;
    public const int KeySlots = KeyDepths * KeyOrdinals;
    private readonly byte[] keyBytes = new byte[KeySlots * KeyMax];
    // The length of the key in each slot plus one; 0 for none.
    private readonly byte[] keyLengths = new byte[KeySlots];
    private IntPtr keyTable;
    private bool keepKeys;

    /// <summary>Pushes the decoded value (returns true) or nil and a message naming the position (returns false).</summary>
    public bool Decode(IntPtr L, ReadOnlySpan<byte> text)
    {
        int top = lua_gettop(L);
        if (lua_checkstack(L, 2 * RapidJsonModule.MaxDepth + 16) == 0) return Fail(L, top, "out of Lua stack space", 0, 0, 0);
        // The whole text must be UTF-8; checked once here, so strings read below need no check of their own.
        if (!Utf8.IsValid(text)) return Fail(L, top, "the text is not valid UTF-8", text, FirstInvalidByte(text));
        var reader = new Utf8JsonReader(text, isFinalBlock: true, new JsonReaderState(Options));
        Array.Clear(arrayHint);
        Array.Clear(objectHint);
        var keys = lua_topointer(L, UpvalueIndex(3));
        if (keys != keyTable)
        {
            Array.Clear(keyLengths);
            keyTable = keys;
        }
        // The loop is a method of its own, never inlined here: a native call inside a try region is not
        // inlined (it goes through a stub), and the loop makes several per value.
        try
        {
            return Read(L, text, top, ref reader);
        }
        catch (JsonException e)
        {
            string reason = e.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) reason = reason[..cut];
            return Fail(L, top, reason.TrimEnd('.'), (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1,
                Offset(text, e.LineNumber ?? 0, e.BytePositionInLine ?? 0));
        }
        catch (InvalidOperationException)
        {
            // An escape that does not make a character (a lone surrogate half).
            return Fail(L, top, "a string escape is not a valid character", text, reader.TokenStartIndex);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool Read(IntPtr L, ReadOnlySpan<byte> text, int top, ref Utf8JsonReader reader)
    {
        int depth = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                {
                    bool array = reader.TokenType == JsonTokenType.StartArray;
                    if (depth == RapidJsonModule.MaxDepth)
                        return Fail(L, top, "nesting deeper than " + RapidJsonModule.MaxDepth + " levels", text, reader.TokenStartIndex);
                    depth++;
                    isArray[depth] = array;
                    counts[depth] = 0;
                    if (array) lua_createtable(L, arrayHint[depth], 0);
                    else lua_createtable(L, 0, objectHint[depth]);
                    lua_pushvalue(L, UpvalueIndex(array ? 2 : 1));
                    lua_setmetatable(L, -2);
                    continue;
                }
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    (isArray[depth] ? arrayHint : objectHint)[depth] = (int)Math.Min(counts[depth], 1 << 16);
                    depth--;
                    break;
                case JsonTokenType.PropertyName:
                    if (keepKeys && !reader.ValueIsEscaped && depth < KeyDepths && counts[depth] < KeyOrdinals)
                    {
                        PushKey(L, reader.ValueSpan, depth * KeyOrdinals + (int)counts[depth]);
                        continue;
                    }
                    if (!PushString(L, ref reader))
                        return Fail(L, top, "a key is not valid UTF-8", text, reader.TokenStartIndex);
                    continue;
                case JsonTokenType.String:
                    if (!PushString(L, ref reader))
                        return Fail(L, top, "a string is not valid UTF-8", text, reader.TokenStartIndex);
                    break;
                case JsonTokenType.Number:
                    if (!PushNumber(L, reader.ValueSpan))
                        return Fail(L, top, "a number too big for a double", text, reader.TokenStartIndex);
                    break;
                case JsonTokenType.True:
                    lua_pushboolean(L, 1);
                    break;
                case JsonTokenType.False:
                    lua_pushboolean(L, 0);
                    break;
                case JsonTokenType.Null:
                    lua_pushlightuserdata(L, IntPtr.Zero);
                    break;
                default:
                    return Fail(L, top, "unexpected " + reader.TokenType, text, reader.TokenStartIndex);
            }
            // A value is complete (on top): store it in its container, or leave it as the result.
            if (depth > 0)
            {
                if (isArray[depth]) lua_rawseti(L, -2, ++counts[depth]);
                else
                {
                    lua_rawset(L, -3);
                    counts[depth]++;
                }
            }
        }
        return true;
    }

    private void PushKey(IntPtr L, ReadOnlySpan<byte> key, int slot)
    {
        if (key.Length < KeyMax)
        {
            var kept = keyBytes.AsSpan(slot * KeyMax, KeyMax);
            if (keyLengths[slot] == key.Length + 1 && key.SequenceEqual(kept[..key.Length]))
            {
                if (lua_rawgeti(L, UpvalueIndex(3), slot + 1) == TSTRING) return;
                Pop(L, 1);
            }
            PushBytes(L, key);
            lua_pushvalue(L, -1);
            lua_rawseti(L, UpvalueIndex(3), slot + 1);
            key.CopyTo(kept);
            keyLengths[slot] = (byte)(key.Length + 1);
            return;
        }
        PushBytes(L, key);
    }

    private bool PushString(IntPtr L, ref Utf8JsonReader reader)
    {
        var raw = reader.ValueSpan;
        if (!reader.ValueIsEscaped)
        {
            PushBytes(L, raw);
            return true;
        }
        if (scratch.Length < raw.Length) scratch = new byte[Math.Max(raw.Length, scratch.Length * 2)];
        int n = reader.CopyString(scratch);
        var value = scratch.AsSpan(0, n);
        if (!Utf8.IsValid(value)) return false;
        PushBytes(L, value);
        return true;
    }

    private static int FirstInvalidByte(ReadOnlySpan<byte> s)
    {
        int at = 0;
        while (at < s.Length && System.Text.Rune.DecodeFromUtf8(s[at..], out _, out int used) == System.Buffers.OperationStatus.Done) at += used;
        return at;
    }

    private static bool PushNumber(IntPtr L, ReadOnlySpan<byte> s)
    {
        // The reader has checked the syntax. Most numbers are short integers or short decimals: an
        // integer of up to 18 digits is read directly, and so is a decimal whose digits fit 53 bits with
        // at most 22 after the point (both the digits and the power of ten are exact doubles, so the one
        // division rounds correctly). Anything else goes the general way.
        int i = 0;
        bool negative = s[0] == '-';
        if (negative) i = 1;
        ulong m = 0;
        int digits = 0, point = -1;
        for (; i < s.Length; i++)
        {
            uint d = (uint)(s[i] - '0');
            if (d <= 9)
            {
                m = m * 10 + d;
                digits++;
                if (digits > 18) break;
            }
            else if (s[i] == '.' && point < 0) point = digits;
            else break;
        }
        if (i == s.Length)
        {
            if (point < 0)
            {
                // "-0" keeps its sign as a float, as an integer it could not.
                if (!(negative && m == 0))
                {
                    lua_pushinteger(L, negative ? -(long)m : (long)m);
                    return true;
                }
            }
            else if (m < 1UL << 53 && digits - point <= 22)
            {
                double v = (double)m / Pow10[digits - point];
                lua_pushnumber(L, negative ? -v : v);
                return true;
            }
        }
        return PushNumberSlow(L, s);
    }

    private static readonly double[] Pow10 =
        [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22];

    private static bool PushNumberSlow(IntPtr L, ReadOnlySpan<byte> s)
    {
        bool integral = s.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        // "-0" keeps its sign as a float, as an integer it could not.
        if (integral && !(s.Length == 2 && s[0] == '-' && s[1] == '0')
            && System.Buffers.Text.Utf8Parser.TryParse(s, out long i, out int used) && used == s.Length)
        {
            lua_pushinteger(L, i);
            return true;
        }
        if (!System.Buffers.Text.Utf8Parser.TryParse(s, out double d, out int length) || length != s.Length)
            d = double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(d)) return false;
        lua_pushnumber(L, d);
        return true;
    }

    private static bool Fail(IntPtr L, int top, string reason, ReadOnlySpan<byte> text, long offset)
    {
        long line = 1, column = 1;
        for (long i = 0; i < offset && i < text.Length; i++)
        {
            if (text[(int)i] == '\n') { line++; column = 1; }
            else column++;
        }
        return Fail(L, top, reason, line, column, offset);
    }

    private static bool Fail(IntPtr L, int top, string reason, long line, long column, long offset)
    {
        lua_settop(L, top);
        lua_pushnil(L);
        PushText(L, "rapidjson.decode: " + reason + " at line " + line + " column " + column + " (byte offset " + offset + ")");
        return false;
    }

    private static long Offset(ReadOnlySpan<byte> text, long line, long column)
    {
        long at = 0;
        for (long l = 0; l < line && at < text.Length; at++)
            if (text[(int)at] == '\n') l++;
        return Math.Min(at + column, text.Length);
    }
}
