namespace Engine.Assets;

/// <summary>An asset of a bundle set: the bundle's file name and the asset's name in it.</summary>
public sealed class AssetRefValue(string bundle, string asset) : ValueNode
{
    public string Bundle { get; } = bundle;
    public string Asset { get; } = asset;
}
