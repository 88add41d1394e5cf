/*
 * Forwards each setting to the running host's HostSettings, or to one shared idle instance while
 * no host runs, and limits written values.
 */
namespace Engine.Runtime;

public static class QualitySettings
{
    private static HostSettings S => GameHost.Current?.Settings ?? Idle;
    private static readonly HostSettings Idle = new();

    public static float ShadowDistance { get => S.ShadowDistance; set => S.ShadowDistance = Math.Max(0f, value); }
    public static int VSyncCount { get => S.VSyncCount; set => S.VSyncCount = Math.Clamp(value, 0, 4); }
}
