/*
 * Reads numbers, counts, texts and raw bytes in sequence from a fixed window of a byte array. Each
 * read goes through Take, which checks the request against the window's end and moves the shared
 * position, so calls must follow the order in which the values were written. A failed bounds check
 * leaves the position where it was.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>Bounds-checked reading of the bundle encoding; every fault is a <see cref="BundleFormatException"/>.</summary>
internal sealed class ByteReader
{
    private readonly byte[] data;
    private readonly int end;
    private int position;

    public ByteReader(byte[] data, int start, int length)
    {
        // Comparing with data.Length - length avoids the overflow that start + length could hit.
        if (start < 0 || length < 0 || start > data.Length - length) throw new BundleFormatException("an entry lies outside the file");
        this.data = data;
        position = start;
        end = start + length;
    }

    /// <summary>
    /// An index into the whole array, not an offset from the window's start.
    /// </summary>
    public int Position => position;
    public int Remaining => end - position;
    public bool AtEnd => position == end;

    private int Take(int count)
    {
        // Subtracting keeps a huge count from overflowing, as position + count could.
        if (count < 0 || count > end - position) throw new BundleFormatException("unexpected end of data");
        int at = position;
        position += count;
        return at;
    }

    public byte ReadByte() => data[Take(1)];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new BundleFormatException($"bad boolean {b}"),
    };

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Take(4), 4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(Take(4), 4));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(Take(2), 2));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(Take(4), 4));

    /// <summary>An unsigned LEB128 number that must fit a non-negative 32-bit int.</summary>
    public int ReadCount()
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            // Low seven bits come first: AC 02 gives 44, then 2 << 7 = 256, together 300.
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value > int.MaxValue) throw new BundleFormatException("a count is out of range");
                return (int)value;
            }
        }
        throw new BundleFormatException("a count is too long");
    }

    /// <summary>A count of items each at least <paramref name="minItemBytes"/> long, checked against what is left.</summary>
    public int ReadCount(int minItemBytes)
    {
        int n = ReadCount();
        // Call this before allocating for the items. The product is taken as long so it cannot
        // wrap, and the minimum of 1 keeps the check effective when minItemBytes is 0.
        if ((long)n * Math.Max(1, minItemBytes) > Remaining) throw new BundleFormatException($"a count of {n} exceeds the data");
        return n;
    }

    public string ReadString()
    {
        // The length counts UTF-8 bytes, not characters.
        int n = ReadCount();
        int at = Take(n);
        try
        {
            return Strict.GetString(data, at, n);
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException("a text is not valid UTF-8");
        }
    }

    public byte[] ReadBytes(int count) => data.AsSpan(Take(count), count).ToArray();

    /// <summary>
    /// A view into the underlying array, where ReadBytes makes a copy.
    /// </summary>
    public ReadOnlySpan<byte> ReadSpan(int count) => data.AsSpan(Take(count), count);

    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(false, true);
}
