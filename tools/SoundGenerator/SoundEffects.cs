namespace SoundGenerator;

/// <summary>The game's short effects, each drawn into its own buffer.</summary>
public static class SoundEffects
{
    /// <summary>A soft gulp: a round tone that dips and bounces back, with a breath of noise.
    /// <paramref name="hz"/> sets the size: lower for bigger things.</summary>
    public static double[] Swallow(int rate, SeededRandom random, double hz)
    {
        var s = new Synth(rate, 0.28, random);
        s.Tone(0, 0.09, hz * 1.5, Wave.Sine, 0.8, new Envelope(0.003, 0.06, 0.5, 0.06), endHz: hz * 0.7);
        s.Tone(0.07, 0.08, hz * 0.8, Wave.Sine, 0.5, new Envelope(0.005, 0.05, 0.4, 0.08), endHz: hz * 1.2);
        s.Noise(0, 0.08, 0.12, 1800);
        return s.Finish(0.7, fadeOut: 0.01);
    }

    /// <summary>A rising major arpeggio under a glide upwards, with a sparkle on top.</summary>
    public static double[] LevelUp(int rate, SeededRandom random)
    {
        var s = new Synth(rate, 1.1, random);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = Synth.MidiToHz(notes[i]);
            s.Tone(i * 0.09, 0.22, hz, Wave.Square, 0.18, Envelope.Pluck(0.25), cutoff: 3000);
            s.Tone(i * 0.09, 0.3, hz * 2, Wave.Sine, 0.08, Envelope.Pluck(0.3));
        }
        s.Tone(0, 0.6, Synth.MidiToHz(60), Wave.Triangle, 0.25, new Envelope(0.02, 0.2, 0.8, 0.3), endHz: Synth.MidiToHz(84));
        s.Tone(0.36, 0.4, Synth.MidiToHz(96), Wave.Sine, 0.1, new Envelope(0.01, 0.3, 0.3, 0.3), vibrato: 0.01);
        return s.Finish(0.75);
    }

    /// <summary>A thump and a falling "wah": a big hole has swallowed a smaller one.</summary>
    public static double[] Kill(int rate, SeededRandom random)
    {
        var s = new Synth(rate, 0.75, random);
        s.Kick(0, 0.9);
        s.Tone(0.02, 0.45, 620, Wave.Saw, 0.35, new Envelope(0.01, 0.2, 0.6, 0.2), endHz: 110, cutoff: 1400);
        s.Tone(0.02, 0.45, 310, Wave.Square, 0.15, new Envelope(0.01, 0.2, 0.5, 0.2), endHz: 70, cutoff: 900);
        s.Noise(0, 0.2, 0.25, 900);
        return s.Finish(0.8);
    }

    /// <summary>A short, dry tap for buttons.</summary>
    public static double[] Click(int rate, SeededRandom random)
    {
        var s = new Synth(rate, 0.06, random);
        s.Tone(0, 0.012, 1500, Wave.Sine, 0.8, new Envelope(0.001, 0.01, 0.2, 0.02), endHz: 900);
        s.Noise(0, 0.01, 0.2, 5000);
        return s.Finish(0.6, fadeIn: 0.001, fadeOut: 0.005);
    }

    /// <summary>A wooden tick for each second of the countdown.</summary>
    public static double[] Tick(int rate, SeededRandom random)
    {
        var s = new Synth(rate, 0.12, random);
        s.Tone(0, 0.02, 1050, Wave.Sine, 0.8, new Envelope(0.001, 0.02, 0.1, 0.06));
        s.Tone(0, 0.01, 2600, Wave.Sine, 0.3, new Envelope(0.001, 0.01, 0.0, 0.02));
        return s.Finish(0.65, fadeIn: 0.001, fadeOut: 0.01);
    }
}
