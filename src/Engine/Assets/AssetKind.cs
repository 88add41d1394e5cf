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
}

/// <summary>What a bundle file holds as a whole.</summary>
public enum BundleKind : byte
{
    /// <summary>Assets of one resource folder (".ld").</summary>
    Assets = 0,
    /// <summary>Scenes (".u3d").</summary>
    Scenes = 1,
    /// <summary>The manifest of a bundle set (no extension).</summary>
    Manifest = 2,
}
