namespace Voxa.ContentGen.Analysis;

/// <summary>
/// Finds where sounds start in decoded audio: a sample is an onset where the energy of the few
/// milliseconds after it stands well above the energy of the tens of milliseconds before it. Two
/// bands are watched, the full signal (kicks, bass) and its first difference (clicks, snares, attacks).
/// </summary>
internal static class OnsetDetector
{
    public const int Hop = 16;

    public static List<int> Detect(float[] mono, int sampleRate, double thresholdDb = 6.0)
    {
        int n = mono.Length;
        // Bands: the whole signal, its first difference (attacks), the top (cymbals, snares, clicks)
        // and the bottom (kicks, bass).
        var bands = new double[4][];
        for (int b = 0; b < 4; b++)
        {
            bands[b] = new double[n + 1];
        }
        var hp = Audio.Biquad.HighPass(5000, 0.7, sampleRate);
        var lp1 = new Audio.Svf();
        lp1.Set(150, 0.7, sampleRate);
        double prev = 0;
        for (int i = 0; i < n; i++)
        {
            double x = mono[i];
            double d = x - prev;
            prev = x;
            double h = hp.Process(x);
            double l = lp1.Low(x);
            bands[0][i + 1] = bands[0][i] + x * x;
            bands[1][i + 1] = bands[1][i] + d * d;
            bands[2][i + 1] = bands[2][i] + h * h;
            bands[3][i + 1] = bands[3][i] + l * l;
        }
        int post = (int)(0.003 * sampleRate);
        int pre = (int)(0.030 * sampleRate);
        int gap = (int)(0.0005 * sampleRate);
        var floors = new double[4];
        for (int b = 0; b < 4; b++)
        {
            floors[b] = bands[b][n] / Math.Max(1, n) * 1e-3;
        }
        int frames = n / Hop;
        var score = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            int t = f * Hop;
            if (t - pre - gap < 0 || t + post > n)
            {
                continue;
            }
            double best = 0;
            for (int b = 0; b < 4; b++)
            {
                best = Math.Max(best, Ratio(bands[b], t, pre, post, gap, floors[b]));
            }
            score[f] = best;
        }
        var onsets = new List<int>();
        int neighbourhood = (int)(0.003 * sampleRate) / Hop;
        for (int f = 0; f < frames; f++)
        {
            double s = score[f];
            if (s < thresholdDb)
            {
                continue;
            }
            bool peak = true;
            for (int k = Math.Max(0, f - neighbourhood); k <= Math.Min(frames - 1, f + neighbourhood); k++)
            {
                if (score[k] > s || (score[k] == s && k < f))
                {
                    peak = false;
                    break;
                }
            }
            if (peak)
            {
                onsets.Add(f * Hop);
            }
        }
        return onsets;
    }

    private static double Ratio(double[] prefix, int t, int pre, int post, int gap, double floor)
    {
        double after = (prefix[t + post] - prefix[t]) / post;
        double before = (prefix[t - gap] - prefix[t - gap - pre]) / pre;
        if (after < floor)
        {
            return 0;
        }
        return 10 * Math.Log10((after + floor) / (before + floor));
    }

    /// <summary>Share of events with a detected onset within the tolerance (in samples).</summary>
    public static double MatchRate(IReadOnlyList<int> onsets, IEnumerable<int> events, int tolerance)
    {
        int total = 0, hit = 0;
        foreach (int e in events)
        {
            total++;
            int idx = LowerBound(onsets, e - tolerance);
            if (idx < onsets.Count && onsets[idx] <= e + tolerance)
            {
                hit++;
            }
        }
        return total == 0 ? 1 : hit / (double)total;
    }

    private static int LowerBound(IReadOnlyList<int> list, int value)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (list[mid] < value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }
}
