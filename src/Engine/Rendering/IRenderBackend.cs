using Engine.Mathematics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>A frame renderer that can also draw one camera on demand and read pixels back.</summary>
public interface IRenderBackend : IFrameRenderer
{
    /// <summary>Draws <paramref name="camera"/> into its target now (outside the frame's camera pass).</summary>
    void RenderCamera(Camera camera);

    /// <summary>Copies pixels of a render texture, bottom row first, into <paramref name="destination"/>.</summary>
    void ReadPixels(RenderTexture texture, int x, int y, int width, int height, Color32[] destination);

    /// <summary>Copies pixels of the frame drawn so far (origin lower left), bottom row first; false when there is no screen.</summary>
    bool ReadScreenPixels(int x, int y, int width, int height, Color32[] destination);

    /// <summary>Saves the frame as a PNG file at the end of the frame.</summary>
    void RequestScreenshot(string path);

    /// <summary>Clears the screen's buffers (<see cref="GL.Clear"/>): now during drawing, else when this frame's drawing begins.</summary>
    void ClearScreen(bool depth, bool color, Color backgroundColor) { }
}
