using Engine.Mathematics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>Copies of what the screen shows.</summary>
public static class ScreenCapture
{
    /// <summary>Saves the current frame as a PNG file at <paramref name="path"/> once it is drawn (at the end of the frame).</summary>
    public static void CaptureScreenshot(string path)
    {
        if (GameHost.Current?.Renderer is IRenderBackend backend) backend.RequestScreenshot(path);
        else Debug.LogWarning("Screenshot not taken: no renderer draws this host (" + path + ").");
    }

    /// <summary>
    /// The pixels of <paramref name="area"/> of the frame drawn so far (origin lower left), or a black
    /// image without a screen. Call it once the frame is drawn: in an end-of-frame routine.
    /// </summary>
    public static Texture2D? CaptureArea(Rect area)
    {
        var (x, y, w, h) = PixelArea.Clamp(area, Screen.Width, Screen.Height);
        if (w == 0 || h == 0) return null;
        var tex = new Texture2D(w, h);
        var pixels = tex.RawPixels;
        if (!(GameHost.Current?.Renderer is IRenderBackend backend && backend.ReadScreenPixels(x, y, w, h, pixels)))
            Array.Fill(pixels, new Color32(0, 0, 0, 255));
        tex.Apply();
        return tex;
    }
}
