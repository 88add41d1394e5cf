namespace Engine.Assets;

/// <summary>
/// Writes one bundle file. Layout (little-endian): "HLAB", format version (u16), bundle kind (u8), 0
/// (u8), body length (u32), CRC-32 of the body (u32); the body holds the bundle's file name, its
/// direct dependencies, the entry table (name, kind, offset, length) and the entries' data. The same
/// entries in the same order give the same bytes.
/// </summary>
public sealed class BundleWriter(string name, BundleKind kind)
{
    public static ReadOnlySpan<byte> Magic => "HLAB"u8;
    public const ushort FormatVersion = 1;
    public const int HeaderSize = 16;

    private readonly List<(string Name, AssetKind Kind, byte[] Data)> entries = new();
    private readonly SortedSet<string> dependencies = new(StringComparer.Ordinal);
    private readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);

    public string Name { get; } = name;
    public BundleKind Kind { get; } = kind;

    public void AddDependency(string bundleFileName)
    {
        if (bundleFileName != Name) dependencies.Add(bundleFileName);
    }

    public void AddEntry(string entryName, AssetKind entryKind, byte[] data)
    {
        if (!names.Add(entryName)) throw new InvalidOperationException($"bundle {Name} already holds an asset named '{entryName}' (names ignore case)");
        entries.Add((entryName, entryKind, data));
    }

    public byte[] ToArray()
    {
        var body = new ByteWriter();
        body.WriteString(Name);
        body.WriteCount(dependencies.Count);
        foreach (var d in dependencies) body.WriteString(d);
        body.WriteCount(entries.Count);
        int offset = 0;
        foreach (var (n, k, data) in entries)
        {
            body.WriteString(n);
            body.WriteByte((byte)k);
            body.WriteCount(offset);
            body.WriteCount(data.Length);
            offset += data.Length;
        }
        body.WriteCount(offset);
        foreach (var e in entries) body.WriteBytes(e.Data);
        var bodyBytes = body.ToArray();

        var file = new ByteWriter();
        file.WriteBytes(Magic);
        file.WriteUInt16(FormatVersion);
        file.WriteByte((byte)Kind);
        file.WriteByte(0);
        file.WriteUInt32((uint)bodyBytes.Length);
        file.WriteUInt32(Crc32.Compute(bodyBytes));
        file.WriteBytes(bodyBytes);
        return file.ToArray();
    }

    /// <summary>Writes the file through a temporary beside it, so a failed write leaves no half file.</summary>
    public void WriteTo(string path)
    {
        var bytes = ToArray();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
