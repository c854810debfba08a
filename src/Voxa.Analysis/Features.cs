using System.Numerics;

namespace Voxa.Analysis;

/// <summary>
/// The short-time picture of a song that every later step reads: a log-magnitude spectrogram on
/// logarithmically spaced bands (twelve to the octave, merged where the FFT bins are too coarse), about
/// a hundred frames a second, plus the energy of every hop. Frame i is centred on sample i × Hop.
/// Two real frames share one complex FFT.
/// </summary>
internal sealed class Features
{
    public const double LowBandHz = 200;
    public const double HighBandHz = 2500;

    private Features(int sampleRate, int hop, int window, int frames, int bands)
    {
        SampleRate = sampleRate;
        Hop = hop;
        Window = window;
        Frames = frames;
        Bands = bands;
        Log = new float[frames * bands];
        Energy = new float[frames];
        BandCentres = new double[bands];
    }

    public int SampleRate { get; }
    public int Hop { get; }
    public int Window { get; }
    public int Frames { get; }
    public int Bands { get; }
    /// <summary>log(1 + C·magnitude) of every band, frame-major.</summary>
    public float[] Log { get; }
    /// <summary>Mean square of the samples of each hop.</summary>
    public float[] Energy { get; }
    public double[] BandCentres { get; }
    /// <summary>Bands below <see cref="LowBandHz"/> are [0, LowEnd); those from <see cref="HighBandHz"/> on are [HighStart, Bands).</summary>
    public int LowEnd { get; private set; }
    public int HighStart { get; private set; }
    public double FramesPerSecond => SampleRate / (double)Hop;

    public double FrameSeconds(double frame) => frame * Hop / (double)SampleRate;

    public int FrameSample(int frame) => frame * Hop;

    /// <summary>Analysis samples per input sample: songs at 32 kHz and above are analysed at half their rate.</summary>
    public int Decimation { get; private set; } = 1;

    public static Features Compute(float[] input, int sampleRate, CancellationToken cancel, Action<double>? progress)
    {
        // Everything that marks an onset lies below 11 kHz; at half the rate each FFT is half as long.
        int decimation = sampleRate >= 32000 ? 2 : 1;
        float[] samples = decimation == 2 ? HalfRate(input) : input;
        int rate = sampleRate / decimation;
        int hop = Math.Max(1, (int)Math.Round(rate / 100.0));
        int window = 1;
        while (window < 0.023 * rate)
        {
            window <<= 1;
        }
        int frames = samples.Length / hop + 1;
        var bankEdges = BuildBank(window, rate, out double[] centres);
        int bands = centres.Length;
        var f = new Features(sampleRate, hop * decimation, window, frames, bands) { Decimation = decimation };
        Array.Copy(centres, f.BandCentres, bands);
        f.LowEnd = centres.Count(c => c < LowBandHz);
        f.HighStart = Array.FindIndex(centres, c => c >= HighBandHz) is int h and >= 0 ? h : bands;

        var hann = new double[window];
        double wsum = 0;
        for (int i = 0; i < window; i++)
        {
            hann[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / window);
            wsum += hann[i];
        }
        // A full-scale sine reads about 1000 before the log: quiet detail still shows, loud parts do not saturate.
        double scale = 2000.0 / wsum;
        var buf = new Complex[window];
        var magA = new double[window / 2 + 1];
        var magB = new double[window / 2 + 1];
        int half = window / 2;
        for (int fr = 0; fr < frames; fr += 2)
        {
            if ((fr & 255) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Invoke(fr / (double)frames);
            }
            bool second = fr + 1 < frames;
            int startA = fr * hop - half;
            int startB = startA + hop;
            for (int i = 0; i < window; i++)
            {
                int ia = startA + i, ib = startB + i;
                double a = (uint)ia < (uint)samples.Length ? samples[ia] : 0;
                double b = second && (uint)ib < (uint)samples.Length ? samples[ib] : 0;
                buf[i] = new Complex(a * hann[i], b * hann[i]);
            }
            FftSharp.FFT.Forward(buf.AsSpan());
            for (int k = 0; k <= half; k++)
            {
                Complex z = buf[k];
                Complex zc = buf[(window - k) & (window - 1)];
                // The two real frames' spectra from the one complex spectrum: A = (z + conj zc) / 2, B = (z - conj zc) / 2i.
                double ar = 0.5 * (z.Real + zc.Real), ai = 0.5 * (z.Imaginary - zc.Imaginary);
                double br = 0.5 * (z.Imaginary + zc.Imaginary), bi = 0.5 * (zc.Real - z.Real);
                magA[k] = Math.Sqrt(ar * ar + ai * ai) * scale;
                magB[k] = Math.Sqrt(br * br + bi * bi) * scale;
            }
            Project(magA, bankEdges, f.Log.AsSpan(fr * bands, bands));
            if (second)
            {
                Project(magB, bankEdges, f.Log.AsSpan((fr + 1) * bands, bands));
            }
        }
        int fullHop = hop * decimation;
        for (int fr = 0; fr < frames; fr++)
        {
            int s0 = fr * fullHop, s1 = Math.Min(input.Length, s0 + fullHop);
            double e = 0;
            for (int i = s0; i < s1; i++)
            {
                e += input[i] * (double)input[i];
            }
            f.Energy[fr] = s1 > s0 ? (float)(e / (s1 - s0)) : 0f;
        }
        return f;
    }

