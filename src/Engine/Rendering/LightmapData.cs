namespace Engine.Rendering;

/// <summary>One baked lightmap: its colour texture.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
}
