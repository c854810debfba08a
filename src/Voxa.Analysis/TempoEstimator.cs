namespace Voxa.Analysis;

/// <summary>The tempo of a song: its main beat period and the local period of every frame.</summary>
internal sealed class TempoEstimate
{
    public required double MainPeriod { get; init; }
    /// <summary>Beat period in frames at each frame.</summary>
    public required float[] Period { get; init; }
    public required double FramesPerSecond { get; init; }

    public double MainBpm => 60 * FramesPerSecond / MainPeriod;
}

/// <summary>
/// Tempo from the periodicity of the beat-tracking onset function. The autocorrelation of the whole song,
/// read through a comb (a beat period also repeats at two and four periods, and a bar rarely stands alone)
/// and weighed by a prior on tempo (log-normal around 120 BPM), gives the main tempo. The same is done in
/// windows of eight seconds; a Viterbi path through the windows' tempi, kept near the main tempo's level
/// and penalised for jumps, gives the local tempo, so the tracker follows changes without flipping between
/// a tempo and its half.
/// </summary>
internal static class TempoEstimator
{
    public const double MinBpm = 55;
    public const double MaxBpm = 215;
    private const double PriorBpm = 120;
    private const double PriorOctaves = 0.9;
    private const double WindowSeconds = 8;
    private const double StepSeconds = 1;

    public static TempoEstimate Estimate(float[] env, float[] low, float[] mid, double fps, CancellationToken cancel)
    {
        int n = env.Length;
        int minLag = (int)Math.Floor(fps * 60 / MaxBpm);
        int maxLag = (int)Math.Ceiling(fps * 60 / MinBpm);
        int acfLen = 4 * maxLag + 2;

        var acf = Autocorrelation(env, 0, n, acfLen);
        double[] score = Comb(acf, minLag, maxLag, fps, prior: true);
        int best = minLag;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            if (score[lag] > score[best])
            {
                best = lag;
            }
        }
        best = ChooseLevel(acf, score, low, mid, best, minLag, maxLag, fps);
        double main = Refine(score, best, minLag, maxLag);

