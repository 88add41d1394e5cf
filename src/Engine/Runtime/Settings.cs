/*
 * Keeps one host's settings in a HostSettings object and exposes them through static classes, so
 * game code needs no reference to the host. Each static class looks up the current host again on
 * every access and falls back to its own private idle instance when none is running. Values
 * written without a host therefore stay in that class's idle instance and do not reach a host
 * started later.
 */
namespace Engine.Runtime;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}

/// <summary>Application, screen and quality settings of one host.</summary>
public sealed class HostSettings
{
    public int TargetFrameRate { get; set; } = -1;
    public bool RunInBackground { get; set; }
    /// <summary>Seconds of inactivity before the screen dims; <see cref="Screen.NeverSleep"/> keeps it on.</summary>
    public int SleepTimeout { get; set; } = Screen.SystemSetting;
    public int VSyncCount { get; set; } = 1;
    public float ShadowDistance { get; set; } = 50f;
    /// <summary>Master volume of everything the listener hears, 0 (silent) to 1.</summary>
    public float AudioVolume { get; set; } = 1f;
    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    public float Dpi { get; set; } = 96f;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    /// <summary>
    /// The setter is internal, so code outside this assembly asks to stop through Application.Quit.
    /// </summary>
    public bool QuitRequested { get; internal set; }
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public string PersistentDataPath { get; set; } = string.Empty;
    public string StreamingAssetsPath { get; set; } = string.Empty;

    /// <summary>Raised when the game asks the device to vibrate; the platform layer (or a test) listens.</summary>
    public event Action? VibrationRequested;

    /// <summary>
    /// An event can be raised only from inside its own class, so other engine code goes through
    /// this method. Without listeners it does nothing.
    /// </summary>
    internal void RequestVibration() => VibrationRequested?.Invoke();

    /// <summary>Raised when the screen size changes (by the window or a test).</summary>
    public event Action? ScreenResized;

    /// <summary>
    /// Use this rather than the ScreenWidth and ScreenHeight setters when listeners must hear of
    /// the change, because those setters raise no event.
    /// </summary>
    public void SetScreenSize(int width, int height)
    {
        // Keeps both sides at 1 or more: a request for 0 by 600 is stored as 1 by 600.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        // Compared after clamping, so asking for 0 by 600 again raises no second event.
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        // Raised last, so that listeners read the new width and height together.
        ScreenResized?.Invoke();
    }
}

public static class Application
{
    private static HostSettings S => GameHost.Current?.Settings ?? Idle;
    private static readonly HostSettings Idle = new();

    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool RunInBackground { get => S.RunInBackground; set => S.RunInBackground = value; }
    public static RuntimePlatform Platform => S.Platform;
    public static string PersistentDataPath => S.PersistentDataPath;
    public static string StreamingAssetsPath => S.StreamingAssetsPath;
    public static bool IsPlaying => GameHost.Current is not null;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => S.QuitRequested = true;
}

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

public static class QualitySettings
{
    private static HostSettings S => GameHost.Current?.Settings ?? Idle;
    private static readonly HostSettings Idle = new();

    /// <summary>
    /// A negative distance becomes 0. The limit applies only here; the HostSettings property takes
    /// any value.
    /// </summary>
    public static float ShadowDistance { get => S.ShadowDistance; set => S.ShadowDistance = Math.Max(0f, value); }
    /// <summary>
    /// Limits the count to 0 through 4: 7 is stored as 4 and -1 as 0.
    /// </summary>
    public static int VSyncCount { get => S.VSyncCount; set => S.VSyncCount = Math.Clamp(value, 0, 4); }
}
