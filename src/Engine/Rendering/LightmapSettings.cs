using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// The scene's baked lightmaps, which renderers point into by <see cref="Renderer.LightmapIndex"/>. Kept
/// per host as data; the renderer lights surfaces in real time and does not apply them.
/// </summary>
public static class LightmapSettings
{
    private sealed class Store
    {
        public LightmapData[] Lightmaps = [];
    }

    private static Store? S => GameHost.Current?.GetService(static _ => new Store());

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
