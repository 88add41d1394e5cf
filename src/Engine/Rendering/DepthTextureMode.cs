namespace Engine.Rendering;

/// <summary>How a camera's depth is kept for shaders.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}
