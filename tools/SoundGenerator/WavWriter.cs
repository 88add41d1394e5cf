namespace SoundGenerator;

/// <summary>Writes mono 16-bit PCM WAV files (a RIFF header, a "fmt " chunk and a "data" chunk).</summary>
public static class WavWriter
{
    public static byte[] Encode(ReadOnlySpan<double> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        using var stream = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);              // PCM
        w.Write((short)1);              // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);        // bytes per second
        w.Write((short)2);              // bytes per frame
        w.Write((short)16);             // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (double s in samples)
            w.Write((short)Math.Round(Math.Clamp(s, -1.0, 1.0) * short.MaxValue));
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Writes through a temporary file, so a failed write leaves no half file behind.</summary>
    public static void Write(string path, ReadOnlySpan<double> samples, int sampleRate)
    {
        var bytes = Encode(samples, sampleRate);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
