using System.Globalization;

namespace Scripting.Modules;

/// <summary>
/// Float text as scripts written for the widely used RapidJSON module expect it: a float with an integral
/// value that fits 64 bits is written as that integer ("1990"), others as the shortest digits that read
/// back exactly, laid out the way RapidJSON's writer lays them out ("100000000000000000000.0", "0.001234",
/// "2.3456789012e76", "1e-7").
/// </summary>
internal static class JsonNumberText
{
    /// <summary>Room enough for any finite double.</summary>
    public const int MaxLength = 40;

    private const double TwoTo63 = 9223372036854775808.0;

    /// <summary>Writes a finite double; returns the length.</summary>
    public static int Format(double d, Span<byte> text)
    {
        if (Math.Floor(d) == d && d >= -TwoTo63 && d < TwoTo63)
        {
            ((long)d).TryFormat(text, out int written, default, CultureInfo.InvariantCulture);
            return written;
        }
        // Most floats lie between 1e-4 and 1e15, where the layout is plain digits with a point.
        double magnitude = Math.Abs(d);
        if (magnitude >= 1e-4 && magnitude < 1e15) return ShortestDigits.WritePlain(d, text);
        return Relayout(d, text);
    }

    // The layout of the others (kept apart: the common path above stays small).
    private static int Relayout(double d, Span<byte> text)
    {
        // The shortest digits that read back exactly. (The round-trip format of .NET, used here before,
        // gives a digit too few for some powers of two, which then read back as another number.)
        bool negative = d < 0;
        ShortestDigits.Of(Math.Abs(d), out ulong value, out int exponent);
        Span<byte> digits = stackalloc byte[24];
        value.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        int n = 0;
        // The value is 0.d1d2...dn x 10^kk (trailing zeros carry nothing).
        int kk = length + exponent;
        while (length > 1 && digits[length - 1] == '0') length--;
        int k = kk - length;
        if (negative) text[n++] = (byte)'-';
        if (k >= 0 && kk <= 21)
        {
            // 1234e7 -> 12340000000.0
            for (int j = 0; j < length; j++) text[n++] = digits[j];
            for (int j = length; j < kk; j++) text[n++] = (byte)'0';
            text[n++] = (byte)'.';
            text[n++] = (byte)'0';
        }
        else if (kk > 0 && kk <= 21)
        {
            // 1234e-2 -> 12.34
            for (int j = 0; j < kk; j++) text[n++] = digits[j];
            text[n++] = (byte)'.';
            for (int j = kk; j < length; j++) text[n++] = digits[j];
        }
        else if (kk > -6 && kk <= 0)
        {
            // 1234e-6 -> 0.001234
            text[n++] = (byte)'0';
            text[n++] = (byte)'.';
            for (int j = kk; j < 0; j++) text[n++] = (byte)'0';
            for (int j = 0; j < length; j++) text[n++] = digits[j];
        }
        else
        {
            // 1e30, 1234e30 -> 1.234e33
            text[n++] = digits[0];
            if (length > 1)
            {
                text[n++] = (byte)'.';
                for (int j = 1; j < length; j++) text[n++] = digits[j];
            }
            text[n++] = (byte)'e';
            (kk - 1).TryFormat(text[n..], out int written, default, CultureInfo.InvariantCulture);
            n += written;
        }
        return n;
    }
}
