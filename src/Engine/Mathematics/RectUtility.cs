using System.Numerics;

namespace Engine.Mathematics;

/// <summary>Rectangle helpers: points to and from a rectangle's own 0..1 coordinates, and a point kept inside.</summary>
public static class RectUtility
{
    /// <summary>Where <paramref name="point"/> lies in <paramref name="rect"/>, 0..1 along each side (outside gives values beyond).</summary>
    public static Vector2 PointToNormalized(Rect rect, Vector2 point) =>
        new(rect.Width == 0f ? 0f : (point.X - rect.X) / rect.Width, rect.Height == 0f ? 0f : (point.Y - rect.Y) / rect.Height);

    /// <summary>The point of <paramref name="rect"/> at 0..1 coordinates <paramref name="normalized"/>.</summary>
    public static Vector2 NormalizedToPoint(Rect rect, Vector2 normalized) =>
        new(rect.X + rect.Width * normalized.X, rect.Y + rect.Height * normalized.Y);

    /// <summary>The nearest point of <paramref name="rect"/> to <paramref name="point"/>.</summary>
    public static Vector2 Clamp(Rect rect, Vector2 point) =>
        new(MathF.Max(rect.X, MathF.Min(point.X, rect.XMax)), MathF.Max(rect.Y, MathF.Min(point.Y, rect.YMax)));
}
