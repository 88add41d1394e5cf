using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// The scene's baked lightmaps, which renderers point into by <see cref="Renderer.LightmapIndex"/>. Kept
/// per host. A renderer with an index here whose mesh has second texture coordinates is lit by that
/// lightmap's colour instead of the real-time sun.
/// </summary>
public static class LightmapSettings
{
    private sealed class Store
    {
        public LightmapData[] Lightmaps = [];
    }

    private static Store? S => GameHost.Current?.GetService(static _ => new Store());

    /// <summary>The colour texture of lightmap <paramref name="index"/>, or null (no such entry, or none given); copies nothing.</summary>
    public static Texture2D? ColorAt(int index)
    {
        var list = S?.Lightmaps;
        if (list is null || (uint)index >= (uint)list.Length) return null;
        return list[index]?.LightmapColor is { IsDestroyed: false } t ? t : null;
    }

    /// <summary>A copy of the list; assign a new array to change it.</summary>
    public static LightmapData[] Lightmaps
    {
        get => S is { } s ? (LightmapData[])s.Lightmaps.Clone() : [];
        set
        {
            if (S is { } s) s.Lightmaps = value is null ? [] : (LightmapData[])value.Clone();
        }
    }
}
