using System.Globalization;
using Scripting.Modules;

namespace Scripting.Tests.Modules;

/// <summary>The encoder's own shortest digits against the round-trip format of .NET, which they replace.</summary>
public sealed class ShortestDigitsTests
{
    // Digits and power of ten of the round-trip format ("1.2345E-07" -> 12345, -11).
    private static (ulong Digits, int Exponent) RoundTrip(double d)
    {
        string r = d.ToString("R", CultureInfo.InvariantCulture);
        int e = r.IndexOf('E');
        int exponent = e < 0 ? 0 : int.Parse(r[(e + 1)..], CultureInfo.InvariantCulture);
        string mantissa = e < 0 ? r : r[..e];
        int point = mantissa.IndexOf('.');
        if (point >= 0)
        {
            exponent -= mantissa.Length - point - 1;
            mantissa = mantissa.Remove(point, 1);
        }
        ulong digits = ulong.Parse(mantissa, CultureInfo.InvariantCulture);
        while (digits % 10 == 0)
        {
            digits /= 10;
            exponent++;
        }
        return (digits, exponent);
    }

    private static IEnumerable<double> Doubles(int seed, int count)
    {
        var random = new Random(seed);
        // The smallest and largest of each kind, powers of two (bounds that are not symmetric), short decimals.
        yield return double.Epsilon;
        yield return double.MaxValue;
        yield return 2.2250738585072014E-308;
        yield return 2.225073858507201E-308;
        for (int e = -1074; e <= 1023; e++) yield return Math.ScaleB(1, e);
        for (int i = 0; i < count; i++)
        {
            switch (i % 4)
            {
                case 0:
                    // Any bit pattern of a finite positive double.
                    double any;
                    do any = BitConverter.Int64BitsToDouble(random.NextInt64(1, 0x7FF0000000000000)); while (!double.IsFinite(any));
                    yield return any;
                    break;
                case 1: yield return random.NextDouble() * Math.Pow(10, random.Next(-6, 17)); break;
                case 2: yield return random.Next(1, 1_000_000) / Math.Pow(10, random.Next(1, 9)); break;
                default: yield return random.Next(1, 1 << 20) / Math.ScaleB(1, random.Next(1, 40)); break;
            }
        }
    }

    // The digits always read back as the double; they are the round-trip format's wherever that reads back
    // too (it does not for some powers of two, such as 2^-25, where it gives a digit too few).
    [Fact]
    public void The_digits_read_back_and_are_those_of_the_round_trip_format_where_it_reads_back()
    {
        var bad = new List<string>();
        int differ = 0;
        foreach (double d in Doubles(5, 300_000))
        {
            ShortestDigits.Of(d, out ulong digits, out int exponent);
            while (digits % 10 == 0)
            {
                digits /= 10;
                exponent++;
            }
            bool readsBack = double.Parse(digits + "E" + exponent, CultureInfo.InvariantCulture) == d;
            bool theirsReadsBack = double.Parse(d.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) == d;
            if (!theirsReadsBack) differ++;
            if ((!readsBack || theirsReadsBack && (digits, exponent) != RoundTrip(d)) && bad.Count < 5) bad.Add($"{d:R}: {digits}e{exponent}");
        }
        Assert.Empty(bad);
        // The powers of two it gets wrong are among those checked.
        Assert.InRange(differ, 1, 2100);
    }

    [Fact]
    public void Floats_between_the_exponent_ranges_are_written_as_the_round_trip_format_writes_them()
    {
        var bad = new List<string>();
        Span<byte> text = stackalloc byte[JsonNumberText.MaxLength];
        foreach (double magnitude in Doubles(6, 200_000))
        {
            if (magnitude < 1e-4 || magnitude >= 1e15 || Math.Floor(magnitude) == magnitude) continue;
            foreach (double d in new[] { magnitude, -magnitude })
            {
                string written = System.Text.Encoding.ASCII.GetString(text[..ShortestDigits.WritePlain(d, text)]);
                if (written != d.ToString("R", CultureInfo.InvariantCulture) && bad.Count < 5) bad.Add(d.ToString("R", CultureInfo.InvariantCulture) + " as " + written);
            }
        }
        Assert.Empty(bad);
    }
}
