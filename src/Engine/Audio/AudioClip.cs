/*
 * Couples samples with their format; the constructor refuses non-positive channel counts and
 * rates, so the divisions below never meet zero.
 */
using Engine.Assets;

namespace Engine.Audio;

/// <summary>Decoded sound: interleaved float samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int channels, int frequency) : base(name)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs channels and a sample rate.");
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>
    /// A frame holds one sample per channel, so 7 stereo samples give 3 frames, the odd one
    /// dropped.
    /// </summary>
    public int SampleFrames => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;
}
