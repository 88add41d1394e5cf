namespace SoundGenerator;

/// <summary>
/// Writes a short, bright background track: eight bars in a major key over a four-chord progression
/// played twice, with a pad, a plucked arpeggio, a bass line, drums and, the second time round, a
/// melody. Every choice (key, tempo, progression, patterns, melody) is drawn from the seeded source,
/// and all notes sit on the beat grid, so the track repeats cleanly.
/// </summary>
public static class MusicComposer
{
    public const int Bars = 8;

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Keys = [60, 62, 65, 67];
    private static readonly int[] Tempos = [88, 92, 96];

    // Scale degrees from 0: I V vi IV, I vi IV V, vi IV I V, I IV vi V.
    private static readonly int[][] Progressions = [[0, 4, 5, 3], [0, 5, 3, 4], [5, 3, 0, 4], [0, 3, 5, 4]];

    // Chord tones (0 root, 1 third, 2 fifth, 3 octave) for the eight eighths of a bar.
    private static readonly int[][] ArpPatterns = [[0, 1, 2, 3, 2, 1, 2, 3], [0, 2, 1, 3, 0, 2, 1, 3], [0, 1, 2, 1, 3, 2, 1, 2], [3, 2, 1, 0, 1, 2, 3, 2]];

    // Melody rhythms of one bar as (start, length) in beats.
    private static readonly (double Start, double Length)[][] Rhythms =
    [
        [(0, 1), (1, 1), (2, 1.5), (3.5, 0.5)],
        [(0, 1.5), (1.5, 0.5), (2, 2)],
        [(0, 0.5), (0.5, 0.5), (1, 1), (2, 1), (3, 1)],
        [(0, 2), (2, 1), (3, 1)],
    ];

    public static double[] Compose(int sampleRate, SeededRandom random)
    {
        int key = random.Pick(Keys);
        int bpm = random.Pick(Tempos);
        var progression = random.Pick(Progressions);
        var arp = random.Pick(ArpPatterns);
        var arpWave = random.Pick(new[] { Wave.Pulse, Wave.Square, Wave.Triangle });
        double beat = 60.0 / bpm;
        var synth = new Synth(sampleRate, Bars * 4 * beat, random);

        for (int bar = 0; bar < Bars; bar++)
        {
            double t0 = bar * 4 * beat;
            int degree = progression[bar % progression.Length];
            int[] chord = [Note(key, degree), Note(key, degree + 2), Note(key, degree + 4), Note(key, degree) + 12];

            foreach (int n in chord.AsSpan(0, 3))
                synth.Tone(t0, 4 * beat - 0.05, Synth.MidiToHz(n - 12), Wave.Triangle, 0.05, new Envelope(0.25, 0.5, 0.7, 0.3), cutoff: 1200);

            for (int e = 0; e < 8; e++)
                synth.Tone(t0 + e * beat / 2, beat / 2 * 0.6, Synth.MidiToHz(chord[arp[e]] + 12), arpWave, 0.09, Envelope.Pluck(0.18), cutoff: 2600);

            int root = chord[0] - 24, fifth = chord[2] - 24;
            (double At, int Note)[] bass = [(0, root), (1.5, root), (2, fifth), (3, root), (3.5, root + 12)];
            foreach (var (at, n) in bass)
                synth.Tone(t0 + at * beat, beat * 0.45, Synth.MidiToHz(n), Wave.Triangle, 0.28, new Envelope(0.005, 0.15, 0.6, 0.05), cutoff: 700);

            synth.Kick(t0, 0.55);
            synth.Kick(t0 + 2 * beat, 0.55);
            if (bar % 2 == 1) synth.Kick(t0 + 2.5 * beat, 0.4);
            synth.Snare(t0 + beat, 0.22);
            synth.Snare(t0 + 3 * beat, 0.22);
            if (bar > 0)
                for (int e = 0; e < 8; e++) synth.Hat(t0 + e * beat / 2, e % 2 == 0 ? 0.07 : 0.045);

            if (bar >= Bars / 2) Melody(synth, random, t0, beat, key, chord);
        }
        return synth.Finish(0.85, drive: 2.0);
    }

    /// <summary>A bar of melody: chord tones on the strong beats, neighbouring scale notes between.</summary>
    private static void Melody(Synth synth, SeededRandom random, double t0, double beat, int key, int[] chord)
    {
        foreach (var (start, length) in random.Pick(Rhythms))
        {
            int note;
            if (start % 1 == 0) note = chord[random.Next(3)];
            else note = Note(key, Degree(key, chord[random.Next(3)]) + (random.Next(2) == 0 ? 1 : -1));
            synth.Tone(t0 + start * beat, length * beat * 0.85, Synth.MidiToHz(note + 12), Wave.Sine, 0.16,
                new Envelope(0.01, 0.2, 0.6, 0.12), vibrato: 0.004);
        }
    }

    private static int Note(int key, int degree)
    {
        int octave = (int)Math.Floor(degree / 7.0);
        int step = degree - octave * 7;
        return key + 12 * octave + Major[step];
    }

    private static int Degree(int key, int note)
    {
        int rel = note - key;
        int octave = (int)Math.Floor(rel / 12.0);
        int semis = rel - octave * 12;
        int step = Array.IndexOf(Major, semis);
        return octave * 7 + Math.Max(0, step);
    }
}
