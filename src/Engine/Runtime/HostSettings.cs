namespace Engine.Runtime;

/// <summary>Application, screen and quality settings of one host.</summary>
public sealed class HostSettings
{
    public int TargetFrameRate { get; set; } = -1;
    public bool RunInBackground { get; set; }
    /// <summary>Seconds of inactivity before the screen dims; <see cref="Screen.NeverSleep"/> keeps it on.</summary>
    public int SleepTimeout { get; set; } = Screen.SystemSetting;
    public int VSyncCount { get; set; } = 1;
    public float ShadowDistance { get; set; } = 50f;
    /// <summary>Soft shadows (four samples a lit pixel) also where a software rasteriser draws; off, shadows are hard there
    /// (one sample), and soft only on a real GPU.</summary>
    public bool SoftShadowsOnSoftwareRenderer { get; set; }
    /// <summary>Master volume of everything the listener hears, 0 (silent) to 1.</summary>
    public float AudioVolume { get; set; } = 1f;
    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    public float Dpi { get; set; } = 96f;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public bool QuitRequested { get; internal set; }
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public string PersistentDataPath { get; set; } = string.Empty;
    public string StreamingAssetsPath { get; set; } = string.Empty;

    /// <summary>Raised when the game asks the device to vibrate; the platform layer (or a test) listens.</summary>
    public event Action? VibrationRequested;

    internal void RequestVibration() => VibrationRequested?.Invoke();

    /// <summary>Raised when the screen size changes (by the window or a test).</summary>
    public event Action? ScreenResized;

    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenResized?.Invoke();
    }
}
