using System.Numerics;

namespace Engine.Mathematics;

/// <summary>
/// Euler angles in degrees, applied z first, then x, then y (roll, pitch, yaw), in the engine's
/// left-handed, y-up frame (+z forward, +x right). A positive yaw turns +z towards +x.
/// </summary>
public static class EulerAngles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>The angles of <paramref name="q"/>, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        // In double, normalised there too: near the lock the angles come from ratios of small matrix
        // entries, where float rounding (or a length a hair off 1) would be a visible share of the result.
        double n = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (!(n > 0d)) return Vector3.Zero;
        double qx = q.X / n, qy = q.Y / n, qz = q.Z / n, qw = q.W / n;
        double sinX = -2d * (qy * qz - qw * qx);
        double m02 = 2d * (qx * qz + qw * qy);
        double m22 = 1d - 2d * (qx * qx + qy * qy);
        // cos x from the other two entries of its column: asin of a value near ±1 loses most of its digits.
        double cosX = Math.Sqrt(m02 * m02 + m22 * m22);
        double x = Math.Atan2(sinX, cosX);
        double y, z;
        if (cosX > 1e-6)
        {
            double m10 = 2d * (qx * qy + qw * qz);
            double m11 = 1d - 2d * (qx * qx + qz * qz);
            y = Math.Atan2(m02, m22);
            z = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: only y ± z is defined, so put it all in y.
            double m00 = 1d - 2d * (qy * qy + qz * qz);
            double m20 = 2d * (qx * qz - qw * qy);
            y = Math.Atan2(-m20, m00);
            z = 0d;
        }
        return new Vector3(Wrap((float)(x * (180d / Math.PI))), Wrap((float)(y * (180d / Math.PI))), Wrap((float)(z * (180d / Math.PI))));
    }

    /// <summary>An angle in degrees folded into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        // Values a hair below 360 print and compare badly; they are 0.
        return r >= 359.9999f ? 0f : r;
    }
}
