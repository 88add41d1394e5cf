namespace Engine.Assets;

/// <summary>What an entry of a bundle holds; the number is stored in the file.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Atlas = 4,
    Material = 5,
    Mesh = 6,
    Audio = 7,
    Template = 8,
    Scene = 9,
    Manifest = 10,
    AnimationClip = 11,
    /// <summary>A TrueType or OpenType font file (the first face of a collection).</summary>
    Font = 12,
}
