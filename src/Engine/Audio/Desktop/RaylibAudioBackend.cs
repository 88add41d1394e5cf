using Raylib_cs;

namespace Engine.Audio.Desktop;

/// <summary>
/// Plays through raylib's audio device. Each clip is converted to a raylib sound once while any
/// voice uses it; every voice is an alias of that sound, so one-shots of the same clip overlap.
/// raylib sounds do not loop by themselves: a looping voice is started again when the device
/// reports it done, at the next frame's <see cref="Update"/>.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class LoadedClip
    {
        public Sound Sound;
        public int Users;
    }

    private sealed class Voice
    {
        public Sound Alias;
        public AudioClip Clip = null!;
        public bool Loop;
        public bool Paused;
        public bool Playable;
    }

    private readonly Dictionary<AudioClip, LoadedClip> clips = new();
    private readonly Dictionary<int, Voice> voices = new();
    private int lastHandle;
    private bool closed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the audio device; null (with the reason) when there is none or raylib cannot load.</summary>
    public static RaylibAudioBackend? TryOpen(out string problem)
    {
        // With nowhere to play, the sound library would fill the log with its own errors before failing.
        if (OperatingSystem.IsLinux() && SoundDeviceProbe.WhyNoPlayback(SoundDeviceProbe.Machine) is { } none)
        {
            problem = none;
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                problem = "the audio device did not open";
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = "raylib could not be loaded: " + e.Message;
            return null;
        }
        problem = string.Empty;
        return new RaylibAudioBackend();
    }

    public bool IsAudible => !closed;

    public int Start(AudioClip clip, bool loop, float volume, float pitch, bool paused)
    {
        int handle = ++lastHandle;
        var voice = new Voice { Clip = clip, Loop = loop, Paused = paused };
        voices[handle] = voice;
        if (closed || clip.SampleFrames == 0) return handle;

        if (!clips.TryGetValue(clip, out var loaded))
        {
            loaded = new LoadedClip { Sound = Load(clip) };
            clips[clip] = loaded;
        }
        loaded.Users++;
        voice.Alias = Raylib.LoadSoundAlias(loaded.Sound);
        voice.Playable = true;
        Raylib.SetSoundVolume(voice.Alias, volume);
        Raylib.SetSoundPitch(voice.Alias, pitch);
        if (!paused) Raylib.PlaySound(voice.Alias);
        return handle;
    }

    public void Stop(int handle)
    {
        if (!voices.Remove(handle, out var voice) || !voice.Playable) return;
        Raylib.StopSound(voice.Alias);
        Raylib.UnloadSoundAlias(voice.Alias);
        var loaded = clips[voice.Clip];
        if (--loaded.Users > 0) return;
        Raylib.UnloadSound(loaded.Sound);
        clips.Remove(voice.Clip);
    }

    public void SetPaused(int handle, bool paused)
    {
        if (!voices.TryGetValue(handle, out var voice) || voice.Paused == paused) return;
        voice.Paused = paused;
        if (!voice.Playable) return;
        if (!paused) Raylib.ResumeSound(voice.Alias);
        else Raylib.PauseSound(voice.Alias);
    }

    public void SetVolume(int handle, float volume)
    {
        if (voices.TryGetValue(handle, out var voice) && voice.Playable) Raylib.SetSoundVolume(voice.Alias, volume);
    }

    public void SetPitch(int handle, float pitch)
    {
        if (voices.TryGetValue(handle, out var voice) && voice.Playable) Raylib.SetSoundPitch(voice.Alias, pitch);
    }

    public void SetLoop(int handle, bool loop)
    {
        if (voices.TryGetValue(handle, out var voice)) voice.Loop = loop;
    }

    public void SetMasterVolume(float volume)
    {
        if (!closed) Raylib.SetMasterVolume(volume);
    }

    public void Update()
    {
        foreach (var voice in voices.Values)
            if (voice.Loop && voice.Playable && !voice.Paused && !Raylib.IsSoundPlaying(voice.Alias))
                Raylib.PlaySound(voice.Alias);
    }

    public void Dispose()
    {
        if (closed) return;
        foreach (var voice in voices.Values)
            if (voice.Playable) Raylib.UnloadSoundAlias(voice.Alias);
        foreach (var loaded in clips.Values) Raylib.UnloadSound(loaded.Sound);
        voices.Clear();
        clips.Clear();
        closed = true;
        Raylib.CloseAudioDevice();
    }

    private static Sound Load(AudioClip clip)
    {
        // raylib converts the samples into its own buffer, so they need to stay put only for the call.
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleFrames,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
