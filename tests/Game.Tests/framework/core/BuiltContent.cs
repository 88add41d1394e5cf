using BundleBuilder;

namespace Game.Tests.Framework.Core;

/// <summary>
/// A content folder in a temporary directory, built into built-in resources that the running game
/// loads from (<see cref="Engine.Assets.Resources.Folder"/> points there until disposed).
/// </summary>
public sealed class BuiltContent : IDisposable
{
    public BuiltContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "hole-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string ResourcesFolder => Path.Combine(Root, "Resources");
    /// <summary>The asset bundles with their manifest "Windows".</summary>
    public string BundlesFolder => Path.Combine(Root, "game", "Windows");

    public void Write(string rel, byte[] bytes)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A mono tone of <paramref name="seconds"/> as a 16-bit WAV file.</summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        var samples = new double[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3 * Math.Sin(i * 0.2);
        return SoundGenerator.WavWriter.Encode(samples, rate);
    }

    /// <summary>Builds the content (into bundles too) and makes it the built-in resources.</summary>
    public void Build()
    {
        var result = ContentBuild.Run(new BuildOptions { ContentFolder = Content, ResourcesFolder = ResourcesFolder, BundlesFolder = BundlesFolder });
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Errors));
        Engine.Assets.Resources.Folder = ResourcesFolder;
    }

    public void Dispose()
    {
        Engine.Assets.Resources.Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
