namespace SoundGenerator;

/// <summary>
/// A small random source of our own (SplitMix64), so the same seed gives the same sounds on every
/// runtime version: the library's generator is free to change its sequence.
/// </summary>
public sealed class SeededRandom(ulong seed)
{
    private ulong state = seed;

    public ulong NextUInt64()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>In [0, 1).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>In [0, max).</summary>
    public int Next(int max) => (int)(NextDouble() * max);

    /// <summary>In [-1, 1).</summary>
    public double Noise() => NextDouble() * 2.0 - 1.0;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];
}
