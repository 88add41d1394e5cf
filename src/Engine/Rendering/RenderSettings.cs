using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Scene-wide render settings of the running host (sky and ambient colour).</summary>
public static class RenderSettings
{
    private static readonly RenderWorld Idle = new();
    private static RenderWorld W => RenderWorld.Current ?? Idle;

    public static Color SkyColor { get => W.SkyColor; set => W.SkyColor = value; }
    public static Color AmbientLight { get => W.AmbientLight; set => W.AmbientLight = value; }
}
