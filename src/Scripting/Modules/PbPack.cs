/*
 * Converts between Lua values and raw protobuf wire bytes, steered by a format string and without
 * any schema. PackEntry checks one argument per letter, writes it to a per-thread buffer and
 * returns the filled part as one string. UnpackEntry walks the data with a moving position and
 * leaves one Lua value per letter on the stack behind a leading true. Both use the Varint
 * overloads for variable-length integers. Failures return as nil or false with a message, which
 * the Lua wrapper in PbModule raises.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Scripting.Modules.LuaNative;

namespace Scripting.Modules;

/// <summary>
/// pb.pack(fmt, ...) and pb.unpack(data, fmt, ...): wire values one by one, for scripts that build or read
/// bytes by hand. One letter per value: v varint, i int32, u uint32, j sint32, I int64, U uint64, J sint64,
/// b bool, d fixed32, x fixed32, y sfixed32, f float, q fixed64, X fixed64, Y sfixed64, F double,
/// s length-delimited bytes, c raw bytes (unpack takes their count from the extra arguments). Spaces are ignored.
/// </summary>
internal static unsafe class PbPack
{
    /// <summary>
    /// One buffer per thread, so calls need no lock. It keeps its grown size and old bytes between
    /// calls, which is why the result is cut at pos.
    /// </summary>
    [ThreadStatic] private static byte[]? scratch;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int PackEntry(IntPtr L)
    {
        try
        {
            if (!TryGetString(L, 1, out var fmt)) return Nil(L, "pb.pack: format string expected, got " + RapidJsonModule.TypeName(lua_type(L, 1)));
            var buffer = scratch ??= new byte[256];
            // Argument 1 is the format, so values start at 2. A space moves neither pos nor arg,
            // and arguments left over after the last letter are ignored.
            int pos = 0, arg = 2;
            foreach (byte code in fmt)
            {
                if (code == ' ') continue;
                if (arg > lua_gettop(L)) return Nil(L, "pb.pack: no value for '" + (char)code + "' (argument #" + arg + ")");
                int lt = lua_type(L, arg);
                // Reset for each letter, because the room check below adds bytes.Length, which
                // must be 0 for letters that carry a number.
                ReadOnlySpan<byte> bytes = default;
                long v = 0;
                double d = 0;
                switch (code)
                {
                    case (byte)'s' or (byte)'c':
                        if (!TryGetString(L, arg, out bytes)) return Nil(L, BadValue(code, arg, "string", lt));
                        break;
                    case (byte)'b':
                        if (lt != TBOOLEAN) return Nil(L, BadValue(code, arg, "boolean", lt));
                        v = lua_toboolean(L, arg);
                        break;
                    case (byte)'f' or (byte)'F':
                        if (lt != TNUMBER) return Nil(L, BadValue(code, arg, "number", lt));
                        d = lua_tonumberx(L, arg, null);
                        break;
                    case (byte)'v' or (byte)'i' or (byte)'u' or (byte)'j' or (byte)'I' or (byte)'U' or (byte)'J'
                        or (byte)'d' or (byte)'x' or (byte)'y' or (byte)'q' or (byte)'X' or (byte)'Y':
                        if (!PbEncoder.Integer(L, arg, lt, out v)) return Nil(L, BadValue(code, arg, "integer", lt));
                        // The 32-bit letters accept signed and unsigned spellings of the same
                        // bits: 'i' takes 4294967295 and writes it as -1, 'u' takes -1 and writes
                        // 4294967295. 'j' stops at 2147483647, since zigzag needs the true signed
                        // value. The 64-bit letters skip this check.
                        if (code is (byte)'i' or (byte)'u' or (byte)'j' or (byte)'d' or (byte)'x' or (byte)'y'
                            && (v < int.MinValue || v > uint.MaxValue || code == 'j' && v > int.MaxValue))
                            return Nil(L, "pb.pack: " + v + " is out of range for '" + (char)code + "' (argument #" + arg + ")");
                        break;
                    default:
                        return Nil(L, "pb.pack: unknown format letter '" + (char)code + "'");
                }
                // 16 spare bytes cover the longest number, a ten-byte varint, and also the length
                // before an 's' value, so the writes below need no checks of their own. With 300
                // bytes at pos 0 of a 256-byte buffer, 256 < 316 and the size becomes 512.
                if (buffer.Length - pos < bytes.Length + 16)
                {
                    Array.Resize(ref buffer, Math.Max(buffer.Length * 2, pos + bytes.Length + 16));
                    // Array.Resize replaces the local reference alone, so the larger array is
                    // stored back for later calls.
                    scratch = buffer;
                }
                switch (code)
                {
                    case (byte)'s':
                        pos = Varint(buffer, pos, (ulong)bytes.Length);
                        bytes.CopyTo(buffer.AsSpan(pos));
                        pos += bytes.Length;
                        break;
                    case (byte)'c':
                        bytes.CopyTo(buffer.AsSpan(pos));
                        pos += bytes.Length;
                        break;
                    case (byte)'f':
                        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(pos), (float)d);
                        pos += 4;
                        break;
                    case (byte)'F':
                        BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(pos), d);
                        pos += 8;
                        break;
                    case (byte)'d' or (byte)'x' or (byte)'y':
                        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(pos), (uint)v);
                        pos += 4;
                        break;
                    case (byte)'q' or (byte)'X' or (byte)'Y':
                        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(pos), (ulong)v);
                        pos += 8;
                        break;
                    case (byte)'i':
                        // Protobuf sign-extends an int32 to 64 bits before writing it, so -1 takes
                        // ten bytes; casting straight to uint would give five.
                        pos = Varint(buffer, pos, (ulong)(long)(int)v);
                        break;
                    case (byte)'u':
                        pos = Varint(buffer, pos, (uint)v);
                        break;
                    case (byte)'j':
                        // Zigzag keeps small negative numbers short: -1 becomes 1, 1 becomes 2 and
                        // -2 becomes 3. The right shift copies the sign bit, giving a mask of all
                        // ones for negative values.
                        pos = Varint(buffer, pos, (uint)(((int)v << 1) ^ ((int)v >> 31)));
                        break;
                    case (byte)'J':
                        pos = Varint(buffer, pos, (ulong)((v << 1) ^ (v >> 63)));
                        break;
                    default: // v b I U
                        pos = Varint(buffer, pos, (ulong)v);
                        break;
                }
                arg++;
            }
            PushBytes(L, buffer.AsSpan(0, pos));
            return 1;
        }
        catch (Exception e)
        {
            return Nil(L, "pb.pack: " + e.Message);
        }
    }

    /// <summary>true and the values, or false and a message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int UnpackEntry(IntPtr L)
    {
        try
        {
            if (!TryGetString(L, 1, out var data)) return Failed(L, "pb.unpack: string of bytes expected, got " + RapidJsonModule.TypeName(lua_type(L, 1)));
            if (!TryGetString(L, 2, out var fmt)) return Failed(L, "pb.unpack: format string expected, got " + RapidJsonModule.TypeName(lua_type(L, 2)));
            // top is taken before any result is pushed, so results are not mistaken for extra
            // arguments when 'c' looks for its count.
            int extra = 3, top = lua_gettop(L), pos = 0, count = 0;
            lua_pushboolean(L, 1);
            foreach (byte code in fmt)
            {
                if (code == ' ') continue;
                // Lua guarantees a native function few free slots, while a format can ask for any
                // number of values, so room is requested as the loop goes.
                if (lua_checkstack(L, 2) == 0) return Failed(L, "pb.unpack: too many values");
                // Kept for the error message, because a failed varint read has already moved pos.
                int at = pos;
                switch (code)
                {
                    case (byte)'s' or (byte)'c':
                    {
                        ulong n;
                        if (code == 's')
                        {
                            if (!Varint(data, ref pos, out n)) return Truncated(L, code, at);
                        }
                        else
                        {
                            if (extra > top || PbEncoder.Integer(L, extra, lua_type(L, extra), out long c) is false || c < 0)
                                return Failed(L, "pb.unpack: 'c' needs a byte count among the extra arguments");
                            extra++;
                            n = (ulong)c;
                        }
                        // Compared as ulong before the cast to int, so a length of 4294967297 is
                        // refused instead of shrinking to 1. pos never passes data.Length, so the
                        // subtraction is not negative.
                        if (n > (ulong)(data.Length - pos)) return Truncated(L, code, at);
                        PushBytes(L, data.Slice(pos, (int)n));
                        pos += (int)n;
                        break;
                    }
                    case (byte)'f' or (byte)'d' or (byte)'x' or (byte)'y':
                    {
                        if (data.Length - pos < 4) return Truncated(L, code, at);
                        uint u = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
                        pos += 4;
                        // The same four bytes FF FF FF FF give -1 for 'y' and 4294967295 for 'd'
                        // or 'x', as the cast to int is what brings in the sign.
                        if (code == 'f') lua_pushnumber(L, BitConverter.UInt32BitsToSingle(u));
                        else if (code == 'y') lua_pushinteger(L, (int)u);
                        else lua_pushinteger(L, u);
                        break;
                    }
                    case (byte)'F' or (byte)'q' or (byte)'X' or (byte)'Y':
                    {
                        if (data.Length - pos < 8) return Truncated(L, code, at);
                        ulong u = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
                        pos += 8;
                        if (code == 'F') lua_pushnumber(L, BitConverter.UInt64BitsToDouble(u));
                        else lua_pushinteger(L, (long)u);
                        break;
                    }
                    case (byte)'v' or (byte)'i' or (byte)'u' or (byte)'j' or (byte)'I' or (byte)'U' or (byte)'J' or (byte)'b':
                    {
                        if (!Varint(data, ref pos, out ulong x)) return Truncated(L, code, at);
                        switch (code)
                        {
                            case (byte)'b': lua_pushboolean(L, x != 0 ? 1 : 0); break;
                            // Keeps the low 32 bits, so the ten-byte form of -1 reads back as -1.
                            case (byte)'i': lua_pushinteger(L, (int)x); break;
                            case (byte)'u': lua_pushinteger(L, (uint)x); break;
                            // Undoes zigzag: 1 gives 0 ^ -1 = -1, 2 gives 1 ^ 0 = 1, and 3 gives 1
                            // ^ -1 = -2. Working on uint keeps the right shift from copying a sign
                            // bit.
                            case (byte)'j': { uint w = (uint)x; lua_pushinteger(L, (int)(w >> 1) ^ -(int)(w & 1)); break; }
                            case (byte)'J': lua_pushinteger(L, (long)(x >> 1) ^ -(long)(x & 1)); break;
                            default: lua_pushinteger(L, (long)x); break;
                        }
                        break;
                    }
                    default:
                        return Failed(L, "pb.unpack: unknown format letter '" + (char)code + "'");
                }
                count++;
            }
            // The extra one is the leading true. Bytes left in data after the last letter are not
            // reported.
            return count + 1;
        }
        catch (Exception e)
        {
            return Failed(L, "pb.unpack: " + e.Message);
        }
    }

    private static string BadValue(byte code, int arg, string expected, int got) =>
        "pb.pack: " + expected + " expected for '" + (char)code + "' (argument #" + arg + "), got " + RapidJsonModule.TypeName(got);

    private static int Truncated(IntPtr L, byte code, int at) =>
        Failed(L, "pb.unpack: a truncated value for '" + (char)code + "' at byte offset " + at);

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the high bit set on all but the last byte,
    /// and returns the next free position. 300 becomes AC 02, and 0 still takes one byte. The
    /// caller must have reserved up to ten bytes.
    /// </summary>
    private static int Varint(byte[] buffer, int pos, ulong v)
    {
        while (v >= 0x80)
        {
            buffer[pos++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[pos++] = (byte)v;
        return pos;
    }

    /// <summary>
    /// Returns false when the data ends inside a number or when ten bytes in a row have the high
    /// bit set; pos has moved past the bytes read in either case. AC 02 gives 44 + (2 &lt;&lt; 7) =
    /// 300.
    /// </summary>
    private static bool Varint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64 && pos < data.Length; shift += 7)
        {
            byte b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    private static int Nil(IntPtr L, string message)
    {
        lua_pushnil(L);
        PushText(L, message);
        return 2;
    }

    /// <summary>
    /// Lua receives just the top two values, so the leading true and any values already unpacked
    /// below them are dropped.
    /// </summary>
    private static int Failed(IntPtr L, string message)
    {
        lua_pushboolean(L, 0);
        PushText(L, message);
        return 2;
    }
}
