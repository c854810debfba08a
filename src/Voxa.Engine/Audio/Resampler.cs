namespace Voxa.Engine.Audio;

/// <summary>
/// Converts interleaved audio from one rate to another (windowed sinc, once per clip at load). The kernel's
/// weights depend only on where an output sample falls between two input samples; for the rates songs come in
/// (48, 32, 22.05, 96 kHz to 44.1 kHz) that position takes a few hundred values at most, so the weights are
/// worked out once per position and each output sample is a plain weighted sum: a four-minute song at 48 kHz
/// converts in a fraction of a second instead of the many seconds the sine and cosine per tap would take.
/// </summary>
internal static class Resampler
{
    private const int HalfTaps = 16;

    /// <summary>Most positions kept; rates with more (unusual ones) have their positions rounded to 1/4096 of a sample.</summary>
    private const int MaxPhases = 4096;

    public static float[] Resample(float[] data, int channels, int fromRate, int toRate)
    {
        int inFrames = data.Length / channels;
        if (inFrames == 0)
        {
            return Array.Empty<float>();
        }
        long outFrames = (long)Math.Round(inFrames * (double)toRate / fromRate);
        var result = new float[outFrames * channels];
        // Downsampling lowers the cut-off so nothing above the new Nyquist folds back.
        double cutoff = Math.Min(1.0, toRate / (double)fromRate) * 0.97;
        int taps = (int)Math.Ceiling(HalfTaps / cutoff);
        int width = 2 * taps;

        // Output o lies at o * from / to input samples: the whole part picks the taps, the fraction the weights.
        int g = Gcd(fromRate, toRate);
        long step = fromRate / g;
        long period = toRate / g;
        bool exact = period <= MaxPhases;
        int phases = exact ? (int)period : MaxPhases;
        var table = new double[phases * width];
        for (int p = 0; p < phases; p++)
        {
            double frac = p / (double)phases;
            double weight = 0;
            for (int k = 0; k < width; k++)
            {
                double x = k - taps + 1 - frac;
                double w = Kernel(x * cutoff) * Window(x / taps) * cutoff;
                table[p * width + k] = w;
                weight += w;
            }
            if (weight > 0)
            {
                for (int k = 0; k < width; k++)
                {
                    table[p * width + k] /= weight;
                }
            }
        }

        for (long o = 0; o < outFrames; o++)
        {
            long whole = o * step / period;
            long rem = o * step % period;
            int phase = exact ? (int)rem : (int)(rem * MaxPhases / period);
            long first = whole - taps + 1;
            int row = phase * width;
            bool inside = first >= 0 && first + width <= inFrames;
            for (int c = 0; c < channels; c++)
            {
                double sum = 0;
                if (inside)
                {
                    long at = first * channels + c;
                    for (int k = 0; k < width; k++, at += channels)
                    {
                        sum += table[row + k] * data[at];
                    }
                }
                else
                {
                    for (int k = 0; k < width; k++)
                    {
                        long i = first + k;
                        if (i >= 0 && i < inFrames)
                        {
                            sum += table[row + k] * data[i * channels + c];
                        }
                    }
                }
                result[o * channels + c] = (float)sum;
            }
        }
        return result;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }
        return Math.Max(1, a);
    }

    private static double Kernel(double x) => Math.Abs(x) < 1e-9 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

    // Blackman window over -1..1.
    private static double Window(double t)
    {
        if (t <= -1 || t >= 1)
        {
            return 0;
        }
        double u = (t + 1) / 2;
        return 0.42 - 0.5 * Math.Cos(2 * Math.PI * u) + 0.08 * Math.Cos(4 * Math.PI * u);
    }
}