        // Local periods in overlapping windows.
        int win = (int)(WindowSeconds * fps), step = (int)(StepSeconds * fps);
        int wins = Math.Max(1, (n - win) / step + 1);
        int states = maxLag - minLag + 1;
        var emit = new double[wins, states];
        var tmp = new double[2 * maxLag + 2];
        for (int w = 0; w < wins; w++)
        {
            if ((w & 15) == 0)
            {
                cancel.ThrowIfCancellationRequested();
            }
            int s0 = Math.Min(w * step, Math.Max(0, n - win));
            int len = Math.Min(win, n - s0);
            Autocorrelation(env, s0, len, tmp.Length, tmp);
            double[] sc = Comb(tmp, minLag, maxLag, fps, prior: false, terms: 2);
            double max = 1e-12;
            for (int lag = minLag; lag <= maxLag; lag++)
            {
                max = Math.Max(max, sc[lag]);
            }
            for (int lag = minLag; lag <= maxLag; lag++)
            {
                double rel = Math.Max(0, sc[lag]) / max;
                double oct = Math.Log2(lag / main);
                // Near the main tempo's level: tempo changes of a third either way cost little.
                emit[w, lag - minLag] = Math.Log(0.02 + rel) - 0.5 * (oct / 0.5) * (oct / 0.5);
            }
        }
        int[] path = Viterbi(emit, wins, states, minLag);
        var period = new float[n];
        double[] centres = new double[wins];
        double[] lags = new double[wins];
        for (int w = 0; w < wins; w++)
        {
            int s0 = Math.Min(w * step, Math.Max(0, n - win));
            centres[w] = s0 + Math.Min(win, n - s0) / 2.0;
            lags[w] = path[w] + minLag;
        }
        // Sub-frame precision for each window's lag from its neighbours in the comb.
        for (int t = 0, w = 0; t < n; t++)
        {
            while (w + 1 < wins && centres[w + 1] <= t)
            {
                w++;
            }
            double p;
            if (t <= centres[0] || w + 1 >= wins)
            {
                p = lags[w];
            }
            else
            {
                double a = (t - centres[w]) / (centres[w + 1] - centres[w]);
                p = lags[w] + a * (lags[w + 1] - lags[w]);
            }
            period[t] = (float)p;
        }
        // Where the local path agrees with the main tempo, keep the main tempo's finer value.
        for (int t = 0; t < n; t++)
        {
            if (Math.Abs(period[t] - main) <= 1.01)
            {
                period[t] = (float)main;
            }
        }
        return new TempoEstimate { MainPeriod = main, Period = period, FramesPerSecond = fps };
    }

    /// <summary>
    /// Between the winning period and its double and half: the beat is where the low end (kicks) and the
    /// middle (snares, claps) answer each other a beat apart, the backbeat; the comb's own score decides the rest.
    /// </summary>
    private static int ChooseLevel(double[] acf, double[] score, float[] low, float[] mid, int best, int minLag, int maxLag, double fps)
    {
        var xc = CrossBeat(low, mid, maxLag);
        double top = score[best];
        int choice = best;
        double choiceValue = double.NegativeInfinity;
        foreach (int lag in new[] { best / 2, best, best * 2 })
        {
            int l = LocalPeak(score, lag, minLag, maxLag);
            if (l < minLag || l > maxLag)
            {
                continue;
            }
            double v = score[l] / top + BackbeatWeight * xc[l];
            if (v > choiceValue)
            {
                choiceValue = v;
                choice = l;
            }
        }
        return choice;
    }

    private const double BackbeatWeight = 3.0;

    private static int LocalPeak(double[] score, int lag, int minLag, int maxLag)
    {
        if (lag < minLag || lag > maxLag)
        {
            return lag;
        }
        int best = lag;
        for (int l = Math.Max(minLag, lag - 2); l <= Math.Min(maxLag, lag + 2); l++)
        {
            if (score[l] > score[best])
            {
                best = l;
            }
        }
        return best;
    }

    /// <summary>
    /// How much kicks and the sounds between them alternate a lag apart: the correlation of the kick function
    /// (frames where the rise of the few low bands outweighs that of all the middle ones together: a kick or a
    /// bass note with little else) with the middle function (snares, claps, chords: the middle beyond the low
    /// end) a lag later and earlier, less each one's own correlation at that lag. Positive at the beat of a
    /// backbeat, negative at its double.
    /// </summary>
    private static double[] CrossBeat(float[] low, float[] mid, int maxLag)
    {
        int n = low.Length;
        var k = new double[n];
        var s = new double[n];
        for (int i = 0; i < n; i++)
        {
            k[i] = Math.Max(0, low[i] - mid[i]);
            s[i] = Math.Max(0, mid[i] - 1.5 * low[i]);
        }
        // Without a few unmistakable kicks (a piano, strings) there is no backbeat to read: the comb alone decides.
        int kicks = k.Count(v => v >= 1.2);
        var alt = new double[maxLag + 1];
        if (kicks < 3)
        {
            return alt;
        }
        Standard(k);
        Standard(s);
        for (int lag = 1; lag <= maxLag && lag < n; lag++)
        {
            double ks = 0, sk = 0, kk = 0, ss = 0;
            for (int i = 0; i + lag < n; i++)
            {
                ks += k[i] * s[i + lag];
                sk += s[i] * k[i + lag];
                kk += k[i] * k[i + lag];
                ss += s[i] * s[i + lag];
            }
            alt[lag] = (0.5 * (ks + sk) - 0.25 * (kk + ss)) / (n - lag);
        }
        return alt;
    }

    private static void Standard(double[] v)
    {
        double mean = v.Average();
        double sd = Math.Sqrt(v.Select(x => (x - mean) * (x - mean)).Average());
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = sd > 0 ? (v[i] - mean) / sd : 0;
        }
    }

    private static int[] Viterbi(double[,] emit, int wins, int states, int minLag)
    {
        var cost = new double[states];
        var next = new double[states];
        var back = new int[wins, states];
        for (int s = 0; s < states; s++)
        {
            cost[s] = emit[0, s];
        }
        const double jump = 60;
        for (int w = 1; w < wins; w++)
        {
            for (int s = 0; s < states; s++)
            {
                double bestV = double.NegativeInfinity;
                int bestS = s;
                // Within a second the tempo drifts by a few percent at most; a real change costs the same however large.
                for (int r = 0; r < states; r++)
                {
                    double d = Math.Log2((s + minLag) / (double)(r + minLag));
                    double v = cost[r] - Math.Min(jump * d * d, 1.5) - (Math.Abs(d) > 0.04 ? 1 : 0);
                    if (v > bestV)
                    {
                        bestV = v;
                        bestS = r;
                    }
                }
                next[s] = bestV + emit[w, s];
                back[w, s] = bestS;
            }
            (cost, next) = (next, cost);
        }
        var path = new int[wins];
        int arg = 0;
        for (int s = 1; s < states; s++)
        {
            if (cost[s] > cost[arg])
            {
                arg = s;
            }
        }
        for (int w = wins - 1; w >= 0; w--)
        {
            path[w] = arg;
            arg = back[w, arg];
        }
        return path;
    }

    private static double Refine(double[] score, int best, int minLag, int maxLag)
    {
        if (best <= minLag || best >= maxLag)
        {
            return best;
        }
        double a = score[best - 1], b = score[best], c = score[best + 1];
        double den = a - 2 * b + c;
        return den < 0 ? best + Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5) : best;
    }

    /// <summary>Score of each beat period: the autocorrelation at one, two and four periods and at half a period.</summary>
    private static double[] Comb(double[] acf, int minLag, int maxLag, double fps, bool prior, int terms = 3)
    {
        var score = new double[maxLag + 1];
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double s = Interp(acf, lag);
            if (terms >= 2)
            {
                s += 0.5 * Interp(acf, 2.0 * lag);
            }
            if (terms >= 3)
            {
                s += 0.25 * Interp(acf, 4.0 * lag);
                // A beat is usually divided in two: a period whose half is no period is not a beat.
                s += 0.5 * Interp(acf, 0.5 * lag);
            }
            if (prior)
            {
                double bpm = 60 * fps / lag;
                double oct = Math.Log2(bpm / PriorBpm) / PriorOctaves;
                s *= Math.Exp(-0.5 * oct * oct);
            }
            score[lag] = s;
        }
        return score;
    }

    private static double Interp(double[] a, double x)
    {
        int i = (int)x;
        if (i + 1 >= a.Length)
        {
            return i < a.Length ? a[i] : 0;
        }
        double f = x - i;
        // Peaks of the autocorrelation are narrow: take the larger neighbour rather than blur it away.
        return Math.Max(a[i] * (1 - f) + a[i + 1] * f, Math.Max(a[i], a[i + 1]) * 0.9);
    }

    /// <summary>Autocorrelation of a stretch of the function, mean removed, normalised by the overlap.</summary>
    public static double[] Autocorrelation(float[] x, int start, int length, int lags, double[]? into = null)
    {
        var r = into ?? new double[lags];
        double mean = 0;
        for (int i = 0; i < length; i++)
        {
            mean += x[start + i];
        }
        mean /= Math.Max(1, length);
        for (int lag = 0; lag < lags; lag++)
        {
            if (lag >= length)
            {
                r[lag] = 0;
                continue;
            }
            double s = 0;
            int end = start + length - lag;
            for (int i = start; i < end; i++)
            {
                s += (x[i] - mean) * (x[i + lag] - mean);
            }
            r[lag] = s / (length - lag);
        }
        return r;
    }
}
