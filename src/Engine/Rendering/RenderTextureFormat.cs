namespace Engine.Rendering;

/// <summary>Pixel formats a render texture can be asked for.</summary>
public enum RenderTextureFormat
{
    ARGB32,
    Depth,
    RHalf,
    RFloat,
    Default,
}
