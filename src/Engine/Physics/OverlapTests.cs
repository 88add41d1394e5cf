using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Exact separating-axis tests for the overlaps that triggers meet most (a box against a box, a box
/// against a mesh triangle), which are several times cheaper than the general convex test. Touching
/// counts as overlapping.
/// </summary>
internal static class OverlapTests
{
    /// <summary>Whether two oriented boxes, given by centre, rotation and half extents, overlap.</summary>
    public static bool Boxes(Vector3 centerA, Quaternion rotationA, Vector3 halfA, Vector3 centerB, Quaternion rotationB, Vector3 halfB)
    {
        var toA = Quaternion.Conjugate(rotationA);
        var t = Vector3.Transform(centerB - centerA, toA);
        var relative = toA * rotationB;
        // Column j of R is B's axis j seen in A's frame: R[i, j] = A_i · B_j.
        var b0 = Vector3.Transform(Vector3.UnitX, relative);
        var b1 = Vector3.Transform(Vector3.UnitY, relative);
        var b2 = Vector3.Transform(Vector3.UnitZ, relative);
        float r00 = b0.X, r10 = b0.Y, r20 = b0.Z;
        float r01 = b1.X, r11 = b1.Y, r21 = b1.Z;
        float r02 = b2.X, r12 = b2.Y, r22 = b2.Z;
        // The epsilon keeps near-parallel edge pairs from producing a null cross-product axis.
        const float e = 1e-6f;
        float a00 = MathF.Abs(r00) + e, a01 = MathF.Abs(r01) + e, a02 = MathF.Abs(r02) + e;
        float a10 = MathF.Abs(r10) + e, a11 = MathF.Abs(r11) + e, a12 = MathF.Abs(r12) + e;
        float a20 = MathF.Abs(r20) + e, a21 = MathF.Abs(r21) + e, a22 = MathF.Abs(r22) + e;
        float ax = halfA.X, ay = halfA.Y, az = halfA.Z, bx = halfB.X, by = halfB.Y, bz = halfB.Z;

        if (MathF.Abs(t.X) > ax + bx * a00 + by * a01 + bz * a02) return false;
        if (MathF.Abs(t.Y) > ay + bx * a10 + by * a11 + bz * a12) return false;
        if (MathF.Abs(t.Z) > az + bx * a20 + by * a21 + bz * a22) return false;

        if (MathF.Abs(t.X * r00 + t.Y * r10 + t.Z * r20) > ax * a00 + ay * a10 + az * a20 + bx) return false;
        if (MathF.Abs(t.X * r01 + t.Y * r11 + t.Z * r21) > ax * a01 + ay * a11 + az * a21 + by) return false;
        if (MathF.Abs(t.X * r02 + t.Y * r12 + t.Z * r22) > ax * a02 + ay * a12 + az * a22 + bz) return false;

        if (MathF.Abs(t.Z * r10 - t.Y * r20) > ay * a20 + az * a10 + by * a02 + bz * a01) return false;
        if (MathF.Abs(t.Z * r11 - t.Y * r21) > ay * a21 + az * a11 + bx * a02 + bz * a00) return false;
        if (MathF.Abs(t.Z * r12 - t.Y * r22) > ay * a22 + az * a12 + bx * a01 + by * a00) return false;
        if (MathF.Abs(t.X * r20 - t.Z * r00) > ax * a20 + az * a00 + by * a12 + bz * a11) return false;
        if (MathF.Abs(t.X * r21 - t.Z * r01) > ax * a21 + az * a01 + bx * a12 + bz * a10) return false;
        if (MathF.Abs(t.X * r22 - t.Z * r02) > ax * a22 + az * a02 + bx * a11 + by * a10) return false;
        if (MathF.Abs(t.Y * r00 - t.X * r10) > ax * a10 + ay * a00 + by * a22 + bz * a21) return false;
        if (MathF.Abs(t.Y * r01 - t.X * r11) > ax * a11 + ay * a01 + bx * a22 + bz * a20) return false;
        if (MathF.Abs(t.Y * r02 - t.X * r12) > ax * a12 + ay * a02 + bx * a21 + by * a20) return false;
        return true;
    }

    /// <summary>Whether an oriented box overlaps the triangle with world-space corners <paramref name="p0"/>, <paramref name="p1"/>, <paramref name="p2"/>.</summary>
    public static bool BoxTriangle(Vector3 center, Quaternion rotation, Vector3 half, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var toBox = Quaternion.Conjugate(rotation);
        var v0 = Vector3.Transform(p0 - center, toBox);
        var v1 = Vector3.Transform(p1 - center, toBox);
        var v2 = Vector3.Transform(p2 - center, toBox);

        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -half.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > half.X) return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -half.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > half.Y) return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -half.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > half.Z) return false;

        var f0 = v1 - v0;
        var f1 = v2 - v1;
        var f2 = v0 - v2;
        if (!OverlapsOn(Vector3.Cross(f0, f1), v0, v1, v2, half)) return false;
        return OverlapsOn(Vector3.Cross(Vector3.UnitX, f0), v0, v1, v2, half) &&
               OverlapsOn(Vector3.Cross(Vector3.UnitX, f1), v0, v1, v2, half) &&
               OverlapsOn(Vector3.Cross(Vector3.UnitX, f2), v0, v1, v2, half) &&
               OverlapsOn(Vector3.Cross(Vector3.UnitY, f0), v0, v1, v2, half) &&
               OverlapsOn(Vector3.Cross(Vector3.UnitY, f1), v0, v1, v2, half) &&
               OverlapsOn(Vector3.Cross(Vector3.UnitY, f2), v0, v1, v2, half) &&
               OverlapsOn(Vector3.Cross(Vector3.UnitZ, f0), v0, v1, v2, half) &&
               OverlapsOn(Vector3.Cross(Vector3.UnitZ, f1), v0, v1, v2, half) &&
               OverlapsOn(Vector3.Cross(Vector3.UnitZ, f2), v0, v1, v2, half);
    }

    // The projections of the triangle and of the box (centred at the origin) on the axis overlap.
    private static bool OverlapsOn(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 half)
    {
        float d0 = Vector3.Dot(v0, axis), d1 = Vector3.Dot(v1, axis), d2 = Vector3.Dot(v2, axis);
        float r = half.X * MathF.Abs(axis.X) + half.Y * MathF.Abs(axis.Y) + half.Z * MathF.Abs(axis.Z);
        float slack = 1e-6f * (MathF.Abs(axis.X) + MathF.Abs(axis.Y) + MathF.Abs(axis.Z));
        return MathF.Max(d0, MathF.Max(d1, d2)) >= -r - slack && MathF.Min(d0, MathF.Min(d1, d2)) <= r + slack;
    }
}
