namespace Voxa.Engine.Audio;

/// <summary>Converts interleaved audio from one rate to another (windowed-sinc, once per clip at load).</summary>
internal static class Resampler
{
    private const int HalfTaps = 16;

    public static float[] Resample(float[] data, int channels, int fromRate, int toRate)
    {
        int inFrames = data.Length / channels;
        if (inFrames == 0)
        {
            return Array.Empty<float>();
        }
        long outFrames = (long)Math.Round(inFrames * (double)toRate / fromRate);
        var result = new float[outFrames * channels];
        double step = fromRate / (double)toRate;
        // Downsampling lowers the cut-off so nothing above the new Nyquist folds back.
        double cutoff = Math.Min(1.0, toRate / (double)fromRate) * 0.97;
        int taps = (int)Math.Ceiling(HalfTaps / cutoff);
        for (long o = 0; o < outFrames; o++)
        {
            double center = o * step;
            long first = (long)Math.Floor(center) - taps + 1;
            for (int c = 0; c < channels; c++)
            {
                double sum = 0, weight = 0;
                for (long i = first; i <= first + 2 * taps - 1; i++)
                {
                    double x = i - center;
                    double w = Kernel(x * cutoff) * Window(x / taps) * cutoff;
                    weight += w;
                    if (i >= 0 && i < inFrames)
                    {
                        sum += w * data[i * channels + c];
                    }
                }
                result[o * channels + c] = (float)(weight > 0 ? sum / weight : sum);
            }
        }
        return result;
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
