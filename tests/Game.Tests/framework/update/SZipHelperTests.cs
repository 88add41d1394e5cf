/*
 * Checks that SZipHelper.UnZipFile either replaces the target with the whole content or leaves it
 * untouched, for packages that are whole, cut short, garbage or missing. Packages are made in
 * memory by Pack and written to a temporary folder that is deleted after each case.
 */
using System.IO.Compression;
using ICSharpCode.SharpZipLib.BZip2;
using VarekEngine;

namespace Game.Tests.Framework.Update;

public sealed class SZipHelperTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("hole-zip");
    /// <summary>
    /// The same bytes on each run, with the cast keeping the low eight bits: index 300 gives 49 ^ 3
    /// = 50.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 30_000).Select(i => (byte)(i % 251 ^ i / 97)).ToArray();

    public void Dispose() => dir.Delete(true);

    private static byte[] Pack(SZipHelper.ZipEnum kind)
    {
        using var memory = new MemoryStream();
        if (kind == SZipHelper.ZipEnum.GZIP)
            using (var gzip = new GZipStream(memory, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(Body);
        else
            using (var bzip = new BZip2OutputStream(memory) { IsStreamOwner = false }) bzip.Write(Body);
        // The compressor is already closed here, which matters because it writes its last block
        // and trailer on closing; the memory stream is left open for that.
        return memory.ToArray();
    }

    [Theory]
    [InlineData(SZipHelper.ZipEnum.GZIP, "whole", true)]
    [InlineData(SZipHelper.ZipEnum.BZIP2, "whole", true)]
    [InlineData(SZipHelper.ZipEnum.GZIP, "cut", false)]
    [InlineData(SZipHelper.ZipEnum.BZIP2, "cut", false)]
    [InlineData(SZipHelper.ZipEnum.GZIP, "garbage", false)]
    [InlineData(SZipHelper.ZipEnum.GZIP, "missing", false)]
    [InlineData((SZipHelper.ZipEnum)7, "garbage", true)]
    public void A_package_unpacks_whole_or_leaves_the_file_it_would_replace_as_it_was(SZipHelper.ZipEnum kind, string package, bool unpacks)
    {
        var zip = Path.Combine(dir.FullName, "b.bin.zip");
        var target = Path.Combine(dir.FullName, "b.bin");
        File.WriteAllText(target, "before");
        var packed = Pack(kind == SZipHelper.ZipEnum.BZIP2 ? kind : SZipHelper.ZipEnum.GZIP);
        if (package == "whole") File.WriteAllBytes(zip, packed);
        if (package == "cut") File.WriteAllBytes(zip, packed[..(packed.Length / 2)]);
        if (package == "garbage") File.WriteAllText(zip, "not a package");
        // A kind outside the enum, 7 in the last row, returns true and still leaves the target
        // alone.
        Assert.Equal(unpacks, SZipHelper.UnZipFile(zip, target, kind));
        if (package == "whole") Assert.Equal(Body, File.ReadAllBytes(target));
        else Assert.Equal("before", File.ReadAllText(target));
        // The exact listing shows that no temporary file remains and that the package itself is
        // not removed.
        Assert.Equal(["b.bin", .. package == "missing" ? Array.Empty<string>() : ["b.bin.zip"]], Directory.GetFiles(dir.FullName).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
