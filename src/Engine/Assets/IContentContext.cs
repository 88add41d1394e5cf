using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Turns the references of a template or scene into objects while it is made, or only checks them
/// while content is built. Each call may throw a <see cref="ContentException"/>.
/// </summary>
public interface IContentContext
{
    /// <summary>The asset, which must be assignable to <paramref name="type"/>; null when it is missing or only checked.</summary>
    object? ResolveAsset(AssetRefValue reference, Type type);

    /// <summary>The object of the tree at the path, or its component of <paramref name="type"/>.</summary>
    object? ResolveObject(ObjectRefValue reference, Type type);

    object? ResolvePrimitive(PrimitiveValue primitive);

    /// <summary>The sprite when its atlas is at hand; otherwise null, and <paramref name="late"/> (when given)
    /// receives it once the atlas arrives.</summary>
    Sprite? ResolveAtlasSprite(AtlasSpriteValue reference, Action<Sprite>? late);
}
