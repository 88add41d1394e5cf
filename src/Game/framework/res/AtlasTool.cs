using Engine.Rendering;

namespace VarekEngine;

/// <summary>Loads sprite atlases from the asset bundles and answers the engine's requests for atlases that sprites name.</summary>
public static class AtlasTool
{
    private static Dictionary<string, SpriteAtlas>? nameAtlas;

    private static Dictionary<string, SpriteAtlas> NameAtlas => nameAtlas ??= new Dictionary<string, SpriteAtlas>(StringComparer.Ordinal);

    /// <summary>Listens to the engine's atlas requests; calling it again (a restart) does not listen twice.</summary>
    public static void Init()
    {
        SpriteAtlasManager.AtlasRequested -= OnAtlasRequested;
        SpriteAtlasManager.AtlasRequested += OnAtlasRequested;
    }

    /// <summary>The atlas under the last segment of <paramref name="path"/>, loaded once; absent (and not kept) when it cannot be loaded.</summary>
    public static SpriteAtlas? LoadAtlas(string path)
    {
        var name = GetFullName(path);
        if (name is null) return null;
        if (!NameAtlas.TryGetValue(name, out var atlas) || atlas == null)
        {
            atlas = SResources.Load<SpriteAtlas>(path, LoadType.AssetBundle);
            if (atlas == null) return null;
            NameAtlas[name] = atlas!;
        }
        return atlas;
    }

    /// <summary>The text after the last "/" when it is not the first character; otherwise the path unchanged.</summary>
    public static string? GetFullName(string? fullPath)
    {
        if (fullPath is null) return null;
        int slash = fullPath.LastIndexOf('/');
        return slash > 0 ? fullPath[(slash + 1)..] : fullPath;
    }

    private static void OnAtlasRequested(string tag, Action<SpriteAtlas> action)
    {
        if (NameAtlas.TryGetValue(tag, out var atlas) && atlas != null) action(atlas);
    }

    internal static void Reset()
    {
        SpriteAtlasManager.AtlasRequested -= OnAtlasRequested;
        nameAtlas = null;
    }
}
