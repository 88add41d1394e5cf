using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Audio;

/// <summary>The ears of the scene: what audio sources play is heard from this component's object.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of all game sound, 0 (silent) to 1.</summary>
    public static float Volume
    {
        get => GameHost.Current?.Settings.AudioVolume ?? 1f;
        set
        {
            if (GameHost.Current is { } host) host.Settings.AudioVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }
    }
}
