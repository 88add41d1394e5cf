/*
 * Checks the generated sound set three ways: repeatability for a seed, the WAV layout with its
 * length, loudness and total size limits, and byte equality with the files in content/Sounds. The
 * tests share one set built from the default seed, so a change in the generator's output also
 * fails the content test until those files are regenerated.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Audio;
using SoundGenerator;

namespace Game.Tests.Tools;

public sealed class SoundGeneratorTests
{
    /// <summary>
    /// Static, so the set is generated once although xUnit builds a new instance of the class for
    /// each test; tests must not write into these arrays.
    /// </summary>
    private static readonly IReadOnlyList<(string Path, byte[] Wav)> Shipped = SoundSet.Generate(SoundSet.DefaultSeed);

    [Fact]
    public void The_same_seed_gives_the_same_bytes_and_another_seed_other_music()
    {
        var again = SoundSet.Generate(SoundSet.DefaultSeed);
        // Paths are compared in order first, which also proves equal counts before the loop
        // indexes both lists.
        Assert.Equal(Shipped.Select(s => s.Path), again.Select(s => s.Path));
        for (int i = 0; i < Shipped.Count; i++) Assert.Equal(Shipped[i].Wav, again[i].Wav);

        var other = SoundSet.Generate(SoundSet.DefaultSeed + 1);
        Assert.NotEqual(Shipped[0].Wav, other[0].Wav);
    }

    [Fact]
    public void Every_file_is_mono_16_bit_pcm_at_22050_hz_with_consistent_sizes()
    {
        foreach (var (path, wav) in Shipped)
        {
            var b = wav.AsSpan();
            Assert.Equal("RIFF", Encoding.ASCII.GetString(b[..4]));
            // The RIFF size leaves out the 8 bytes of the tag and the size field itself.
            Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
            Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b[8..16]));
            Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b[16..]));
            // One channel of 16 bits makes 2 bytes a frame, so the byte rate is 22050 * 2 = 44100.
            Assert.Equal((1, 1, 22050, 44100, 2, 16), (
                BinaryPrimitives.ReadInt16LittleEndian(b[20..]), BinaryPrimitives.ReadInt16LittleEndian(b[22..]),
                BinaryPrimitives.ReadInt32LittleEndian(b[24..]), BinaryPrimitives.ReadInt32LittleEndian(b[28..]),
                BinaryPrimitives.ReadInt16LittleEndian(b[32..]), BinaryPrimitives.ReadInt16LittleEndian(b[34..])));
            Assert.Equal("data", Encoding.ASCII.GetString(b[36..40]));
            Assert.Equal(wav.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));

            // The engine's own decoder is the reader that matters.
            var clip = WavDecoder.Decode(wav, path);
            bool music = path.StartsWith("Music/", StringComparison.Ordinal);
            Assert.InRange(clip.Length, music ? 20f : 0.02f, music ? 40f : 2f);
            Assert.InRange(clip.Samples.Max(Math.Abs), 0.3f, 1f);
        }
        // The shift binds before the comparison: 4 << 20 is 4,194,304 bytes.
        Assert.True(Shipped.Sum(s => s.Wav.Length) < 4 << 20, "the sound set stays under 4 MB");
    }

    [Fact]
    public void The_sounds_in_content_are_the_generator_output()
    {
        var folder = RepoFolder("content/Sounds");
        foreach (var (path, wav) in Shipped)
            Assert.True(File.ReadAllBytes(Path.Combine(folder, path)).AsSpan().SequenceEqual(wav), path + " differs: regenerate it");
    }

    private static string RepoFolder(string rel)
    {
        // Climbs from the test's output folder until a parent holds the solution file, so the
        // build configuration's folder depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hole.slnx"))) return Path.Combine(dir.FullName, rel);
        throw new DirectoryNotFoundException("no Hole.slnx above " + AppContext.BaseDirectory);
    }
}
