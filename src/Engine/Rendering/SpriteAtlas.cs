using Engine.Assets;

namespace Engine.Rendering;

/// <summary>Sprites packed into one texture, found by name. Its tag is the name sprites use to ask for it.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Sprite[] sprites;
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites) : base(name)
    {
        Texture = texture;
        this.sprites = sprites.ToArray();
        foreach (var s in this.sprites) byName.TryAdd(s.Name, s);
    }

    public string Tag => Name;

    public Texture2D Texture { get; }

    public int SpriteCount => sprites.Length;

    /// <summary>The sprite of that name (without a "(Clone)" suffix), or null.</summary>
    public Sprite? GetSprite(string name) => byName.TryGetValue(name, out var s) ? s : null;

    public Sprite[] GetSprites() => (Sprite[])sprites.Clone();

    public bool CanBindTo(Sprite sprite) => byName.TryGetValue(sprite.Name, out var s) && ReferenceEquals(s, sprite);
}
