using System.Numerics;

namespace Scripting.Modules;

/// <summary>
/// The shortest decimal digits that read back as a given double (and of those, the nearest to it), found
/// with 128-bit multiplications by tables of powers of five (the published method known as Ryū).
/// The JSON encoder writes most floats with these, several times faster than the general formatter; the
/// digits are the same, which the tests check against the round-trip format over many values.
/// </summary>
internal static class ShortestDigits
{
    private const int MantissaBits = 52, Bias = 1023, Pow5InvBitCount = 125, Pow5BitCount = 125;
    private const int InvTableSize = 342, TableSize = 326;

    // 5^-i and 5^i scaled to 125 significant bits, low and high halves interleaved.
    private static readonly ulong[] Pow5Inv = MakeInverseTable();
    private static readonly ulong[] Pow5 = MakeTable();

    private static ulong[] MakeInverseTable()
    {
        var table = new ulong[2 * InvTableSize];
        var pow = BigInteger.One;
        for (int i = 0; i < InvTableSize; i++, pow *= 5)
        {
            int j = (int)pow.GetBitLength() - 1 + Pow5InvBitCount;
            var inv = (BigInteger.One << j) / pow + 1;
            table[2 * i] = (ulong)(inv & ulong.MaxValue);
            table[2 * i + 1] = (ulong)(inv >> 64);
        }
        return table;
    }

    private static ulong[] MakeTable()
    {
        var table = new ulong[2 * TableSize];
        var pow = BigInteger.One;
        for (int i = 0; i < TableSize; i++, pow *= 5)
        {
            int shift = (int)pow.GetBitLength() - Pow5BitCount;
            var top = shift >= 0 ? pow >> shift : pow << -shift;
            table[2 * i] = (ulong)(top & ulong.MaxValue);
            table[2 * i + 1] = (ulong)(top >> 64);
        }
        return table;
    }

    // ceil(log2(5^e)) for e ≥ 1 (1 for 0); floor(log10(2^e)); floor(log10(5^e)).
    private static int Pow5Bits(int e) => (int)(((uint)e * 1217359) >> 19) + 1;
    private static int Log10Pow2(int e) => (int)(((uint)e * 78913) >> 18);
    private static int Log10Pow5(int e) => (int)(((uint)e * 732923) >> 20);

    private static int Pow5Factor(ulong value)
    {
        int count = 0;
        while (value % 5 == 0)
        {
            value /= 5;
            count++;
        }
        return count;
    }

    private static bool MultipleOfPowerOf5(ulong value, int p) => Pow5Factor(value) >= p;
    private static bool MultipleOfPowerOf2(ulong value, int p) => (value & ((1UL << p) - 1)) == 0;

    // (m * table[i]) >> j for the 128-bit table entry, j ≥ 64.
    private static ulong MulShift(ulong m, ulong[] table, int i, int j)
    {
        UInt128 low = (UInt128)m * table[2 * i];
        UInt128 high = (UInt128)m * table[2 * i + 1];
        return (ulong)(((low >> 64) + high) >> (j - 64));
    }

