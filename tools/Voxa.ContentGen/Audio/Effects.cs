/*
 * Processes finished stereo buffers and measures them. PingPong and Reverb read one Bus and add
 * their wet signal into another, keeping what the output already holds. SidechainCurve returns
 * gains for the caller to apply, while Limit rewrites its bus in place. Loudness leaves its arrays
 * untouched and returns levels in decibels. Delay lines and filter states last for one call, so a
 * buffer has to be passed whole rather than in chunks.
 */
namespace Voxa.ContentGen.Audio;

internal static class Effects
{
    private const int Sr = Arrangement.SampleRate;

    /// <summary>Ping-pong delay with a darkening feedback path; adds the wet signal into the output.</summary>
    public static void PingPong(Bus input, Bus output, int delaySamples, double feedback, double wet)
    {
        // Reading before writing at pos gives a delay of exactly delaySamples, which must be at
        // least 1. The left line takes the mono input and the right line takes the left's output,
        // so an impulse sounds left after one delay, right after two and left again after three,
        // scaled by feedback at each crossing.
        var bufL = new float[delaySamples];
        var bufR = new float[delaySamples];
        var lpL = new Svf();
        var lpR = new Svf();
        lpL.Set(3200, 0.7, Sr);
        lpR.Set(3200, 0.7, Sr);
        int pos = 0;
        for (int i = 0; i < input.Length; i++)
        {
            double dl = bufL[pos], dr = bufR[pos];
            double inMono = (input.L[i] + input.R[i]) * 0.5;
            bufL[pos] = (float)lpL.Low(inMono + dr * feedback);
            bufR[pos] = (float)lpR.Low(dl * feedback);
            output.L[i] += (float)(dl * wet);
            output.R[i] += (float)(dr * wet);
            pos = pos + 1 == delaySamples ? 0 : pos + 1;
        }
    }

    /// <summary>A small room-and-plate reverb of parallel damped combs and serial allpasses per side.</summary>
    public static void Reverb(Bus input, Bus output, double wet)
    {
        int[] combs = { 1116, 1188, 1277, 1356, 1422, 1491 };
        int[] allpasses = { 556, 441, 341 };
        for (int side = 0; side < 2; side++)
        {
            float[] src = side == 0 ? input.L : input.R;
            float[] dst = side == 0 ? output.L : output.R;
            // The right side's lines are 23 samples longer, so the two tails differ even for a
            // mono input.
            int spread = side == 0 ? 0 : 23;
            var cb = new float[combs.Length][];
            var cf = new double[combs.Length];
            var cp = new int[combs.Length];
            for (int c = 0; c < combs.Length; c++)
            {
                cb[c] = new float[combs[c] + spread];
            }
            var ab = new float[allpasses.Length][];
            var ap = new int[allpasses.Length];
            for (int a = 0; a < allpasses.Length; a++)
            {
                ab[a] = new float[allpasses[a] + spread];
            }
            const double feedback = 0.84, damp = 0.3;
            for (int i = 0; i < src.Length; i++)
            {
                double x = src[i] * 0.015;
                double sum = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    float[] b = cb[c];
                    double y = b[cp[c]];
                    // cf is a one-pole low-pass inside the loop, so highs die sooner than lows,
                    // which keep 0.84 of their level per pass.
                    cf[c] = y * (1 - damp) + cf[c] * damp;
                    b[cp[c]] = (float)(x + cf[c] * feedback);
                    cp[c] = cp[c] + 1 == b.Length ? 0 : cp[c] + 1;
                    sum += y;
                }
                for (int a = 0; a < allpasses.Length; a++)
                {
                    float[] b = ab[a];
                    double bo = b[ap[a]];
                    b[ap[a]] = (float)(sum + bo * 0.5);
                    sum = bo - sum;
                    ap[a] = ap[a] + 1 == b.Length ? 0 : ap[a] + 1;
                }
                dst[i] += (float)(sum * wet * 3.0);
            }
        }
    }

    /// <summary>Gain curve that ducks under every kick, the pumping of dance music.</summary>
    public static float[] SidechainCurve(int length, IEnumerable<int> kicks, double depth, double recoverySeconds)
    {
        var curve = new float[length];
        Array.Fill(curve, 1f);
        int span = (int)(Sr * recoverySeconds * 4);
        foreach (int k in kicks)
        {
            for (int i = 0; i < span && k + i < length; i++)
            {
                double t = i / (double)Sr;
                // The last factor rises from 0.6 to 1 at i = 16, so the dip doesn't land in full
                // at once. With depth 0.5 the gain is 0.7 at the kick and near 0.5 sixteen samples
                // later.
                double g = 1 - depth * Math.Exp(-t / recoverySeconds) * Math.Min(1, i / 40.0 + 0.6);
                // Overlapping kicks keep the lower gain instead of multiplying, so the order of
                // kicks doesn't matter.
                if (g < curve[k + i])
                {
                    curve[k + i] = (float)g;
                }
            }
        }
        return curve;
    }

    /// <summary>
    /// Look-ahead peak limiter: the gain falls ahead of every peak so no sample exceeds the ceiling,
    /// then recovers slowly. Works on the whole buffer, so it adds no delay.
    /// </summary>
    public static void Limit(Bus bus, double ceiling, int lookahead = 66, double releaseSeconds = 0.08)
    {
        int n = bus.Length;
        var req = new float[n];
        for (int i = 0; i < n; i++)
        {
            // The louder channel sets one gain for both, which keeps the stereo image still. With
            // ceiling 0.9 and peak 1.2 the gain is 0.75.
            double peak = Math.Max(Math.Abs(bus.L[i]), Math.Abs(bus.R[i]));
            req[i] = peak > ceiling ? (float)(ceiling / peak) : 1f;
        }
        // Forward-looking minimum over the look-ahead window (monotonic deque).
        var hold = new float[n];
        var dq = new int[n];
        int head = 0, tail = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            // Scanning backwards, req rises from head to tail, so the head is the minimum of i to
            // i + lookahead. An entry no lower than req[i] can be dropped, since i stays in the
            // window longer.
            while (tail > head && req[dq[tail - 1]] >= req[i])
            {
                tail--;
            }
            dq[tail++] = i;
            while (dq[head] > i + lookahead)
            {
                head++;
            }
            hold[i] = req[dq[head]];
        }
        // Slow release, never above the hold.
        double rc = 1 - Math.Exp(-1.0 / (releaseSeconds * Sr));
        double g = 1;
        for (int i = 0; i < n; i++)
        {
            g += (1 - g) * rc;
            if (hold[i] < g)
            {
                g = hold[i];
            }
            hold[i] = (float)g;
        }
        // Smooth the gain's fall with a moving average over the look-ahead; it stays below every peak's need.
        double acc = 0;
        var smooth = new float[n];
        for (int i = 0; i < n; i++)
        {
            acc += hold[i];
            if (i >= lookahead)
            {
                acc -= hold[i - lookahead];
            }
            int count = Math.Min(i + 1, lookahead);
            smooth[i] = (float)Math.Min(acc / count, hold[i] + 0.0);
        }
        for (int i = 0; i < n; i++)
        {
            // The average of the window behind i is at most the hold at its start, which covers i.
            double gi = Math.Min(smooth[Math.Min(n - 1, i + lookahead / 2)], 1.0);
            // This clamp to the sample's own need holds the ceiling whatever the average gives.
            gi = Math.Min(gi, req[i]);
            bus.L[i] = (float)(bus.L[i] * gi);
            bus.R[i] = (float)(bus.R[i] * gi);
        }
    }
}

