/*
 * Parses a bundle file held in memory and refuses it unless its parts agree. Parse checks the
 * fixed header first, then the checksum of everything after it, and only then reads the name,
 * dependencies, entry table and data block. The result keeps the given array itself and describes
 * each entry by offset and length, so the array must stay unchanged while the bundle is in use.
 */
namespace Engine.Assets;

/// <summary>A parsed bundle file: its header, dependencies and entry table over the file's bytes.</summary>
internal sealed class BundleFile
{
    /// <summary>
    /// Once Parse returns, Offset counts from the start of Data, not from the start of the data
    /// block.
    /// </summary>
    public readonly record struct Entry(string Name, AssetKind Kind, int Offset, int Length);

    private BundleFile(string name, BundleKind kind, string[] dependencies, Entry[] entries, byte[] data)
    {
        Name = name;
        Kind = kind;
        Dependencies = dependencies;
        Entries = entries;
        Data = data;
    }

    public string Name { get; }
    public BundleKind Kind { get; }
    public string[] Dependencies { get; }
    public Entry[] Entries { get; }
    public byte[] Data { get; }

    /// <summary>Checks and parses a whole file; every fault is a <see cref="BundleFormatException"/>.</summary>
    public static BundleFile Parse(byte[] bytes)
    {
        if (bytes.Length < BundleWriter.HeaderSize) throw new BundleFormatException("the file is too short to be a bundle");
        if (!bytes.AsSpan(0, 4).SequenceEqual(BundleWriter.Magic)) throw new BundleFormatException("the file is not a bundle");
        var header = new ByteReader(bytes, 4, BundleWriter.HeaderSize - 4);
        ushort version = header.ReadUInt16();
        if (version != BundleWriter.FormatVersion)
            throw new BundleFormatException($"format version {version} is not supported (expected {BundleWriter.FormatVersion})");
        byte kindByte = header.ReadByte();
        if (kindByte > (byte)BundleKind.Manifest) throw new BundleFormatException($"unknown bundle kind {kindByte}");
        // The value is dropped, but the read is needed to bring the reader to the body length.
        header.ReadByte();
        uint bodyLength = header.ReadUInt32();
        uint crc = header.ReadUInt32();
        if (bodyLength != (uint)(bytes.Length - BundleWriter.HeaderSize))
            throw new BundleFormatException(bodyLength > (uint)(bytes.Length - BundleWriter.HeaderSize) ? "the file is truncated" : "the file has trailing data");
        // Runs before the body is parsed, so accidental damage is reported as a checksum mismatch
        // and not as some odd parse fault.
        if (Crc32.Compute(bytes.AsSpan(BundleWriter.HeaderSize)) != crc) throw new BundleFormatException("the file is corrupt (checksum mismatch)");

        var r = new ByteReader(bytes, BundleWriter.HeaderSize, bytes.Length - BundleWriter.HeaderSize);
        var name = r.ReadString();
        var deps = new string[r.ReadCount(1)];
        for (int i = 0; i < deps.Length; i++) deps[i] = r.ReadString();
        var entries = new Entry[r.ReadCount(4)];
        for (int i = 0; i < entries.Length; i++)
        {
            var n = r.ReadString();
            byte k = r.ReadByte();
            if (k < (byte)AssetKind.Text || k > (byte)AssetKind.Font) throw new BundleFormatException($"entry '{n}' has an unknown kind {k}");
            entries[i] = new Entry(n, (AssetKind)k, r.ReadCount(), r.ReadCount());
        }
        int blobLength = r.ReadCount();
        if (blobLength != r.Remaining) throw new BundleFormatException("the data block does not match its length");
        int blobStart = r.Position;
        // A second pass is needed because the block's start is known only after the whole table:
        // with a start of 100, offset 20 becomes 120. The sum is taken in long, as two large ints
        // could wrap to a negative number and pass.
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if ((long)e.Offset + e.Length > blobLength) throw new BundleFormatException($"entry '{e.Name}' lies outside the data block");
            entries[i] = e with { Offset = blobStart + e.Offset };
        }
        return new BundleFile(name, (BundleKind)kindByte, deps, entries, bytes);
    }
}
