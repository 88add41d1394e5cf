using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Whole-pixel areas of an image from rectangles that may be fractional or reach outside it.</summary>
public static class PixelArea
{
    /// <summary>The whole pixels of <paramref name="area"/> inside a width × height image (size 0 when none).</summary>
    public static (int X, int Y, int Width, int Height) Clamp(Rect area, int width, int height)
    {
        if (!float.IsFinite(area.X) || !float.IsFinite(area.Y) || !float.IsFinite(area.Width) || !float.IsFinite(area.Height))
            return (0, 0, 0, 0);
        int x0 = Math.Clamp((int)MathF.Floor(area.X), 0, width);
        int y0 = Math.Clamp((int)MathF.Floor(area.Y), 0, height);
        int x1 = Math.Clamp((int)MathF.Floor(area.X + area.Width), 0, width);
        int y1 = Math.Clamp((int)MathF.Floor(area.Y + area.Height), 0, height);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
