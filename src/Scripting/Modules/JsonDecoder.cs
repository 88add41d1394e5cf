using System.Globalization;
using System.Runtime.CompilerServices;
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
    // (Eight bytes more, so a word read at the end of the last slot stays inside.)
    private readonly byte[] keyBytes = new byte[KeySlots * KeyMax + 8];
    // The length of the key in each slot plus one; 0 for none.
    private readonly byte[] keyLengths = new byte[KeySlots];
    private IntPtr keyTable;
    private bool keepKeys;

    /// <summary>Pushes the decoded value (returns true) or nil and a message naming the position (returns false).</summary>
    public bool Decode(IntPtr L, ReadOnlySpan<byte> text)
    {
        int top = lua_gettop(L);
        if (lua_checkstack(L, 2 * RapidJsonModule.MaxDepth + 16) == 0) return Fail(L, top, "out of Lua stack space", 0, 0, 0);
        Array.Clear(objectHint);
        var keys = lua_topointer(L, UpvalueIndex(3));
        if (keys != keyTable)
        {
            Array.Clear(keyLengths);
            keyTable = keys;
        }
        // Well-formed text is read by our own scanner. It accepts only what the reader accepts and gives
        // the same values; anything else it hands back (returning false) and the reader reads the text
        // again, so every refusal keeps the reader's message and position.
        if (!ReaderOnly)
        {
            headroom = StackHeadroom;
            fixed (byte* start = text)
                if (lua_checkstack(L, StackReserve) != 0 && Scan(L, start, start + text.Length)) return true;
            lua_settop(L, top);
        }
        // The whole text must be UTF-8; checked once here, so strings the reader reads need no check of their own.
        if (!Utf8.IsValid(text)) return Fail(L, top, "the text is not valid UTF-8", text, FirstInvalidByte(text));
        Array.Clear(arrayHint);
        Array.Clear(objectHint);
        var reader = new Utf8JsonReader(text, isFinalBlock: true, new JsonReaderState(Options));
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

    /// <summary>Set on a thread, decodes there skip the scanner and read with the reader alone (to compare the two).</summary>
    [ThreadStatic] internal static bool ReaderOnly;

    // The bytes that end the plain run of a string: the quote, the backslash, the control characters
    // (which JSON does not allow in a string) and the bytes of characters past ASCII (checked as UTF-8).
    private static ReadOnlySpan<byte> StringStop =>
    [
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
    ];

    /// <summary>
    /// Where the plain run of a string from <paramref name="p"/> ends (at its quote, a backslash or a control
    /// character); null at the end of the text or at bytes that are not UTF-8. (Pointers go in and out by
    /// value: one passed by reference would keep the scanner's own in memory rather than in a register.)
    /// </summary>
    private static byte* PlainRun(byte* p, byte* end)
    {
        while (true)
        {
            // Eight bytes at a time: a byte is flagged when it is a quote or a backslash (equal gives a
            // zero byte), under 0x20, or has its high bit. Borrows only ever run up from a flagged byte,
            // so the lowest flag is exact.
            while (end - p >= 8)
            {
                ulong v = Unsafe.ReadUnaligned<ulong>(p);
                ulong quote = v ^ 0x2222222222222222, slash = v ^ 0x5C5C5C5C5C5C5C5C;
                ulong stop = ((quote - 0x0101010101010101) & ~quote | (slash - 0x0101010101010101) & ~slash
                    | (v - 0x2020202020202020) & ~v | v) & 0x8080808080808080;
                if (stop != 0)
                {
                    p += System.Numerics.BitOperations.TrailingZeroCount(stop) >> 3;
                    goto Stopped;
                }
                p += 8;
            }
            while (p < end && StringStop[*p] == 0) p++;
            if (p >= end) return null;
        Stopped:
            if (*p < 0x80) return p;
            if (System.Text.Rune.DecodeFromUtf8(new ReadOnlySpan<byte>(p, (int)Math.Min(end - p, 4)), out _, out int used) != System.Buffers.OperationStatus.Done)
                return null;
            p += used;
        }
    }

    // (Most bytes looked at are past the space: one comparison sends them on.)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsSpace(byte b) => b <= ' ' && (b == ' ' || b == '\n' || b == '\r' || b == '\t');

    /// <summary>
    /// Reads well-formed text straight into Lua values, leaving the value on the stack (true). Returns
    /// false at anything the reader would refuse, and at what it leaves to the reader: nesting past the
    /// limit, a number too big for a double, an escape that is half a surrogate pair. Bytes past ASCII
    /// are checked as UTF-8 where strings hold them; anywhere else they end the scan.
    /// </summary>
    private bool Scan(IntPtr L, byte* p, byte* end)
    {
        // The open level's kind and count live in locals; the arrays keep those of the levels around it.
        int depth = 0;
        bool inArray = false;
        int count = 0;
        while (p < end && IsSpace(*p)) p++;
    Value:
        if (p >= end) return false;
        switch (*p)
        {
            case (byte)'{':
            case (byte)'[':
            {
                bool array = *p == '[';
                if (depth == RapidJsonModule.MaxDepth) return false;
                isArray[depth] = inArray;
                counts[depth] = count;
                depth++;
                inArray = array;
                count = 0;
                // An array's elements wait on the stack and its table is made at its close, at its size.
                if (!array)
                {
                    NewTable(L, 0, objectHint[depth]);
                    lua_pushvalue(L, UpvalueIndex(1));
                    lua_setmetatable(L, -2);
                }
                p++;
                while (p < end && IsSpace(*p)) p++;
                if (p >= end) return false;
                if (*p == (array ? ']' : '}'))
                {
                    p++;
                    if (array) CloseArray(L, 0);
                    depth--;
                    inArray = isArray[depth];
                    count = (int)counts[depth];
                    goto Complete;
                }
                if (array) goto Value;
                goto Key;
            }
            case (byte)'"':
            {
                byte* s = ++p;
                if ((p = PlainRun(p, end)) == null) return false;
                if (*p == '"')
                {
                    LuaNative.PushString(L, s, (nuint)(p - s));
                    p++;
                }
                else if ((p = PushEscaped(L, s, p, end)) == null) return false;
                goto Complete;
            }
            case (byte)'t':
                if (end - p < 4 || p[1] != 'r' || p[2] != 'u' || p[3] != 'e') return false;
                p += 4;
                lua_pushboolean(L, 1);
                goto Complete;
            case (byte)'f':
                if (end - p < 5 || p[1] != 'a' || p[2] != 'l' || p[3] != 's' || p[4] != 'e') return false;
                p += 5;
                lua_pushboolean(L, 0);
                goto Complete;
            case (byte)'n':
                if (end - p < 4 || p[1] != 'u' || p[2] != 'l' || p[3] != 'l') return false;
                p += 4;
                lua_pushlightuserdata(L, IntPtr.Zero);
                goto Complete;
            default:
                if ((p = ScanNumber(L, p, end)) == null) return false;
                goto Complete;
        }

    Key:
        // At the first byte of a key (white space skipped).
        if (*p != '"') return false;
        if (keepKeys && depth < KeyDepths && count < KeyOrdinals)
        {
            // The key kept for this place, when the text holds it again, needs no scan: the kept bytes
            // are a key read plainly, with no quote, backslash or control character in them.
            int slot = depth * KeyOrdinals + count;
            int length = keyLengths[slot] - 1;
            if (length >= 0 && end - p > length + 1 && p[length + 1] == '"' && SameKey(p + 1, end, slot, length))
            {
                if (lua_rawgeti(L, UpvalueIndex(3), slot + 1) == TSTRING)
                {
                    p += length + 2;
                    goto Colon;
                }
                Pop(L, 1);
            }
        }
        {
            byte* s = ++p;
            if ((p = PlainRun(p, end)) == null) return false;
            if (*p == '"')
            {
                var key = new ReadOnlySpan<byte>(s, (int)(p - s));
                if (keepKeys && depth < KeyDepths && count < KeyOrdinals) PushKey(L, key, depth * KeyOrdinals + count);
                else LuaNative.PushString(L, s, (nuint)key.Length);
                p++;
            }
            else if ((p = PushEscaped(L, s, p, end)) == null) return false;
        }
    Colon:
        while (p < end && IsSpace(*p)) p++;
        if (p >= end || *p != ':') return false;
        p++;
        while (p < end && IsSpace(*p)) p++;
        goto Value;

    Complete:
        // A value is on top: store it in its container and read what follows, or end the text.
        if (depth == 0)
        {
            while (p < end && IsSpace(*p)) p++;
            return p == end;
        }
        if (inArray)
        {
            // Past Lua's own stack limit this fails, and the reader (which keeps no elements on the
            // stack) reads the text instead.
            count++;
            if (--headroom == 0)
            {
                if (lua_checkstack(L, StackReserve) == 0) return false;
                headroom = StackHeadroom;
            }
        }
        else
        {
            lua_rawset(L, -3);
            count++;
        }
        while (p < end && IsSpace(*p)) p++;
        if (p >= end) return false;
        if (*p == ',')
        {
            p++;
            while (p < end && IsSpace(*p)) p++;
            if (p >= end) return false;
            if (inArray) goto Value;
            goto Key;
        }
        if (*p == (inArray ? ']' : '}'))
        {
            p++;
            if (inArray) CloseArray(L, count);
            else objectHint[depth] = Math.Min(count, 1 << 16);
            depth--;
            inArray = isArray[depth];
            count = (int)counts[depth];
            goto Complete;
        }
        return false;
    }

    // Stack slots the scanner keeps free above its top for the tables, keys and values of the open levels,
    // and how many array elements may wait on the stack before the next check.
    private const int StackReserve = 2 * RapidJsonModule.MaxDepth + 16 + StackHeadroom, StackHeadroom = 256;
    private int headroom;

    /// <summary>Makes the table of an array whose <paramref name="n"/> elements are on top, and moves them into it.</summary>
    private static void CloseArray(IntPtr L, int n)
    {
        NewTable(L, n, 0);
        lua_pushvalue(L, UpvalueIndex(2));
        lua_setmetatable(L, -2);
        if (n == 0) return;
        lua_rotate(L, -n - 1, 1);
        int table = lua_gettop(L) - n;
        for (int i = n; i > 0; i--) lua_rawseti(L, table, i);
    }

    /// <summary>
    /// A number in JSON's form, pushed as <see cref="PushNumber"/> would push the same text: integers of up
    /// to 18 digits and short decimals read here, the rest by the general parser.
    /// </summary>
    private static byte* ScanNumber(IntPtr L, byte* p, byte* end)
    {
        byte* s = p;
        bool negative = *p == '-';
        if (negative && ++p >= end) return null;
        ulong m = 0;
        int digits = 0, point = -1;
        uint d = (uint)(*p - '0');
        if (d == 0) { p++; digits = 1; }
        else if (d <= 9) p = Digits(p, end, ref m, ref digits);
        else return null;
        if (p < end && *p == '.')
        {
            point = digits;
            if (++p >= end || (uint)(*p - '0') > 9) return null;
            p = Digits(p, end, ref m, ref digits);
        }
        bool exponent = p < end && (*p | 0x20) == 'e';
        if (exponent)
        {
            if (++p < end && (*p == '+' || *p == '-')) p++;
            if (p >= end || (uint)(*p - '0') > 9) return null;
            while (++p < end && (uint)(*p - '0') <= 9) { }
        }
        if (!exponent && digits <= 18)
        {
            if (point < 0)
            {
                // "-0" keeps its sign as a float, as an integer it could not.
                if (!(negative && m == 0))
                {
                    lua_pushinteger(L, negative ? -(long)m : (long)m);
                    return p;
                }
            }
            else if (m < 1UL << 53 && digits - point <= 22)
            {
                double v = (double)m / Pow10[digits - point];
                lua_pushnumber(L, negative ? -v : v);
                return p;
            }
        }
        // Shortest round-trip floats often have 17 digits, past what one division rounds correctly.
        if (!exponent && point >= 0 && digits <= 19 && digits - point <= 22 && LongDecimal(m, digits - point, out double x))
        {
            lua_pushnumber(L, negative ? -x : x);
            return p;
        }
        return PushNumberSlow(L, new ReadOnlySpan<byte>(s, (int)(p - s))) ? p : null;
    }

    /// <summary>A run of digits (at least one), the first 19 of them gathered into <paramref name="m"/>, eight at a time where they allow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* Digits(byte* p, byte* end, ref ulong m, ref int digits)
    {
        while (digits <= 11 && end - p >= 8)
        {
            ulong v = Unsafe.ReadUnaligned<ulong>(p);
            // Every byte '0'..'9': a high half of 3, and a low half that adding 6 keeps under 16.
            if (((v & 0xF0F0F0F0F0F0F0F0) | (((v + 0x0606060606060606) & 0xF0F0F0F0F0F0F0F0) >> 4)) != 0x3333333333333333) break;
            // The first byte is the most significant digit: pairs, then fours, then the eight.
            v -= 0x3030303030303030;
            v = v * 10 + (v >> 8);
            v = ((v & 0x000000FF000000FF) * (100 + (1000000UL << 32)) + ((v >> 16) & 0x000000FF000000FF) * (1 + (10000UL << 32))) >> 32;
            m = m * 100_000_000 + v;
            digits += 8;
            p += 8;
        }
        uint d;
        while (p < end && (d = (uint)(*p - '0')) <= 9)
        {
            if (digits < 19) m = m * 10 + d;
            digits++;
            p++;
        }
        return p;
    }

    private static readonly ulong[] Pow5 =
    [
        1, 5, 25, 125, 625, 3125, 15625, 78125, 390625, 1953125, 9765625, 48828125, 244140625, 1220703125,
        6103515625, 30517578125, 152587890625, 762939453125, 3814697265625, 19073486328125, 95367431640625,
        476837158203125, 2384185791015625,
    ];

    /// <summary>
    /// m / 10^k correctly rounded, for m of 54 to 64 bits and k ≤ 22. The quotient of two doubles lies
    /// within about an ulp of it; the candidate is then checked exactly against the midpoints to its
    /// neighbours (integers of at most 128 bits: m·2^t against (2M±1)·5^k) and moved by one where it is off.
    /// False where this does not settle it (a power of two, a shift out of range), for the general parser.
    /// </summary>
    private static bool LongDecimal(ulong m, int k, out double value)
    {
        value = 0;
        if (m < 1UL << 53) return false;
        double x = m / Pow10[k];
        long bits = BitConverter.DoubleToInt64Bits(x);
        ulong mantissa = (ulong)bits & ((1UL << 52) - 1) | 1UL << 52;
        int e = (int)(bits >> 52) - 1075;
        // M·2^e is the nearest double when m / 10^k lies between (2M - 1)·2^(e-1) and (2M + 1)·2^(e-1);
        // times 2^(1-e)·10^k / 2^k, that is m·2^t against (2M ± 1)·5^k with t = 1 - e - k.
        int t = 1 - e - k;
        if (t < 0 || t > 63) return false;
        UInt128 scaled = (UInt128)m << t;
        ulong five = Pow5[k];
        for (int tries = 0; tries < 2; tries++)
        {
            if (mantissa == 1UL << 52 || mantissa >= 1UL << 53) return false;
            UInt128 below = Math.BigMul(2 * mantissa - 1, five), above = Math.BigMul(2 * mantissa + 1, five);
            if (scaled > above) mantissa++;
            else if (scaled < below) mantissa--;
            else
            {
                // On a midpoint the even neighbour wins.
                if (scaled == above && (mantissa & 1) != 0) mantissa++;
                else if (scaled == below && (mantissa & 1) != 0) mantissa--;
                if (mantissa == 1UL << 52 || mantissa >= 1UL << 53) return false;
                value = BitConverter.Int64BitsToDouble((long)((ulong)(e + 1075) << 52 | mantissa & ((1UL << 52) - 1)));
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The rest of a string from its first backslash (<paramref name="p"/>; <paramref name="s"/> is where
    /// the string starts), unescaped and pushed; returns where the text goes on past the closing quote,
    /// or null.
    /// </summary>
    private byte* PushEscaped(IntPtr L, byte* s, byte* p, byte* end)
    {
        int n = (int)(p - s);
        // Unescaped text is never longer than its escaped form: find where that ends.
        byte* q = p;
        while (q < end && *q != '"') q += *q == '\\' ? 2 : 1;
        if (q >= end) return null;
        int most = (int)(q - s);
        if (scratch.Length < most) scratch = new byte[Math.Max(most, scratch.Length * 2)];
        new ReadOnlySpan<byte>(s, n).CopyTo(scratch);
        while (true)
        {
            if (p >= end) return null;
            byte b = *p;
            if (b == '"') break;
            if (b < 0x20) return null;
            if (b != '\\')
            {
                scratch[n++] = b;
                p++;
                continue;
            }
            if (++p >= end) return null;
            switch (*p++)
            {
                case (byte)'"': scratch[n++] = (byte)'"'; break;
                case (byte)'\\': scratch[n++] = (byte)'\\'; break;
                case (byte)'/': scratch[n++] = (byte)'/'; break;
                case (byte)'b': scratch[n++] = 8; break;
                case (byte)'f': scratch[n++] = 12; break;
                case (byte)'n': scratch[n++] = 10; break;
                case (byte)'r': scratch[n++] = 13; break;
                case (byte)'t': scratch[n++] = 9; break;
                case (byte)'u':
                {
                    int c = Hex4(p, end);
                    if (c < 0) return null;
                    p += 4;
                    if (c is >= 0xDC00 and <= 0xDFFF) return null;
                    if (c is >= 0xD800 and <= 0xDBFF)
                    {
                        // Only a high half followed by an escaped low half makes a character.
                        if (end - p < 6 || p[0] != '\\' || p[1] != 'u') return null;
                        int low = Hex4(p + 2, end);
                        if (low is < 0xDC00 or > 0xDFFF) return null;
                        p += 6;
                        c = 0x10000 + ((c - 0xD800) << 10) + (low - 0xDC00);
                    }
                    n += new System.Text.Rune(c).EncodeToUtf8(scratch.AsSpan(n));
                    break;
                }
                default:
                    return null;
            }
        }
        p++;
        // Escapes make whole characters, so the result is UTF-8 exactly when the text's own bytes are.
        var value = scratch.AsSpan(0, n);
        if (!Utf8.IsValid(value)) return null;
        PushBytes(L, value);
        return p;
    }

    private static int Hex4(byte* p, byte* end)
    {
        if (end - p < 4) return -1;
        int c = 0;
        for (int i = 0; i < 4; i++)
        {
            int h = HexValue(p[i]);
            if (h < 0) return -1;
            c = c << 4 | h;
        }
        return c;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    /// <summary>Whether the <paramref name="length"/> bytes at <paramref name="text"/> are those kept in the slot.</summary>
    private bool SameKey(byte* text, byte* end, int slot, int length)
    {
        // Keys are short: compared a word at a time where the text has room to read whole words.
        if (end - text < length + 8) return new ReadOnlySpan<byte>(text, length).SequenceEqual(keyBytes.AsSpan(slot * KeyMax, length));
        ref byte kept = ref keyBytes[slot * KeyMax];
        int i = 0;
        for (; i + 8 <= length; i += 8)
            if (Unsafe.ReadUnaligned<ulong>(text + i) != Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref kept, i))) return false;
        int rest = length - i;
        if (rest == 0) return true;
        ulong mask = (1UL << (8 * rest)) - 1;
        return ((Unsafe.ReadUnaligned<ulong>(text + i) ^ Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref kept, i))) & mask) == 0;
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
