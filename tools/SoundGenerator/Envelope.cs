namespace SoundGenerator;

/// <summary>
/// Attack, decay to the sustain level while the note is held, then release after it, all in seconds.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A plucked note: instant start, falling away.</summary>
    public static Envelope Pluck(double decay) => new(0.004, decay, 0.0, 0.05);

    public double Level(double t, double held)
    {
        if (t < 0) return 0;
        double level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1.0 - (1.0 - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        if (t <= held) return level;
        double r = t - held;
        if (r >= Release) return 0;
        // From the level reached at release, so a note cut early does not jump.
        return Level(held, held) * (1.0 - r / Release);
    }
}
