using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// Turns the first face of a TrueType collection (.ttc) into bytes a single-font reader accepts: the
/// face's table directory is copied to the front. Table offsets in a collection count from the start of
/// the file, so they stay valid; the directory copy only overwrites the collection header and directories.
/// </summary>
public static class TrueTypeCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>The font bytes themselves for a single font, or the first face of a collection.</summary>
    public static bool TryFirstFace(byte[] data, out byte[] face, out string error)
    {
        face = data;
        error = string.Empty;
        if (data.Length < 12)
        {
            error = "too short to be a font";
            return false;
        }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag != CollectionTag)
        {
            bool known = tag is 0x00010000 or 0x4F54544F or 0x74727565; // TrueType, "OTTO", "true"
            if (!known) error = "not a TrueType or OpenType font";
            return known;
        }
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (count == 0 || data.Length < 16)
        {
            error = "a font collection without faces";
            return false;
        }
        long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (offset + 12 > data.Length)
        {
            error = "the first face lies outside the file";
            return false;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)offset + 4));
        long directory = 12L + 16L * tables;
        if (offset + directory > data.Length)
        {
            error = "the first face's table directory lies outside the file";
            return false;
        }
        var copy = (byte[])data.Clone();
        Array.Copy(data, offset, copy, 0, directory);
        face = copy;
        return true;
    }
}
