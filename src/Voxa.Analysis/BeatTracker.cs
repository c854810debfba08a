namespace Voxa.Analysis;

/// <summary>
/// Dynamic-programming beat tracking: the best chain of beats is the one that lands on strong onsets while
/// keeping each interval close to the local beat period. Every frame's score is its onset strength plus the
/// best predecessor's score less a penalty on the log ratio of the interval to the period there; following
/// the back-pointers from the best frame near the end gives the beats. With the local period taken from the
/// tempo curve, the chain follows tempo changes.
/// </summary>
internal static class BeatTracker
{
    public const double Tightness = 200;

    /// <summary>Beat frames, ascending, within the span where the song has onsets.</summary>
    public static List<int> Track(float[] env, float[] period, CancellationToken cancel)
    {
        int n = env.Length;
        var o = Normalise(env);
        var score = new double[n];
        var back = new int[n];
        for (int t = 0; t < n; t++)
        {
            if ((t & 4095) == 0)
            {
                cancel.ThrowIfCancellationRequested();
            }
            double tau = period[t];
            int lo = t - (int)Math.Round(2 * tau), hi = t - (int)Math.Round(tau / 2);
            double best = 0;
            int arg = -1;
            for (int p = Math.Max(0, lo); p <= hi; p++)
            {
                double r = Math.Log((t - p) / tau);
                double v = score[p] - Tightness * r * r;
                if (arg < 0 || v > best)
                {
                    best = v;
                    arg = p;
                }
            }
            if (arg < 0 || best < 0)
            {
                // No chain before this frame is worth extending: a chain may start here.
                score[t] = o[t];
                back[t] = -1;
            }
            else
            {
                score[t] = o[t] + best;
                back[t] = arg;
            }
        }

        // The chain ends at the best-scoring local maximum within the last beat period.
        int end = n - 1;
        int span = (int)Math.Ceiling(period[n - 1]) + 1;
        double endBest = double.NegativeInfinity;
        for (int t = Math.Max(0, n - span); t < n; t++)
        {
            if (score[t] > endBest)
            {
                endBest = score[t];
                end = t;
            }
        }
        var beats = new List<int>();
        for (int t = end; t >= 0; t = back[t])
        {
            beats.Add(t);
        }
        beats.Reverse();
        return Trim(beats, o);
    }

    /// <summary>Drops the beats at either end that fall where nothing plays.</summary>
    private static List<int> Trim(List<int> beats, double[] o)
    {
        if (beats.Count == 0)
        {
            return beats;
        }
        double rms = 0;
        foreach (int b in beats)
        {
            rms += LocalMax(o, b) * LocalMax(o, b);
        }
        rms = Math.Sqrt(rms / beats.Count);
        double thr = 0.25 * rms;
        int first = 0, last = beats.Count - 1;
        while (first <= last && Heard(o, beats, first, +1) < thr)
        {
            first++;
        }
        while (last >= first && Heard(o, beats, last, -1) < thr)
        {
            last--;
        }
        return first > last ? new List<int>() : beats.GetRange(first, last - first + 1);
    }

    private static double Heard(double[] o, List<int> beats, int i, int dir)
    {
        // A beat at an end is kept when it, or the beat next to it inwards, is heard.
        int j = Math.Clamp(i + dir, 0, beats.Count - 1);
        return Math.Max(LocalMax(o, beats[i]), 0.5 * LocalMax(o, beats[j]));
    }

    private static double LocalMax(double[] o, int t)
    {
        double m = 0;
        for (int k = Math.Max(0, t - 2); k <= Math.Min(o.Length - 1, t + 2); k++)
        {
            m = Math.Max(m, o[k]);
        }
        return m;
    }

    /// <summary>Onset function divided by its standard deviation, after removing a slow local mean.</summary>
    public static double[] Normalise(float[] env)
    {
        int n = env.Length;
        var o = new double[n];
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + env[i];
        }
        const int half = 50;
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - half), b = Math.Min(n, i + half + 1);
            double mean = (prefix[b] - prefix[a]) / (b - a);
            o[i] = Math.Max(0, env[i] - mean);
        }
        double sq = 0;
        for (int i = 0; i < n; i++)
        {
            sq += o[i] * o[i];
        }
        double sd = Math.Sqrt(sq / Math.Max(1, n));
        if (sd > 0)
        {
            for (int i = 0; i < n; i++)
            {
                o[i] /= sd;
            }
        }
        return o;
    }
}
