using System.Numerics;

namespace Engine.Runtime;

/// <summary>Random numbers for game code and scripts, drawn from the running host's seeded source (<see cref="RandomSource"/>), so seeded runs repeat.</summary>
public static class RandomNumbers
{
    /// <summary>A float in [0, 1].</summary>
    public static float Value => RandomSource.Current.Value;

    /// <summary>An integer in [min, max) (min when max ≤ min).</summary>
    public static int Range(int min, int max) => RandomSource.Current.Range(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => RandomSource.Current.Range(min, max);

    /// <summary>Starts the host's source again from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => RandomSource.Current.Reseed(seed);

    /// <summary>A point inside the circle of radius 1, evenly spread.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    /// <summary>A point on the sphere of radius 1, evenly spread.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(1f - z * z);
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    /// <summary>A point inside the sphere of radius 1, evenly spread.</summary>
    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}
