using System.Numerics;

namespace Engine.Rendering;

/// <summary>Matrices in the form the GPU takes them.</summary>
public static class GL
{
    /// <summary>
    /// The GPU form of a camera projection. <see cref="Camera.ProjectionMatrix"/> is already in that form
    /// (OpenGL clip space; rendering into a texture needs no flip), so this returns it unchanged.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture) => projection;
}
