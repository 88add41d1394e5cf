namespace Engine.Audio;

/// <summary>
/// One clip sounding on an <see cref="AudioSource"/>: its main clip or a one-shot. Its position
/// follows the host's real frame time (as a device would play it, whatever the time scale),
/// multiplied by the pitch, and stands still while it or the listener is paused.
/// </summary>
public sealed class AudioVoice
{
    private readonly AudioSystem system;
    private double position;   // seconds into the clip, not wrapped, as of `mark`
    private double mark;
    private bool running;
    private bool paused;
    private float pitch;

    internal AudioVoice(AudioSystem system, AudioSource source, AudioClip clip, bool loop, float volumeScale, bool oneShot)
    {
        this.system = system;
        Source = source;
        Clip = clip;
        Loop = loop;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
        pitch = source.Pitch;
        mark = system.Now;
        running = !system.Paused;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public bool IsOneShot { get; }
    public bool Loop { get; private set; }

    /// <summary>The one-shot's volume scale (1 for a main clip).</summary>
    public float VolumeScale { get; }

    /// <summary>The volume it sounds at, before the listener's volume: 0 while its source is muted.</summary>
    public float Volume => Source.Mute ? 0f : Source.Volume * VolumeScale;

    public bool IsPaused => paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get
        {
            double p = Elapsed;
            double length = Length;
            if (length <= 0) return 0f;
            return (float)(Loop ? p % length : Math.Min(p, length));
        }
    }

    /// <summary>A clip that does not loop has played to its end.</summary>
    public bool IsFinished => !Loop && Elapsed >= Length;

    internal int Handle { get; set; }

    private double Length => (double)Clip.SampleFrames / Clip.Frequency;

    private double Elapsed => running ? position + (system.Now - mark) * pitch : position;

    private void Rebase()
    {
        double now = system.Now;
        if (running) position += (now - mark) * pitch;
        mark = now;
    }

    internal void SetPaused(bool value)
    {
        Rebase();
        paused = value;
        running = !paused && !system.Paused;
    }

    internal void ListenerPaused(bool listenerPaused)
    {
        Rebase();
        running = !paused && !listenerPaused;
    }

    internal void SetPitch(float value)
    {
        Rebase();
        pitch = value;
    }

    internal void SetLoop(bool value)
    {
        Rebase();
        // The lap under way plays to its end when looping stops.
        if (Loop && !value && Length > 0) position %= Length;
        Loop = value;
    }
}
