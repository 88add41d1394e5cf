/*
 * Computes eased progress from normalised time, without keeping any state. Evaluate settles both
 * ends itself and passes only times strictly between 0 and 1 to Unclamped, which picks the
 * formula. The elastic, bounce and flash families share one helper each, and their other variants
 * are made by mirroring, halving or blending its result.
 */
namespace Engine.Tweening;

/// <summary>The standard ease curves over normalised time: 0 maps to 0 and 1 to 1 exactly.</summary>
internal static class EaseMath
{
    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// NaN fails the t &gt; 0 test, so it yields 0 instead of spreading into the tweened value.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude, float period)
    {
        // The ends are exact for every curve, so a finished tween lands on its end value.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        return Unclamped(ease, t, overshootOrAmplitude, period);
    }

    /// <summary>
    /// Relies on Evaluate for the ends: InExpo, for one, would give 2^-10 at t = 0, not 0.
    /// </summary>
    private static float Unclamped(Ease ease, float t, float s, float p)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 2f * t - 2f; return 0.5f * u * u * u * u * u + 1f; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            // Max keeps the square root's argument from going negative, which would give NaN.
            case Ease.InCirc: return -(MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case Ease.InOutCirc:
            {
                if (t < 0.5f) return -0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)) - 1f);
                float u = 2f * t - 2f;
                return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f);
            }
            // A positive s pulls the curve below 0 while t < s / (s + 1): with s = 1, t = 0.25
            // gives -0.03125. With s = 0 this is plain InCubic.
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
            {
                float k = s * 1.525f;
                if (t < 0.5f) { float u = 2f * t; return 0.5f * (u * u * ((k + 1f) * u - k)); }
                float v = 2f * t - 2f;
                return 0.5f * (v * v * ((k + 1f) * v + k) + 2f);
            }
            // The period is a divisor in InElastic, so zero or less is replaced by a default.
            case Ease.InElastic: return InElastic(t, s, p > 0f ? p : 0.3f);
            case Ease.OutElastic: return 1f - InElastic(1f - t, s, p > 0f ? p : 0.3f);
            case Ease.InOutElastic:
            {
                float q = p > 0f ? p : 0.45f;
                // The second half is the first turned about (0.5, 0.5): t = 0.75 gives 1 - 0.5 ×
                // InElastic(0.5).
                return t < 0.5f ? 0.5f * InElastic(2f * t, s, q) : 1f - 0.5f * InElastic(2f - 2f * t, s, q);
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            case Ease.Flash: return FlashWave(t, p);
            // Scaling by t makes the peaks grow from 0 up to 1.
            case Ease.InFlash: return FlashWave(t, p) * t;
            // The troughs rise with time: where the wave is 0 the result is t, and where it is 1
            // it stays 1.
            case Ease.OutFlash: { float w = FlashWave(t, p); return w + (1f - w) * t; }
            case Ease.InOutFlash: return t + (FlashWave(t, p) - t) * MathF.Sin(MathF.PI * t);
            // Unset and Custom have no formula here and fall back to the OutQuad curve.
            default: return -t * (t - 2f);
        }
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        // Mirrored callers can round to exactly 0 or 1, so the ends are pinned here too.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float a = amplitude;
        float phase;
        // Asin needs 1 / a to be at most 1, so smaller amplitudes are raised to 1, where the phase
        // is a quarter period. The phase makes the sine equal -1 / a at t = 1, so the curve
        // arrives at 1.
        if (a < 1f)
        {
            a = 1f;
            phase = period / 4f;
        }
        else phase = period / TwoPi * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - phase) * TwoPi / period));
    }

    /// <summary>
    /// Four parabolas that meet at height 1, at t = 1/2.75, 2/2.75 and 2.5/2.75. As n is d squared,
    /// the first reaches 1 just at 1/d; the later ones are centred on their lowest points, 0.75,
    /// 0.9375 and 0.984375.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>A triangle wave of an odd number of half trips (2 × flashes − 1), so it ends on 1.</summary>
    private static float FlashWave(float t, float flashes)
    {
        // Anything below one flash counts as one, a plain ramp. Three flashes make 5 half trips,
        // so t = 0.25 gives x = 1.25, which is trip 1, falling, at 0.75.
        int halfTrips = 2 * Math.Max(1, (int)MathF.Round(flashes)) - 1;
        float x = Math.Clamp(t, 0f, 1f) * halfTrips;
        // The cap keeps x = halfTrips in the last, rising trip, so it gives 1 and doesn't start a
        // new fall.
        int k = Math.Min((int)x, halfTrips - 1);
        float f = x - k;
        return (k & 1) == 0 ? f : 1f - f;
    }
}
