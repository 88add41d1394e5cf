/*
 * Turns the bytes of a WAVE file into an AudioClip in one pass over its chunks, then checks and
 * converts. The loop only records the format fields and the data slice, so the two chunks may come
 * in either order and a later duplicate replaces an earlier one. Conversion waits until both are
 * present and the format is supported.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Reads RIFF WAVE sound: PCM of 8, 16, 24 or 32 bits, or 32-bit float, any channel count.</summary>
public static class WavDecoder
{
    private const ushort Pcm = 1, Float = 3, Extensible = 0xFFFE;

    /// <summary>The decoded clip; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFormat = false, haveData = false;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            pos += 8;
            int available = span.Length - pos;
            // A size past the end of the file is cut to the bytes left, which also keeps the cast
            // to int from overflowing.
            int length = size > (uint)available ? available : (int)size;
            var chunk = span.Slice(pos, length);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible form carries the actual format code at the start of its
                // sub-format field, at offset 24.
                if (format == Extensible && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = chunk;
                haveData = true;
            }
            // Chunks are padded to an even length, so a 5-byte chunk advances by 6.
            pos += length + (length & 1);
        }
        if (!haveFormat) throw new InvalidDataException("no format chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");
        if (channels is < 1 or > 8 || rate is < 1 or > 384000) throw new InvalidDataException($"{channels} channels at {rate} Hz is not supported");
        if (!(format == Pcm && bits is 8 or 16 or 24 or 32) && !(format == Float && bits == 32))
            throw new InvalidDataException($"sample format {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32)");

        int bytesPerSample = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames.
        int frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range; 8-bit samples are unsigned, so 128 is
            // silence and 0 gives -1. The sbyte cast extends the sign of 24-bit samples: bytes FF
            // FF FF make -1, not 16777215. Float samples pass through unclamped.
            samples[i] = (format, bits) switch
            {
                (Float, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }
}
