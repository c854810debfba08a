/*
 * Provides the per-sample building blocks of synthesis: two kinds of filter and a set of stateless
 * waveform functions. The filters are mutable structs that remember earlier samples, so each
 * signal needs its own instance, kept in a writable variable, since a copy would advance
 * separately. The oscillators keep no phase; the caller passes it in as 0 to 1, with dt as the
 * phase advance per sample.
 */
namespace Voxa.ContentGen.Audio;

/// <summary>
/// State-variable filter (trapezoidal form, stable at any cutoff). Set the cutoff with
/// <see cref="Set"/>; it is cheap enough to call every few samples for sweeping envelopes.
/// </summary>
internal struct Svf
{
    private double ic1, ic2, k, a1, a2, a3;

    /// <summary>
    /// Changes only the coefficients and keeps the filter's memory, so the cutoff can move
    /// mid-signal. The clamp keeps the tangent away from its pole at half the sample rate; at 44100
    /// Hz the ceiling is 19845 Hz. q must not be zero.
    /// </summary>
    public void Set(double cutoffHz, double q, double sampleRate)
    {
        double f = Math.Clamp(cutoffHz, 10.0, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * f / sampleRate);
        k = 1.0 / q;
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>
    /// Advances the filter by one sample and yields all three outputs at once. Low, Band and High
    /// each call it, so using two of them on the same sample would step the filter twice.
    /// </summary>
    public void Tick(double x, out double low, out double band, out double high)
    {
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        low = v2;
        band = v1;
        high = x - k * v1 - v2;
    }

    public double Low(double x)
    {
        Tick(x, out double l, out _, out _);
        return l;
    }

    public double Band(double x)
    {
        Tick(x, out _, out double b, out _);
        return b;
    }

    public double High(double x)
    {
        Tick(x, out _, out _, out double h);
        return h;
    }
}

/// <summary>Fixed-coefficient biquad (direct form I), used for the loudness weighting and EQ.</summary>
internal struct Biquad
{
    private double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    public static Biquad HighPass(double f, double q, double sr)
    {
        double w = 2 * Math.PI * f / sr, cs = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        return new Biquad
        {
            b0 = (1 + cs) / 2 / a0, b1 = -(1 + cs) / a0, b2 = (1 + cs) / 2 / a0,
            a1 = -2 * cs / a0, a2 = (1 - alpha) / a0,
        };
    }

    /// <summary>
    /// The shelf's full gain is a squared, hence the division by 40: 6 dB gives a ≈ 1.41 and a gain
    /// of about 2. At 0 dB both halves of the filter match and the signal passes unchanged.
    /// </summary>
    public static Biquad LowShelf(double f, double gainDb, double q, double sr)
    {
        double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f / sr, cs = Math.Cos(w);
        double alpha = Math.Sin(w) / (2 * q), sq = 2 * Math.Sqrt(a) * alpha;
        double a0 = (a + 1) + (a - 1) * cs + sq;
        return new Biquad
        {
            b0 = a * ((a + 1) - (a - 1) * cs + sq) / a0,
            b1 = 2 * a * ((a - 1) - (a + 1) * cs) / a0,
            b2 = a * ((a + 1) - (a - 1) * cs - sq) / a0,
            a1 = -2 * ((a - 1) + (a + 1) * cs) / a0,
            a2 = ((a + 1) + (a - 1) * cs - sq) / a0,
        };
    }

    /// <summary>
    /// Mirrors the low shelf by flipping the sign of the cosine terms, so the gain applies above f.
    /// </summary>
    public static Biquad HighShelf(double f, double gainDb, double q, double sr)
    {
        double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f / sr, cs = Math.Cos(w);
        double alpha = Math.Sin(w) / (2 * q), sq = 2 * Math.Sqrt(a) * alpha;
        double a0 = (a + 1) - (a - 1) * cs + sq;
        return new Biquad
        {
            b0 = a * ((a + 1) + (a - 1) * cs + sq) / a0,
            b1 = -2 * a * ((a - 1) + (a + 1) * cs) / a0,
            b2 = a * ((a + 1) + (a - 1) * cs - sq) / a0,
            a1 = 2 * ((a - 1) - (a + 1) * cs) / a0,
            a2 = ((a + 1) - (a - 1) * cs - sq) / a0,
        };
    }

    public double Process(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older values must be shifted before the newer ones overwrite them.
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}

internal static class Osc
{
    /// <summary>Band-limiting correction for a step at phase t (polyBLEP).</summary>
    public static double PolyBlep(double t, double dt)
    {
        // Only the one sample on either side of the wrap is corrected. At t = 0 the result is -1,
        // which puts the saw at 0, halfway through its jump.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - PolyBlep(phase, dt);

    public static double Pulse(double phase, double dt, double duty)
    {
        double v = phase < duty ? 1.0 : -1.0;
        v += PolyBlep(phase, dt);
        // The falling edge sits at duty, so the phase is measured from there and wrapped back into
        // 0 to 1 before the opposite correction.
        double p2 = phase - duty;
        if (p2 < 0)
        {
            p2 += 1.0;
        }
        v -= PolyBlep(p2, dt);
        return v;
    }

    /// <summary>
    /// Has no jumps, only corners at -1 and 1, so no step correction is applied.
    /// </summary>
    public static double Triangle(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;

    /// <summary>
    /// Note 69 is 440 Hz and 81 is 880 Hz; fractional notes work for detuning.
    /// </summary>
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);
}
