using Engine.Runtime;

namespace Engine.Platform;

/// <summary>Device features of phones.</summary>
public static class Handheld
{
    /// <summary>Vibrates the device briefly; a device without a vibrator ignores it.</summary>
    public static void Vibrate() => GameHost.Current?.Settings.RequestVibration();
}
