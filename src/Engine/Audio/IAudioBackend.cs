namespace Engine.Audio;

/// <summary>
/// Where the voices of an <see cref="AudioSystem"/> are heard. The system keeps every voice's state
/// and timing itself and tells the backend what to sound; a backend never decides that a voice has
/// ended. Volumes are in [0, 1]; the master volume multiplies every voice.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for a backend that plays to no device.</summary>
    bool IsAudible { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning; returns the backend's handle for the voice.</summary>
    int Start(AudioClip clip, bool loop, float volume, float pitch, bool paused);

    void Stop(int voice);

    void SetPaused(int voice, bool paused);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    void SetMasterVolume(float volume);

    /// <summary>Once per frame, after the frame's calls.</summary>
    void Update();
}
