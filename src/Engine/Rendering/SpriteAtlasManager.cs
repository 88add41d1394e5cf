using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// Binds sprites that content names by atlas tag and sprite name to their atlas. When such a sprite is
/// asked for and its atlas is not bound, <see cref="AtlasRequested"/> is raised with the tag and a
/// callback that takes the atlas; whoever holds it answers, and every waiting reference is filled.
/// An unanswered request leaves the references empty until the atlas is bound.
/// </summary>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlas> Bound = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<(string Sprite, Action<Sprite> Set)>> Waiting = new(StringComparer.Ordinal);

    /// <summary>Raised with (tag, callback taking the atlas) for an atlas that is not bound.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>The sprite when its atlas is bound or the request is answered at once; otherwise null, and
    /// <paramref name="late"/> receives it when the atlas is bound later.</summary>
    public static Sprite? RequestSprite(string tag, string spriteName, Action<Sprite>? late)
    {
        if (!IsBound(tag)) Request(tag);
        if (Bound.TryGetValue(tag, out var atlas) && atlas != null)
        {
            var sprite = atlas.GetSprite(spriteName);
            if (sprite is null) Debug.LogWarning($"Sprite atlas '{tag}' has no sprite '{spriteName}'.");
            return sprite;
        }
        if (late is not null)
        {
            if (!Waiting.TryGetValue(tag, out var list)) Waiting[tag] = list = new();
            list.Add((spriteName, late));
        }
        return null;
    }

    public static bool IsBound(string tag) => Bound.TryGetValue(tag, out var a) && a != null;

    /// <summary>Raises the request for an atlas (nothing happens when nobody listens).</summary>
    public static void Request(string tag)
    {
        var handlers = AtlasRequested;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, Action<SpriteAtlas>>)d)(tag, atlas => Bind(tag, atlas));
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            if (IsBound(tag)) return;
        }
    }

    /// <summary>Binds an atlas under a tag and fills the references that waited for it.</summary>
    public static void Bind(string tag, SpriteAtlas atlas)
    {
        if (atlas == null) return;
        Bound[tag] = atlas;
        if (!Waiting.Remove(tag, out var list)) return;
        foreach (var (name, set) in list)
        {
            var sprite = atlas.GetSprite(name);
            if (sprite is null)
            {
                Debug.LogWarning($"Sprite atlas '{tag}' has no sprite '{name}'.");
                continue;
            }
            try
            {
                set(sprite);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Forgets bindings, waiting references and listeners (between hosts in tests).</summary>
    public static void Reset()
    {
        Bound.Clear();
        Waiting.Clear();
        AtlasRequested = null;
    }
}
