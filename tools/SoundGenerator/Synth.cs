namespace SoundGenerator;

/// <summary>
/// A mono mix buffer and the sounds written into it: tones with an envelope, an optional pitch sweep,
/// vibrato and a low-pass filter, and the three drums. Everything is plain arithmetic on the sample
/// index, so the same calls give the same samples.
/// </summary>
public sealed class Synth(int sampleRate, double seconds, SeededRandom random)
{
    public int SampleRate { get; } = sampleRate;

    public double[] Samples { get; } = new double[(int)Math.Round(seconds * sampleRate)];

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>
    /// A note held for <paramref name="held"/> seconds plus its release. The pitch glides exponentially
    /// from <paramref name="hz"/> to <paramref name="endHz"/> (when given) over the held time; a cutoff
    /// above 0 softens the upper harmonics.
    /// </summary>
    public void Tone(double start, double held, double hz, Wave wave, double amp, Envelope env,
        double endHz = 0, double vibrato = 0, double cutoff = 0)
    {
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)Math.Ceiling((held + env.Release) * SampleRate);
        double phase = 0, filtered = 0;
        double a = cutoff > 0 ? 1.0 - Math.Exp(-2.0 * Math.PI * cutoff / SampleRate) : 1.0;
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at >= Samples.Length) break;
            double t = (double)i / SampleRate;
            double f = endHz > 0 ? hz * Math.Pow(endHz / hz, Math.Min(1.0, t / held)) : hz;
            if (vibrato > 0) f *= 1.0 + vibrato * Math.Sin(2.0 * Math.PI * 5.5 * t) * Math.Min(1.0, t / 0.25);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            double x = Oscillator(wave, phase);
            filtered += a * (x - filtered);
            if (at >= 0) Samples[at] += filtered * amp * env.Level(t, held);
        }
    }

    public void Kick(double start, double amp)
    {
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)(0.35 * SampleRate);
        double phase = 0;
        for (int i = 0; i < count && first + i < Samples.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = 45.0 + 110.0 * Math.Exp(-t / 0.035);
            phase += f / SampleRate;
            Samples[first + i] += Math.Sin(2.0 * Math.PI * phase) * amp * Math.Exp(-t / 0.12);
        }
    }

    public void Snare(double start, double amp)
    {
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)(0.25 * SampleRate);
        double low = 0;
        for (int i = 0; i < count && first + i < Samples.Length; i++)
        {
            double t = (double)i / SampleRate;
            double n = random.Noise();
            low += 0.25 * (n - low);
            double noise = (n - low) * Math.Exp(-t / 0.06);
            double body = Math.Sin(2.0 * Math.PI * 190.0 * t) * Math.Exp(-t / 0.03);
            Samples[first + i] += (0.7 * noise + 0.5 * body) * amp;
        }
    }

    public void Hat(double start, double amp, double decay = 0.025)
    {
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)(decay * 6 * SampleRate);
        double low = 0;
        for (int i = 0; i < count && first + i < Samples.Length; i++)
        {
            double t = (double)i / SampleRate;
            double n = random.Noise();
            low += 0.5 * (n - low);
            Samples[first + i] += (n - low) * amp * Math.Exp(-t / decay);
        }
    }

    /// <summary>A burst of filtered noise (a puff or a thump), darker for a lower cutoff.</summary>
    public void Noise(double start, double length, double amp, double cutoff)
    {
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)(length * SampleRate);
        double a = 1.0 - Math.Exp(-2.0 * Math.PI * cutoff / SampleRate), y = 0;
        for (int i = 0; i < count && first + i < Samples.Length; i++)
        {
            double t = (double)i / SampleRate;
            y += a * (random.Noise() - y);
            Samples[first + i] += y * amp * Math.Exp(-t / (length / 4.0));
        }
    }

    /// <summary>Scales the mix to <paramref name="peak"/> and fades its ends so it starts and stops without
    /// a click. A <paramref name="drive"/> above 0 rounds off the loudest peaks (the drums') first, so
    /// the rest of the mix can sound louder.</summary>
    public double[] Finish(double peak, double fadeIn = 0.004, double fadeOut = 0.03, double drive = 0)
    {
        double max = 0;
        foreach (double s in Samples) max = Math.Max(max, Math.Abs(s));
        if (drive > 0 && max > 0)
        {
            for (int i = 0; i < Samples.Length; i++) Samples[i] = Math.Tanh(drive * Samples[i] / max);
            max = Math.Tanh(drive);
        }
        double gain = max > 0 ? peak / max : 0;
        int fin = Math.Max(1, (int)(fadeIn * SampleRate)), fout = Math.Max(1, (int)(fadeOut * SampleRate));
        for (int i = 0; i < Samples.Length; i++)
        {
            double g = gain;
            if (i < fin) g *= (double)i / fin;
            int fromEnd = Samples.Length - 1 - i;
            if (fromEnd < fout) g *= (double)fromEnd / fout;
            Samples[i] *= g;
        }
        return Samples;
    }

    private static double Oscillator(Wave wave, double phase) => wave switch
    {
        Wave.Sine => Math.Sin(2.0 * Math.PI * phase),
        Wave.Triangle => 1.0 - 4.0 * Math.Abs(phase - 0.5),
        Wave.Square => phase < 0.5 ? 0.8 : -0.8,
        Wave.Saw => 2.0 * phase - 1.0,
        Wave.Pulse => phase < 0.25 ? 0.9 : -0.3,   // zero on average, like the others
        _ => 0,
    };
}
