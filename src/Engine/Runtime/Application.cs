/*
 * Forwards static reads and writes to the settings of the running GameHost, looked up anew on each
 * access.
 */
namespace Engine.Runtime;

public static class Application
{
    private static HostSettings S => GameHost.Current?.Settings ?? Idle;
    /// <summary>
    /// Used while no host runs; a value set then stays here, as each host makes its own
    /// HostSettings.
    /// </summary>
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
