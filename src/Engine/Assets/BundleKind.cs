namespace Engine.Assets;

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
