namespace Engine.Audio;

/// <summary>Plays to no device: for tests, servers and machines whose audio device cannot open. The
/// audio system still keeps every voice's time, so playback behaves as it would with sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int lastHandle;

    public bool IsAudible => false;

    public int Start(AudioClip clip, bool loop, float volume, float pitch, bool paused) => ++lastHandle;

    public void Stop(int voice) { }

    public void SetPaused(int voice, bool paused) { }

    public void SetVolume(int voice, float volume) { }

    public void SetPitch(int voice, float pitch) { }

    public void SetLoop(int voice, bool loop) { }

    public void SetMasterVolume(float volume) { }

    public void Update() { }

    public void Dispose() { }
}
