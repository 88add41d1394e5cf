/*
 * Gives a test its own content folder on disk and runs ContentBuild on it. Write fills the folder
 * and returns the same object for chaining, Build or BuildOrFail then writes bundles and resources
 * beside it, and Dispose deletes the whole tree. Png and Wav16 make small valid media files.
 */
using System.Text;
using BundleBuilder;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Assets;

/// <summary>A content folder in a temporary directory, built by the bundle builder into resources and bundles beside it.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "hole-content-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }
    public string Content { get; }
    public string ResourcesFolder => Path.Combine(Root, "Resources");
    /// <summary>
    /// Not created here, so a test can tell from its absence that nothing was written.
    /// </summary>
    public string BundlesFolder => Path.Combine(Root, "Windows");

    public ContentFolder Write(string relativePath, string text) => Write(relativePath, Encoding.UTF8.GetBytes(text));

    public ContentFolder Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public BuildResult Build(string? bundles = null, string? resources = null) =>
        ContentBuild.Run(new BuildOptions { ContentFolder = Content, BundlesFolder = bundles ?? BundlesFolder, ResourcesFolder = resources ?? ResourcesFolder });

    /// <summary>
    /// For tests that need a good build: a failure shows the builder's own errors.
    /// </summary>
    public ContentFolder BuildOrFail()
    {
        var result = Build();
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return this;
    }

    public string Bundle(string file) => Path.Combine(BundlesFolder, file);

    public static byte[] Png(int width, int height, Color32 color)
    {
        var t = new Texture2D(width, height);
        var px = t.RawPixels;
        for (int i = 0; i < px.Length; i++) px[i] = color;
        // One pixel differs from the rest, so the image needs at least one pixel.
        px[0] = new Color32(1, 2, 3, 255);
        return ImageConversion.EncodeToPng(t);
    }

    public static byte[] Wav16(short[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The size leaves out the first 8 of 44 header bytes: four samples give 36 + 8 = 44.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        try
        {
            // A file still in use leaves the folder behind without failing the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
