using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Audio;

/// <summary>
/// Plays clips on its scene object: one main clip at a time (<see cref="Play"/>, looping or not) and
/// any number of overlapping one-shots (<see cref="PlayOneShot"/>), all at the source's volume, pitch
/// and mute. Switching the source off or destroying it stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? clip;
    [SerializeField] private bool loop;
    [SerializeField] private float volume = 1f;
    [SerializeField] private float pitch = 1f;
    [SerializeField] private bool mute;
    private AudioVoice? main;

    /// <summary>The main clip. Changing it stops the clip that was playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            StopMain();
        }
    }

    /// <summary>Whether the main clip starts over when it ends; changing it applies to the clip playing.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (Main is { } v) System.SetLoop(v, value);
        }
    }

    /// <summary>In [0, 1]; applies at once to the main clip and to the one-shots playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ForEachVoice(static (s, v) => s.VolumeChanged(v));
        }
    }

    /// <summary>Playback speed, in [0.01, 3]: 2 plays twice as fast and an octave higher.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 3f);
            ForEachVoice(static (s, v) => s.SetPitch(v, v.Source.pitch));
        }
    }

    /// <summary>Silences the source; its clips keep playing (and their time runs) unheard.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ForEachVoice(static (s, v) => s.VolumeChanged(v));
        }
    }

    /// <summary>The main clip is playing (not paused, not at its end).</summary>
    public bool IsPlaying => Main is { IsPaused: false };

    /// <summary>Seconds into the main clip (held while paused); 0 when no main clip sounds.</summary>
    public float Time => Main?.Time ?? 0f;

    /// <summary>How many one-shots of this source are still sounding.</summary>
    public int PlayingOneShots
    {
        get
        {
            if (system is null) return 0;
            var voices = system.Voices;
            int n = 0;
            for (int i = 0; i < voices.Count; i++)
                if (voices[i].IsOneShot && ReferenceEquals(voices[i].Source, this)) n++;
            return n;
        }
    }

    private AudioSystem? system;

    internal AudioSystem System => system ??= AudioSystem.Of(GameHost.Current
        ?? throw new InvalidOperationException("Audio needs a running game host."));

    /// <summary>The main voice while it sounds; a clip that reached its end no longer counts.</summary>
    private AudioVoice? Main
    {
        get
        {
            if (main is { IsFinished: true })
            {
                System.Stop(main);
                main = null;
            }
            return main;
        }
    }

    /// <summary>Plays the main clip from its start (again, if it was playing).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        StopMain();
        if (clip is null || clip.IsDestroyed) return;
        main = System.Start(this, clip, loop, 1f, oneShot: false);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once, over whatever else plays, at the source's
    /// volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null || oneShotClip.IsDestroyed)
        {
            Runtime.Debug.LogError($"AudioSource on '{Name}': PlayOneShot was called without a clip.");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        System.Start(this, oneShotClip, loop: false, scale, oneShot: true);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        if (system is null) return;
        var voices = system.Voices;
        for (int i = voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i].Source, this)) system.Stop(voices[i]);
    }

    /// <summary>Holds the main clip and the one-shots where they are; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause() => ForEachVoice(static (s, v) => s.SetPaused(v, true));

    public void UnPause() => ForEachVoice(static (s, v) => s.SetPaused(v, false));

    protected internal override void OnDisable() => Stop();

    private bool CanPlay(string operation)
    {
        if (IsActiveAndEnabled) return true;
        Runtime.Debug.LogWarning($"AudioSource on '{Name}': {operation} ignored, the source is switched off or its object inactive.");
        return false;
    }

    private void StopMain()
    {
        if (main is null) return;
        System.Stop(main);
        main = null;
    }

    private void ForEachVoice(Action<AudioSystem, AudioVoice> action)
    {
        if (system is null) return;
        var voices = system.Voices;
        for (int i = voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i].Source, this)) action(system, voices[i]);
    }
}
