namespace Voxa.Analysis;

/// <summary>The onset functions of a song and the onsets picked from them.</summary>
internal sealed class OnsetTrack
{
    public required float[] Flux { get; init; }
    public required float[] Low { get; init; }
    public required float[] Mid { get; init; }
    public required float[] High { get; init; }
    /// <summary>The frame at which each onset was picked, parallel to <see cref="Onsets"/>.</summary>
    public required int[] Frames { get; init; }
    public required Onset[] Onsets { get; init; }
}

/// <summary>
/// Spectral flux with vibrato suppression: each band of a frame is compared with the loudest of its
/// neighbouring bands a couple of frames before, so a note that only wavers in pitch adds nothing, and only
/// rises count. Onsets are the local maxima of that function that stand a margin above its local mean and
/// at least 30 ms apart; each is then moved to the sample where its attack begins.
/// </summary>
internal static class OnsetDetector
{
    /// <summary>Frames back the comparison looks (20 ms at 100 frames a second).</summary>
    public const int Lag = 2;
    private const int PreMax = 3;
    private const int PostMax = 3;
    private const int PreAvg = 10;
    private const int PostAvg = 7;
    private const int Combine = 3;
    public const double Delta = 0.35;
    /// <summary>Share of the loudest onset nearby that an onset must reach.</summary>
    public const double Faint = 0.06;
    private const double ContextSeconds = 1.5;

    public static OnsetTrack Detect(Features f, float[] samples, CancellationToken cancel)
    {
        int n = f.Frames, nb = f.Bands;
        var flux = new float[n];
        var low = new float[n];
        var mid = new float[n];
        var high = new float[n];
        float[] s = f.Log;
        for (int t = Lag; t < n; t++)
        {
            if ((t & 4095) == 0)
            {
                cancel.ThrowIfCancellationRequested();
            }
            int cur = t * nb, prev = (t - Lag) * nb;
            double l = 0, m = 0, h = 0;
            for (int b = 0; b < nb; b++)
            {
                float r = s[prev + b];
                if (b > 0 && s[prev + b - 1] > r)
                {
                    r = s[prev + b - 1];
                }
                if (b + 1 < nb && s[prev + b + 1] > r)
                {
                    r = s[prev + b + 1];
                }
                float d = s[cur + b] - r;
                if (d > 0)
                {
                    if (b < f.LowEnd)
                    {
                        l += d;
                    }
                    else if (b < f.HighStart)
                    {
                        m += d;
                    }
                    else
                    {
                        h += d;
                    }
                }
            }
            low[t] = (float)l;
            mid[t] = (float)m;
            high[t] = (float)h;
            flux[t] = (float)(l + m + h);
        }

        // The margin scales with the song's own flux, so a quiet mix and a loud one pick alike.
        double mean = 0;
        for (int t = 0; t < n; t++)
        {
            mean += flux[t];
        }
        mean /= Math.Max(1, n);
        double delta = Delta * mean;
        var picked = new List<int>();
        var prefix = new double[n + 1];
        for (int t = 0; t < n; t++)
        {
            prefix[t + 1] = prefix[t] + flux[t];
        }
        int last = -Combine - 1;
        for (int t = 1; t < n; t++)
        {
            float v = flux[t];
            if (v <= 0 || t - last <= Combine)
            {
                continue;
            }
            int a0 = Math.Max(0, t - PreMax), a1 = Math.Min(n - 1, t + PostMax);
            bool isMax = true;
            for (int k = a0; k <= a1; k++)
            {
                if (flux[k] > v || (flux[k] == v && k < t))
                {
                    isMax = false;
                    break;
                }
            }
            if (!isMax)
            {
                continue;
            }
            int m0 = Math.Max(0, t - PreAvg), m1 = Math.Min(n, t + PostAvg + 1);
            double localMean = (prefix[m1] - prefix[m0]) / (m1 - m0);
            if (v >= localMean + delta)
            {
                picked.Add(t);
                last = t;
            }
        }

        // An echo or the wash of a cymbal rises a little too; what stands far below the loudest onsets around
        // it is no onset of its own.
        picked = DropFaint(picked, flux, (int)Math.Round(ContextSeconds * f.FramesPerSecond));

        // Strength 1 is the median onset of the song.
        var peaks = picked.Select(t => (double)flux[t]).OrderBy(v => v).ToArray();
        double median = peaks.Length > 0 ? peaks[peaks.Length / 2] : 1;
        if (median <= 0)
        {
            median = 1;
        }
        var onsets = new Onset[picked.Count];
        var refiner = new AttackFinder(samples, f.SampleRate);
        for (int i = 0; i < picked.Count; i++)
        {
            if ((i & 255) == 0)
            {
                cancel.ThrowIfCancellationRequested();
            }
            int t = picked[i];
            double tot = Math.Max(1e-9, flux[t]);
            // The flux rises a frame or two after the attack enters the window; the search looks both ways.
            int centre = f.FrameSample(t) - f.Hop;
            int sample = refiner.Find(centre);
            onsets[i] = new Onset(sample, sample / (double)f.SampleRate, flux[t] / median, low[t] / tot, mid[t] / tot, high[t] / tot);
        }
        return new OnsetTrack { Flux = flux, Low = low, Mid = mid, High = high, Frames = picked.ToArray(), Onsets = onsets };
    }

