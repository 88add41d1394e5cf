using System.Numerics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>Matrices in the form the GPU takes them, and clears of the screen outside a camera.</summary>
public static class GL
{
    /// <summary>
    /// The GPU form of a camera projection. <see cref="Camera.ProjectionMatrix"/> is already in that form
    /// (OpenGL clip space; rendering into a texture needs no flip), so this returns it unchanged.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture) => projection;

    /// <summary>
    /// Clears the screen's depth and/or colour buffer to <paramref name="backgroundColor"/>: at once while a frame
    /// is being drawn, otherwise at the start of this frame's drawing, before the cameras. Without a renderer
    /// there is no screen and nothing happens.
    /// </summary>
    public static void Clear(bool clearDepth, bool clearColor, Mathematics.Color backgroundColor)
    {
        if (GameHost.Current?.Renderer is IRenderBackend backend) backend.ClearScreen(clearDepth, clearColor, backgroundColor);
    }
}
