namespace Engine.Runtime;

/// <summary>
/// The one source of random numbers for game code, seeded per host so that headless runs repeat
/// exactly. Not thread-safe: use it from the main thread.
/// </summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>An integer in [min, max) (min when max ≤ min).</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    /// <summary>The host's source, or a shared unseeded one when no host runs.</summary>
    public static RandomSource Current => GameHost.Current?.Random ?? Fallback;

    private static readonly RandomSource Fallback = new(Environment.TickCount);
}