    /// <summary>Every second sample after a half-band low-pass (a Blackman-windowed sinc, 23 taps).</summary>
    private static float[] HalfRate(float[] x)
    {
        // Odd taps of the half-band filter; the even ones are zero except the centre (0.5).
        ReadOnlySpan<double> taps = [0.30939, -0.08205, 0.03056, -0.01006, 0.00235, -0.00018];
        int n = x.Length / 2;
        var y = new float[n];
        int reach = 2 * taps.Length - 1;
        for (int j = 0; j < n; j++)
        {
            int c = 2 * j;
            double acc = 0.5 * x[c];
            if (c >= reach && c + reach < x.Length)
            {
                for (int k = 0; k < taps.Length; k++)
                {
                    int d = 2 * k + 1;
                    acc += taps[k] * (x[c - d] + x[c + d]);
                }
            }
            else
            {
                for (int k = 0; k < taps.Length; k++)
                {
                    int d = 2 * k + 1;
                    double l = c - d >= 0 ? x[c - d] : 0, r = c + d < x.Length ? x[c + d] : 0;
                    acc += taps[k] * (l + r);
                }
            }
            y[j] = (float)acc;
        }
        return y;
    }

    private static void Project(double[] mag, (int Lo, int Peak, int Hi)[] bank, Span<float> dest)
    {
        for (int b = 0; b < bank.Length; b++)
        {
            var (lo, peak, hi) = bank[b];
            double sum = 0, norm = 0;
            for (int k = lo; k <= hi; k++)
            {
                double w = k <= peak
                    ? (peak == lo ? 1 : (k - lo) / (double)(peak - lo))
                    : (hi == peak ? 1 : (hi - k) / (double)(hi - peak));
                w = Math.Max(w, 0.05);
                sum += w * mag[k];
                norm += w;
            }
            dest[b] = (float)Math.Log(1 + sum / norm);
        }
    }

    /// <summary>Triangular bands, twelve to the octave from 40 Hz, each at least one bin from its neighbours.</summary>
    private static (int, int, int)[] BuildBank(int window, int sampleRate, out double[] centres)
    {
        double binHz = sampleRate / (double)window;
        double top = Math.Min(16000, sampleRate * 0.45);
        var peaks = new List<int>();
        for (double hz = 40; hz < top; hz *= Math.Pow(2, 1 / 12.0))
        {
            int bin = (int)Math.Round(hz / binHz);
            if (bin >= 1 && (peaks.Count == 0 || bin > peaks[^1]))
            {
                peaks.Add(bin);
            }
        }
        var bank = new (int, int, int)[peaks.Count - 2];
        centres = new double[bank.Length];
        for (int i = 1; i + 1 < peaks.Count; i++)
        {
            bank[i - 1] = (peaks[i - 1], peaks[i], peaks[i + 1]);
            centres[i - 1] = peaks[i] * binHz;
        }
        return bank;
    }
}