    /// <summary>
    /// The digits of a finite, non-zero, positive double as an integer and a power of ten:
    /// <paramref name="value"/> reads back from digits·10^exponent.
    /// </summary>
    public static void Of(double value, out ulong digits, out int exponent)
    {
        ulong bits = (ulong)BitConverter.DoubleToInt64Bits(value);
        ulong ieeeMantissa = bits & ((1UL << MantissaBits) - 1);
        int ieeeExponent = (int)(bits >> MantissaBits) & 0x7FF;
        int e2;
        ulong m2;
        if (ieeeExponent == 0)
        {
            e2 = 1 - Bias - MantissaBits - 2;
            m2 = ieeeMantissa;
        }
        else
        {
            e2 = ieeeExponent - Bias - MantissaBits - 2;
            m2 = 1UL << MantissaBits | ieeeMantissa;
        }
        bool acceptBounds = (m2 & 1) == 0;
        // The value and the two ends of the interval that reads back as it, times four.
        ulong mv = 4 * m2;
        uint mmShift = ieeeMantissa != 0 || ieeeExponent <= 1 ? 1u : 0u;
        ulong vr, vp, vm;
        int e10;
        bool vmIsTrailingZeros = false, vrIsTrailingZeros = false;
        if (e2 >= 0)
        {
            int q = Log10Pow2(e2) - (e2 > 3 ? 1 : 0);
            e10 = q;
            int k = Pow5InvBitCount + Pow5Bits(q) - 1;
            int i = -e2 + q + k;
            vr = MulShift(4 * m2, Pow5Inv, q, i);
            vp = MulShift(4 * m2 + 2, Pow5Inv, q, i);
            vm = MulShift(4 * m2 - 1 - mmShift, Pow5Inv, q, i);
            if (q <= 21)
            {
                // Only here can one of the three be a multiple of 10^q (and so end in zeros that count).
                if (mv % 5 == 0) vrIsTrailingZeros = MultipleOfPowerOf5(mv, q);
                else if (acceptBounds) vmIsTrailingZeros = MultipleOfPowerOf5(mv - 1 - mmShift, q);
                else vp -= MultipleOfPowerOf5(mv + 2, q) ? 1UL : 0UL;
            }
        }
        else
        {
            int q = Log10Pow5(-e2) - (-e2 > 1 ? 1 : 0);
            e10 = q + e2;
            int i = -e2 - q;
            int k = Pow5Bits(i) - Pow5BitCount;
            int j = q - k;
            vr = MulShift(4 * m2, Pow5, i, j);
            vp = MulShift(4 * m2 + 2, Pow5, i, j);
            vm = MulShift(4 * m2 - 1 - mmShift, Pow5, i, j);
            if (q <= 1)
            {
                vrIsTrailingZeros = true;
                if (acceptBounds) vmIsTrailingZeros = mmShift == 1;
                else vp--;
            }
            else if (q < 63)
            {
                vrIsTrailingZeros = MultipleOfPowerOf2(mv, q);
            }
        }

        // Drop digits while the interval still holds a shorter number.
        int removed = 0;
        ulong output;
        if (vmIsTrailingZeros || vrIsTrailingZeros)
        {
            int lastRemovedDigit = 0;
            while (vp / 10 > vm / 10)
            {
                vmIsTrailingZeros &= vm % 10 == 0;
                vrIsTrailingZeros &= lastRemovedDigit == 0;
                lastRemovedDigit = (int)(vr % 10);
                vr /= 10;
                vp /= 10;
                vm /= 10;
                removed++;
            }
            if (vmIsTrailingZeros)
            {
                while (vm % 10 == 0)
                {
                    vrIsTrailingZeros &= lastRemovedDigit == 0;
                    lastRemovedDigit = (int)(vr % 10);
                    vr /= 10;
                    vp /= 10;
                    vm /= 10;
                    removed++;
                }
            }
            // Exactly halfway: round to even.
            if (vrIsTrailingZeros && lastRemovedDigit == 5 && vr % 2 == 0) lastRemovedDigit = 4;
            output = vr + ((vr == vm && (!acceptBounds || !vmIsTrailingZeros)) || lastRemovedDigit >= 5 ? 1UL : 0UL);
        }
        else
        {
            bool roundUp = false;
            if (vp / 100 > vm / 100)
            {
                roundUp = vr % 100 >= 50;
                vr /= 100;
                vp /= 100;
                vm /= 100;
                removed += 2;
            }
            while (vp / 10 > vm / 10)
            {
                roundUp = vr % 10 >= 5;
                vr /= 10;
                vp /= 10;
                vm /= 10;
                removed++;
            }
            output = vr + (vr == vm || roundUp ? 1UL : 0UL);
        }
        digits = output;
        exponent = e10 + removed;
    }

    /// <summary>
    /// A double in [1e-4, 1e15) that is not a whole number, written as the round-trip format writes it
    /// there (plain digits with a point, no exponent); returns the length.
    /// </summary>
    public static int WritePlain(double d, Span<byte> text)
    {
        int n = 0;
        if (d < 0)
        {
            text[n++] = (byte)'-';
            d = -d;
        }
        Of(d, out ulong digits, out int exponent);
        Span<byte> buffer = stackalloc byte[20];
        int length = 0;
        do
        {
            buffer[19 - length++] = (byte)('0' + digits % 10);
            digits /= 10;
        }
        while (digits != 0);
        var all = buffer[(20 - length)..];
        // The point goes after `point` digits; not a whole number, so some digit lies after it.
        int point = length + exponent;
        if (point > 0)
        {
            all[..point].CopyTo(text[n..]);
            n += point;
            text[n++] = (byte)'.';
            all[point..].CopyTo(text[n..]);
            n += length - point;
        }
        else
        {
            text[n++] = (byte)'0';
            text[n++] = (byte)'.';
            for (int i = point; i < 0; i++) text[n++] = (byte)'0';
            all.CopyTo(text[n..]);
            n += length;
        }
        return n;
    }
}
