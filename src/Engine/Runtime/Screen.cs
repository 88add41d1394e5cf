/*
 * Forwards screen size, density, orientation and sleep timeout to the running host's settings, or
 * to a private idle instance when there is no host, so access works either way.
 */
namespace Engine.Runtime;

public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private static HostSettings S => GameHost.Current?.Settings ?? Idle;
    private static readonly HostSettings Idle = new();

    public static int Width => S.ScreenWidth;
    public static int Height => S.ScreenHeight;
    public static float Dpi => S.Dpi;
    public static ScreenOrientation Orientation { get => S.Orientation; set => S.Orientation = value; }
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
}