    /// <summary>Onsets whose flux is at least <see cref="Faint"/> of the largest within the context either side.</summary>
    private static List<int> DropFaint(List<int> picked, float[] flux, int context)
    {
        var kept = new List<int>(picked.Count);
        int lo = 0;
        for (int i = 0; i < picked.Count; i++)
        {
            while (picked[lo] < picked[i] - context)
            {
                lo++;
            }
            float max = 0;
            for (int j = lo; j < picked.Count && picked[j] <= picked[i] + context; j++)
            {
                max = Math.Max(max, flux[picked[j]]);
            }
            if (flux[picked[i]] >= Faint * max)
            {
                kept.Add(picked[i]);
            }
        }
        return kept;
    }
}

/// <summary>
/// Finds the sample where an attack starts near a rough position: where the energy of the next few
/// milliseconds stands highest above that of the tens of milliseconds before, in the signal itself (kicks,
/// bass) or its first difference (clicks, hats, plucks).
/// </summary>
internal sealed class AttackFinder
{
    private const double SearchBefore = 0.035;
    private const double SearchAfter = 0.025;
    private const double Post = 0.003;
    private const double Pre = 0.025;
    private readonly float[] samples;
    private readonly int rate;
    private readonly double[] raw;
    private readonly double[] diff;

    public AttackFinder(float[] samples, int rate)
    {
        this.samples = samples;
        this.rate = rate;
        int span = (int)((SearchBefore + SearchAfter + Post + Pre) * rate) + 8;
        raw = new double[span + 1];
        diff = new double[span + 1];
    }

    public int Find(int centre)
    {
        int before = (int)(SearchBefore * rate), after = (int)(SearchAfter * rate);
        int post = Math.Max(1, (int)(Post * rate)), pre = Math.Max(1, (int)(Pre * rate));
        int origin = centre - before - pre;
        int length = before + after + pre + post;
        raw[0] = 0;
        diff[0] = 0;
        double prevSample = origin - 1 >= 0 && origin - 1 < samples.Length ? samples[origin - 1] : 0;
        for (int i = 0; i < length; i++)
        {
            int k = origin + i;
            double x = (uint)k < (uint)samples.Length ? samples[k] : 0;
            double d = x - prevSample;
            prevSample = x;
            raw[i + 1] = raw[i] + x * x;
            diff[i + 1] = diff[i] + d * d;
        }
        double floorRaw = raw[length] / length * 1e-3 + 1e-12;
        double floorDiff = diff[length] / length * 1e-3 + 1e-12;
        int best = centre;
        double bestScore = double.NegativeInfinity;
        int step = Math.Max(1, rate / 11025);
        for (int t = pre; t <= pre + before + after; t += step)
        {
            double score = Math.Max(
                Ratio(raw, t, pre, post, floorRaw),
                Ratio(diff, t, pre, post, floorDiff));
            if (score > bestScore)
            {
                bestScore = score;
                best = origin + t;
            }
        }
        return Math.Clamp(best, 0, Math.Max(0, samples.Length - 1));
    }

    private static double Ratio(double[] prefix, int t, int pre, int post, double floor)
    {
        double afterE = (prefix[t + post] - prefix[t]) / post;
        double beforeE = (prefix[t] - prefix[t - pre]) / pre;
        return (afterE + floor) / (beforeE + floor);
    }
}
