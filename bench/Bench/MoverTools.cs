using System.Numerics;

namespace Bench;

/// <summary>Extension operations of the bridge benchmark's mover: one alone, one with overloads, one generic.</summary>
public static class MoverTools
{
    public static void Push(this LuaBridgeBenchmarks.Mover m, float dy) => m.Y += dy;

    public static void Nudge(this LuaBridgeBenchmarks.Mover m, float dy) => m.Y += dy;
    public static void Nudge(this LuaBridgeBenchmarks.Mover m, Vector3 v) => m.Y += v.Y;
    public static void Nudge(this LuaBridgeBenchmarks.Mover m, string axis, float d) => m.Y += axis == "y" ? d : 0f;

    public static T Touch<T>(this T m, float dy) where T : LuaBridgeBenchmarks.Mover
    {
        m.Y += dy;
        return m;
    }
}
