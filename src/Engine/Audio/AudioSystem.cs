using Engine.Audio.Desktop;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// The sound of one host: every voice that sounds, the listener's volume and pause, and the backend
/// that makes them heard. A host starts silent; <see cref="OpenDevice"/> switches to the device
/// when one can open. Playback state (playing, time, the end of a clip) is kept here, the same with
/// every backend, so code that plays sound can be tested without a device.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameHost host;
    private readonly List<AudioVoice> voices = new();
    private IAudioBackend backend = new SilentAudioBackend();
    private float appliedVolume = 1f;
    private bool paused;
    private bool disposed;

    private AudioSystem(GameHost host)
    {
        this.host = host;
        host.FrameEnded += EndFrame;
    }

    /// <summary>The audio system of <paramref name="host"/>, made (silent) on first use.</summary>
    public static AudioSystem Of(GameHost host) => host.GetService(static h => new AudioSystem(h));

    /// <summary>
    /// Plays <paramref name="host"/>'s sound on the audio device. Without a device (none present, or
    /// the native library cannot load) it logs a warning and stays silent; nothing else changes.
    /// </summary>
    public static AudioSystem OpenDevice(GameHost host)
    {
        var system = Of(host);
        if (system.backend.IsAudible) return system;
        var device = RaylibAudioBackend.TryOpen(out string problem);
        if (device is null) host.Console.Write(LogType.Warning, "Audio: no sound device, playing silently (" + problem + ")", null);
        else system.UseBackend(device);
        return system;
    }

    public IAudioBackend Backend => backend;

    /// <summary>Voices sounding now: main clips and one-shots that have not ended or been stopped.</summary>
    public IReadOnlyList<AudioVoice> Voices
    {
        get
        {
            RemoveFinished();
            return voices;
        }
    }

    /// <summary>The listener's volume, in [0, 1], applied to every voice. It is the host's
    /// <see cref="HostSettings.AudioVolume"/>; a change made there is heard from the end of the frame.</summary>
    public float MasterVolume
    {
        get => host.Settings.AudioVolume;
        set
        {
            host.Settings.AudioVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Pauses every voice (and those started meanwhile) without touching each one's own pause.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            foreach (var v in voices)
            {
                v.ListenerPaused(value);
                backend.SetPaused(v.Handle, value || v.IsPaused);
            }
        }
    }

    /// <summary>Moves every voice to <paramref name="next"/> (they restart there from the clip's start)
    /// and closes the backend used so far.</summary>
    public void UseBackend(IAudioBackend next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (ReferenceEquals(next, backend)) return;
        var previous = backend;
        backend = next;
        appliedVolume = Math.Clamp(host.Settings.AudioVolume, 0f, 1f);
        next.SetMasterVolume(appliedVolume);
        foreach (var v in voices)
        {
            previous.Stop(v.Handle);
            v.Handle = next.Start(v.Clip, v.Loop, v.Volume, v.Source.Pitch, paused || v.IsPaused);
        }
        previous.Dispose();
    }

    internal double Now => host.Clock.RealtimeSinceStartup;

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool loop, float volumeScale, bool oneShot)
    {
        var voice = new AudioVoice(this, source, clip, loop, volumeScale, oneShot);
        voice.Handle = backend.Start(clip, loop, voice.Volume, source.Pitch, paused);
        voices.Add(voice);
        return voice;
    }

    internal void Stop(AudioVoice voice)
    {
        if (!voices.Remove(voice)) return;
        backend.Stop(voice.Handle);
    }

    internal void SetPaused(AudioVoice voice, bool value)
    {
        voice.SetPaused(value);
        backend.SetPaused(voice.Handle, value || paused);
    }

    internal void VolumeChanged(AudioVoice voice) => backend.SetVolume(voice.Handle, voice.Volume);

    internal void SetPitch(AudioVoice voice, float pitch)
    {
        voice.SetPitch(pitch);
        backend.SetPitch(voice.Handle, pitch);
    }

    internal void SetLoop(AudioVoice voice, bool loop)
    {
        voice.SetLoop(loop);
        backend.SetLoop(voice.Handle, loop);
    }

    private void RemoveFinished()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.IsFinished) continue;
            voices.RemoveAt(i);
            backend.Stop(v.Handle);
        }
    }

    private void ApplyVolume()
    {
        float volume = Math.Clamp(host.Settings.AudioVolume, 0f, 1f);
        if (volume == appliedVolume) return;
        appliedVolume = volume;
        backend.SetMasterVolume(volume);
    }

    private void EndFrame()
    {
        RemoveFinished();
        ApplyVolume();
        backend.Update();
    }

    /// <summary>Stops every voice and closes the backend (the device, if one was open).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.FrameEnded -= EndFrame;
        foreach (var v in voices) backend.Stop(v.Handle);
        voices.Clear();
        backend.Dispose();
        backend = new SilentAudioBackend();
    }
}
