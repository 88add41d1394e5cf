using System.Security.Cryptography;
using System.Text;

namespace VarekEngine;

/// <summary>
/// The file handling of the update: server-named paths kept inside the local platform root, texts written
/// under a temporary name and renamed into place, digests of downloaded files.
/// </summary>
internal static class UpdateStore
{
    /// <summary>
    /// Whether <paramref name="relative"/> (a folder or file named by the server) may be joined to a local root:
    /// not absolute, no ".." segment, no drive or device form. Empty is the root itself.
    /// </summary>
    public static bool IsSafeRelative(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return true;
        if (Path.IsPathRooted(relative) || relative.Contains(':') || relative.Contains('\0')) return false;
        if (relative[0] is '/' or '\\') return false;
        foreach (var segment in relative.Split('/', '\\'))
            if (segment == "..") return false;
        return true;
    }

    /// <summary>
    /// The local folder and file of <paramref name="config"/> below <paramref name="root"/>; false when the server's
    /// names would reach outside it (or name no file).
    /// </summary>
    public static bool TryResolve(string root, SFlieConfig config, out string folder, out string file)
    {
        folder = file = string.Empty;
        if (string.IsNullOrEmpty(config.FileName) || !IsSafeRelative(config.Path) || !IsSafeRelative(config.FileName)) return false;
        folder = string.IsNullOrEmpty(config.Path) ? root : root + "/" + config.Path;
        file = folder + "/" + config.FileName;
        var fullRoot = Path.GetFullPath(root).TrimEnd('/') + "/";
        var fullFile = Path.GetFullPath(file);
        return fullFile.StartsWith(fullRoot, StringComparison.Ordinal) && fullFile.Length > fullRoot.Length;
    }

    /// <summary>Writes <paramref name="text"/> as the whole of <paramref name="path"/>: in full or not at all.</summary>
    public static void WriteAllText(string path, string text)
    {
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The MD5 of the file's bytes, as lower-case hexadecimal.</summary>
    public static string Md5Of(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
