using System.Runtime.InteropServices;
using System.Text;

namespace Desktop;

/// <summary>
/// The host session record named by --session: a small regular file. Anything else (a device such as
/// /dev/zero, a pipe that would block the start for ever, a folder, a file larger than a record can be) is
/// refused before a byte is read, and the read itself stops at the limit in case the file grew since.
/// </summary>
public static partial class SessionFile
{
    /// <summary>The most a session record can be; real ones are a few hundred bytes.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Why the file cannot be a session record, or null when it may be read.</summary>
    public static string? Refusal(string path)
    {
        if (Directory.Exists(path)) return path + " is a folder, not a session record";
        if (OperatingSystem.IsLinux())
        {
            if (!TryStat(path, out int type, out long size)) return "no file " + path;
            if (type != RegularFile) return path + " is not a regular file";
            if (size > MaxBytes) return $"{path} is {size} bytes, more than a session record can be ({MaxBytes} bytes)";
            return null;
        }
        var file = new FileInfo(path);
        if (!file.Exists) return "no file " + path;
        if (file.Length > MaxBytes) return $"{path} is {file.Length} bytes, more than a session record can be ({MaxBytes} bytes)";
        return null;
    }

    /// <summary>The record's text, or null with <paramref name="error"/> saying why it could not be read.</summary>
    public static string? Read(string path, out string? error)
    {
        error = Refusal(path);
        if (error is not null) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[MaxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxBytes)
            {
                error = $"{path} is more than a session record can be ({MaxBytes} bytes)";
                return null;
            }
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetString(buffer, 0, total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private const int RegularFile = 0x8000, TypeMask = 0xF000;
    private const int AtCurrentFolder = -100;
    private const uint WantTypeAndSize = 0x1 | 0x200;

    // statx's record has one layout on every Linux architecture (unlike stat's): the mode at byte 28, the size at 40.
    private static unsafe bool TryStat(string path, out int type, out long size)
    {
        byte* record = stackalloc byte[256];
        if (Statx(AtCurrentFolder, path, 0, WantTypeAndSize, record) != 0)
        {
            type = 0;
            size = 0;
            return false;
        }
        type = *(ushort*)(record + 28) & TypeMask;
        size = *(long*)(record + 40);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int folder, string path, int flags, uint mask, byte* record);
}
