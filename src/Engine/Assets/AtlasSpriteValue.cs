namespace Engine.Assets;

/// <summary>A sprite of a sprite atlas that may be loaded later (see <see cref="Rendering.SpriteAtlasManager"/>).</summary>
public sealed class AtlasSpriteValue(string atlas, string sprite) : ValueNode
{
    public string Atlas { get; } = atlas;
    public string Sprite { get; } = sprite;
}
