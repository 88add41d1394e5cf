namespace EffectBuilder;

/// <summary>What a frame shows: an image widget with a sprite, or a raw-image widget with a texture.</summary>
public enum EffectType
{
    Image = 0,
    rawImage = 1,
}