/// <summary>Integrated loudness with K-weighting and the usual absolute and relative gates (LUFS).</summary>
internal static class Loudness
{
    /// <summary>
    /// Sums the weighted power of both channels per 100 ms hop, then averages four hops at a time,
    /// giving 400 ms blocks that overlap by 75%. Samples after the last full hop are ignored. Input
    /// shorter than one block, or with no block above -70, returns -70.
    /// </summary>
    public static double Integrated(float[] l, float[] r, int sampleRate)
    {
        var ks = new[] { Biquad.HighShelf(1681.97, 4.0, 0.7072, sampleRate), Biquad.HighShelf(1681.97, 4.0, 0.7072, sampleRate) };
        var kh = new[] { Biquad.HighPass(38.135, 0.5003, sampleRate), Biquad.HighPass(38.135, 0.5003, sampleRate) };
        int hop = sampleRate / 10;
        int blocks = l.Length / hop;
        var sq = new double[blocks];
        for (int i = 0; i < blocks * hop; i++)
        {
            double a = kh[0].Process(ks[0].Process(l[i]));
            double b = kh[1].Process(ks[1].Process(r[i]));
            sq[i / hop] += a * a + b * b;
        }
        var z = new List<double>();
        for (int b = 0; b + 4 <= blocks; b++)
        {
            double s = (sq[b] + sq[b + 1] + sq[b + 2] + sq[b + 3]) / (hop * 4);
            z.Add(s);
        }
        static double Lk(double v) => -0.691 + 10 * Math.Log10(Math.Max(v, 1e-12));
        var gated = z.Where(v => Lk(v) > -70).ToList();
        if (gated.Count == 0)
        {
            return -70;
        }
        double rel = Lk(gated.Average()) - 10;
        // The loudest block is never below the mean, so it passes a gate set 10 under it and final
        // is not empty.
        var final = gated.Where(v => Lk(v) > rel).ToList();
        return Lk(final.Average());
    }

    public static double PeakDb(float[] l, float[] r)
    {
        // The floor keeps the logarithm finite: silence or empty input gives -180 dB. A peak of
        // 0.5 gives about -6 dB.
        double p = 1e-9;
        for (int i = 0; i < l.Length; i++)
        {
            p = Math.Max(p, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
        }
        return 20 * Math.Log10(p);
    }
}
