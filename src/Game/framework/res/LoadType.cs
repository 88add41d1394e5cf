namespace VarekEngine;

/// <summary>Where an asset is loaded from.</summary>
public enum LoadType
{
    /// <summary>The built-in resources packaged with the program, by the unchanged path.</summary>
    Resources = 0,
    /// <summary>The asset bundles in local storage.</summary>
    AssetBundle = 1,
}
