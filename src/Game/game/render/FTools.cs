using System.Numerics;
using VarekEngine;

/// <summary>Triangle helpers for the game scripts; every angle in and out is in degrees.</summary>
public static class FTools
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The third side from two sides and the angle between them (law of cosines).</summary>
    public static float GetTriangleEdgeByAngle(float a, float b, float angleC)
    {
        double sq = (double)a * a + (double)b * b - 2.0 * a * b * MathF.Cos(angleC * Deg2Rad);
        return (float)Math.Sqrt(sq);
    }

    /// <summary>The angle next to side <paramref name="a"/> of a right triangle with hypotenuse <paramref name="b"/>.</summary>
    public static float GetRightTriangleAngle(float a, float b) => MathF.Acos(a / b) * Rad2Deg;

    /// <summary>The hypotenuse from a side and the angle next to it.</summary>
    public static float GetRightTriangleHypotenuse(float a, float angle) => a / MathF.Cos(angle * Deg2Rad);

    /// <summary>
    /// The third side from two sides and the angle opposite <paramref name="a"/> (law of sines); 0 with a
    /// warning when no triangle has them.
    /// </summary>
    public static float GetTriangleEdgeByFreeAngle(float a, float b, float angleA)
    {
        float angleB = MathF.Asin(b * MathF.Sin(angleA * Deg2Rad) / a) * Rad2Deg;
        if (float.IsNaN(angleB))
        {
            Log.Warning("参数非法!");
            return 0f;
        }
        return a / MathF.Sin(angleA * Deg2Rad) * MathF.Sin((180f - angleA - angleB) * Deg2Rad);
    }

    /// <summary>The angle opposite side <paramref name="a"/>; 0 when the sides form no triangle.</summary>
    public static float GetTriangleOppositeAngle(float a, float b, float c)
    {
        double k = ((double)b * b + (double)c * c - (double)a * a) / (2.0 * b * c);
        // A side of zero makes k 0/0: no triangle either.
        if (!(k >= -1.0 && k <= 1.0)) return 0f;
        return MathF.Acos((float)k) * Rad2Deg;
    }

    /// <summary>Turns <paramref name="direction"/> about x, then y, then z by the angles of <paramref name="rotateEuler"/>.</summary>
    public static Vector3 RotateDirection(Vector3 direction, Vector3 rotateEuler)
    {
        float sx = MathF.Sin(rotateEuler.X * Deg2Rad), cx = MathF.Cos(rotateEuler.X * Deg2Rad);
        float sy = MathF.Sin(rotateEuler.Y * Deg2Rad), cy = MathF.Cos(rotateEuler.Y * Deg2Rad);
        float sz = MathF.Sin(rotateEuler.Z * Deg2Rad), cz = MathF.Cos(rotateEuler.Z * Deg2Rad);
        float x = direction.X, y = direction.Y, z = direction.Z;
        float y1 = y * cx - z * sx, z1 = y * sx + z * cx;
        float x2 = x * cy + z1 * sy, z2 = z1 * cy - x * sy;
        float x3 = x2 * cz - y1 * sz, y3 = x2 * sz + y1 * cz;
        return new Vector3(x3, y3, z2);
    }
}
