namespace SoundGenerator;

/// <summary>
/// Every sound the game ships, by its path under the sounds folder ("Music/bgm1.wav" …): three
/// background tracks, four swallow pitches (1 the smallest thing, 4 the biggest), the level-up
/// tone, the kill, the button click and the countdown tick. Mono 16-bit PCM at 22050 Hz. Each
/// sound draws from its own random source made from the seed and its name, so the set is the same
/// byte for byte for the same seed, and one sound's change leaves the others as they were.
/// </summary>
public static class SoundSet
{
    public const int SampleRate = 22050;
    public const ulong DefaultSeed = 2026;

    /// <summary>The swallow tones' base pitches in Hz, smallest thing first.</summary>
    private static readonly double[] SwallowHz = [560, 430, 330, 250];

    public static IReadOnlyList<(string Path, byte[] Wav)> Generate(ulong seed)
    {
        var list = new List<(string, byte[])>();
        void Add(string path, Func<SeededRandom, double[]> make) =>
            list.Add((path, WavWriter.Encode(make(new SeededRandom(Mix(seed, path))), SampleRate)));

        for (int i = 1; i <= 3; i++) Add($"Music/bgm{i}.wav", r => MusicComposer.Compose(SampleRate, r));
        for (int i = 0; i < SwallowHz.Length; i++)
        {
            double hz = SwallowHz[i];
            Add($"Effects/swallow{i + 1}.wav", r => SoundEffects.Swallow(SampleRate, r, hz));
        }
        Add("Effects/levelup.wav", r => SoundEffects.LevelUp(SampleRate, r));
        Add("Effects/kill.wav", r => SoundEffects.Kill(SampleRate, r));
        Add("Effects/click.wav", r => SoundEffects.Click(SampleRate, r));
        Add("Effects/tick.wav", r => SoundEffects.Tick(SampleRate, r));
        return list;
    }

    /// <summary>Writes the set under <paramref name="folder"/>, replacing files of the same names.</summary>
    public static IReadOnlyList<(string Path, byte[] Wav)> WriteAll(string folder, ulong seed)
    {
        var set = Generate(seed);
        foreach (var (path, wav) in set)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, wav);
            File.Move(temp, full, overwrite: true);
        }
        return set;
    }

    // FNV-1a over the name, folded with the seed: a stable per-sound seed.
    private static ulong Mix(ulong seed, string name)
    {
        ulong h = 14695981039346656037UL ^ seed;
        foreach (char c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }
}
