using ICSharpCode.SharpZipLib.BZip2;
using ICSharpCode.SharpZipLib.GZip;

namespace VarekEngine;

/// <summary>Decompresses one gzip or bzip2 file into another beside it.</summary>
public static class SZipHelper
{
    public enum ZipEnum
    {
        BZIP2 = 0,
        GZIP = 1,
    }

    private const int ChunkSize = 4096;

    /// <summary>
    /// Decompresses <paramref name="zipFileName"/> into <paramref name="unzipFileName"/>; false on any failure
    /// (missing file, corrupt or cut-short data, no space), reporting nothing. The output is written under a
    /// temporary name and renamed when complete, so a failure leaves an existing <paramref name="unzipFileName"/>
    /// as it was. A kind it does not know does nothing and counts as done.
    /// </summary>
    public static bool UnZipFile(string zipFileName, string unzipFileName, ZipEnum zipEnum)
    {
        if (zipEnum is not (ZipEnum.GZIP or ZipEnum.BZIP2)) return true;
        var temp = unzipFileName + ".unzip";
        try
        {
            using (var input = File.OpenRead(zipFileName))
            using (Stream unpacked = zipEnum == ZipEnum.GZIP ? new GZipInputStream(input) : new BZip2InputStream(input))
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                var buffer = new byte[ChunkSize];
                int n;
                while ((n = unpacked.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, unzipFileName, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ICSharpCode.SharpZipLib.SharpZipBaseException or ArgumentException or NotSupportedException)
        {
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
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
