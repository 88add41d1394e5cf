using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Physics;

/// <summary>
/// Small device tools for the game scripts: the physics gravity, and one process-wide stopwatch for timing script
/// work. The stopwatch is never reset: each <see cref="StartWatch"/> goes on from the total so far.
/// </summary>
public static class SettingTools
{
    private static readonly Stopwatch stopwatch = new();

    /// <summary>Sets the physics gravity to (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>).</summary>
    public static void SetGravity(float x, float y, float z) => PhysicsWorld.Current.Gravity = new Vector3(x, y, z);

    /// <summary>Starts the stopwatch, or lets it go on.</summary>
    public static void StartWatch() => stopwatch.Start();

    /// <summary>Stops the stopwatch, logs and returns its total in milliseconds.</summary>
    public static double StopWatch()
    {
        stopwatch.Stop();
        double ms = stopwatch.Elapsed.TotalMilliseconds;
        Engine.Runtime.Debug.Log(ms.ToString(CultureInfo.InvariantCulture));
        return ms;
    }

    /// <summary>Back to a fresh process's stopwatch (for tests between hosts).</summary>
    internal static void Reset() => stopwatch.Reset();
}
