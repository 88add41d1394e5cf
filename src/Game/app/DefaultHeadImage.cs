using Engine.Mathematics;
using Engine.Rendering;

/// <summary>
/// The head image shown when a player has none (or it could not be downloaded): a pastel disc with a light
/// silhouette of head and shoulders, its colour picked from the player's name, the same for the same name.
/// </summary>
public static class DefaultHeadImage
{
    public const int Size = 128;

    private static readonly Color32[] Backgrounds =
    [
        new(126, 217, 196, 255), new(255, 190, 152, 255), new(140, 200, 245, 255),
        new(250, 220, 120, 255), new(196, 170, 240, 255), new(250, 140, 130, 255),
    ];

    /// <summary>A new <see cref="Size"/>-pixel square image for <paramref name="name"/>; transparent outside the disc.</summary>
    public static Texture2D Make(string? name)
    {
        var background = Backgrounds[(int)(Fnv(name ?? string.Empty) % (uint)Backgrounds.Length)];
        var figure = new Color32(255, 255, 255, 235);
        var texture = new Texture2D(Size, Size, "DefaultHead");
        var px = texture.RawPixels;
        const float r = Size / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Pixel centres, origin at the disc's centre, y up (rows are stored bottom first).
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                if (dx * dx + dy * dy > r * r)
                {
                    px[y * Size + x] = default;
                    continue;
                }
                bool head = dx * dx + (dy - 14f) * (dy - 14f) < 24f * 24f;
                bool shoulders = dy < -18f && dx * dx / (46f * 46f) + (dy + 64f) * (dy + 64f) / (48f * 48f) < 1f;
                px[y * Size + x] = head || shoulders ? figure : background;
            }
        texture.Apply();
        return texture;
    }

    // A hash that is the same in every process (string.GetHashCode is not).
    private static uint Fnv(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }
}
