using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Audio;

/// <summary>
/// The ear of the scene. Sound is mixed without positions, so where the listener stands does not
/// matter; its static <see cref="Volume"/> and <see cref="Pause"/> act on everything the host plays.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The volume of all sound, in [0, 1].</summary>
    public static float Volume
    {
        get => GameHost.Current is { } host ? AudioSystem.Of(host).MasterVolume : 1f;
        set
        {
            if (GameHost.Current is { } host) AudioSystem.Of(host).MasterVolume = value;
        }
    }

    /// <summary>Holds all sound where it is, including sound started while paused.</summary>
    public static bool Pause
    {
        get => GameHost.Current is { } host && AudioSystem.Of(host).Paused;
        set
        {
            if (GameHost.Current is { } host) AudioSystem.Of(host).Paused = value;
        }
    }
}
