namespace VarekEngine;

/// <summary>One line of a "config.txt": a file of the folder with its revision counter, size and digest.</summary>
[Serializable]
public class SFlieConfig
{
    /// <summary>Hexadecimal MD5 of the file as served (the ".zip" itself for a packed file); empty when the publisher gave none.</summary>
    public string Md5 = string.Empty;

    /// <summary>The revision counter: any difference between server and local means the file is fetched.</summary>
    public int Count;

    /// <summary>Kilobytes (thousands of bytes); only for progress and the size shown.</summary>
    public int FileSize = 1;

    /// <summary>The key of every configuration map.</summary>
    public string? FileName;

    /// <summary>The file's folder relative to the platform root; empty or absent is the root.</summary>
    public string? Path;
}
