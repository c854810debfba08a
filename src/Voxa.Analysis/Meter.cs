namespace Voxa.Analysis;

/// <summary>Bars and sections over the tracked beats.</summary>
internal sealed class MeterEstimate
{
    /// <summary>Indices of the beats that start a bar.</summary>
    public required List<int> Downbeats { get; init; }
    /// <summary>Beat index → how much of an accent a downbeat there is: 2 a section start, 1 a phrase start, 0 otherwise.</summary>
    public required Dictionary<int, double> Accents { get; init; }
}

/// <summary>
/// Four beats to the bar. The bar's first beat is the phase where the harmony changes (chords change on the
/// bar line) and the low end hits. Sections begin where the sound of the four bars after a
/// bar line differs most from that of the four before it; phrases are the four-bar groups from there on.
/// </summary>
internal static class Meter
{
    public const int BeatsPerBar = 4;

    public static MeterEstimate Estimate(Features f, OnsetTrack onsets, IReadOnlyList<int> beatFrames)
    {
        int nb = beatFrames.Count;
        var accents = new Dictionary<int, double>();
        if (nb < BeatsPerBar * 2)
        {
            var few = new List<int>();
            for (int i = 0; i < nb; i += BeatsPerBar)
            {
                few.Add(i);
            }
            return new MeterEstimate { Downbeats = few, Accents = accents };
        }
        int bands = f.Bands;
        // Mean spectrum of each beat's span.
        var spans = new float[nb, bands];
        var energy = new double[nb];
        for (int i = 0; i < nb; i++)
        {
            int a = beatFrames[i];
            int b = i + 1 < nb ? beatFrames[i + 1] : Math.Min(f.Frames, a + (a - beatFrames[i - 1]));
            b = Math.Max(b, a + 1);
            for (int t = a; t < b && t < f.Frames; t++)
            {
                for (int k = 0; k < bands; k++)
                {
                    spans[i, k] += f.Log[t * bands + k];
                }
                energy[i] += f.Energy[t];
            }
            for (int k = 0; k < bands; k++)
            {
                spans[i, k] /= b - a;
            }
            energy[i] /= b - a;
        }
        // Drums repeat every two beats or faster, chords change on the bar line: the spectrum of a beat compared
        // with the one two beats before changes most at the bar's first two beats.
        var low = new double[nb];
        var change = new double[nb];
        for (int i = 0; i < nb; i++)
        {
            int t = beatFrames[i];
            for (int k = Math.Max(0, t - 2); k <= Math.Min(f.Frames - 1, t + 3); k++)
            {
                low[i] = Math.Max(low[i], onsets.Low[k]);
            }
            if (i >= 2)
            {
                double d = 0;
                for (int k = f.LowEnd; k < bands; k++)
                {
                    double x = spans[i, k] - spans[i - 2, k];
                    d += x * x;
                }
                change[i] = Math.Sqrt(d);
            }
        }
        Standardise(low);
        Standardise(change);
        int phase = 0;
        double bestPhase = double.NegativeInfinity;
        for (int p = 0; p < BeatsPerBar; p++)
        {
            double s = 0;
            int c = 0;
            for (int i = p; i + 3 < nb; i += BeatsPerBar)
            {
                s += change[i] + change[i + 1] - change[i + 2] - change[i + 3] + 0.5 * low[i];
                c++;
            }
            s /= Math.Max(1, c);
            if (s > bestPhase)
            {
                bestPhase = s;
                phase = p;
            }
        }
        var downbeats = new List<int>();
        for (int i = phase; i < nb; i += BeatsPerBar)
        {
            downbeats.Add(i);
        }

        // Section starts: bar lines with the largest difference between the four bars either side.
        int bars = downbeats.Count;
        var barSpec = new double[bars, bands];
        var barLevel = new double[bars];
        for (int j = 0; j < bars; j++)
        {
            int i0 = downbeats[j], i1 = Math.Min(nb, i0 + BeatsPerBar);
            for (int i = i0; i < i1; i++)
            {
                for (int k = 0; k < bands; k++)
                {
                    barSpec[j, k] += spans[i, k] / (i1 - i0);
                }
                barLevel[j] += energy[i] / (i1 - i0);
            }
        }
        var novelty = new double[bars];
        const int side = 4;
        for (int j = 1; j < bars; j++)
        {
            int before = Math.Min(side, j), after = Math.Min(side, bars - j);
            double d = 0;
            for (int k = 0; k < bands; k++)
            {
                double mb = 0, ma = 0;
                for (int q = j - before; q < j; q++)
                {
                    mb += barSpec[q, k];
                }
                for (int q = j; q < j + after; q++)
                {
                    ma += barSpec[q, k];
                }
                double diff = ma / after - mb / before;
                d += diff * diff;
            }
            // A rise in level weighs more than a fall: the chorus arrives, the break leaves.
            double lb = 0, la = 0;
            for (int q = j - before; q < j; q++)
            {
                lb += barLevel[q];
            }
            for (int q = j; q < j + after; q++)
            {
                la += barLevel[q];
            }
            double rise = Math.Log((la / after + 1e-9) / (lb / before + 1e-9));
            novelty[j] = Math.Sqrt(d) * (1 + Math.Max(0, rise));
        }
        double mean = novelty.Skip(1).DefaultIfEmpty(0).Average();
        double sd = Math.Sqrt(novelty.Skip(1).Select(v => (v - mean) * (v - mean)).DefaultIfEmpty(0).Average());
        var starts = new List<int>();
        for (int j = 1; j < bars; j++)
        {
            bool peak = novelty[j] >= novelty[j - 1] && (j + 1 >= bars || novelty[j] >= novelty[j + 1]);
            if (peak && novelty[j] > mean + 0.75 * sd && (starts.Count == 0 || j - starts[^1] >= 4))
            {
                starts.Add(j);
            }
        }
        foreach (int j in starts)
        {
            accents[downbeats[j]] = 2 + novelty[j] / (mean + sd + 1e-9);
        }
        // Phrases: every fourth bar from each section start (and from the first bar before any).
        var anchors = new List<int> { 0 };
        anchors.AddRange(starts);
        for (int a = 0; a < anchors.Count; a++)
        {
            int end = a + 1 < anchors.Count ? anchors[a + 1] : bars;
            for (int j = anchors[a] + (a == 0 ? 0 : 4); j < end; j += 4)
            {
                accents.TryAdd(downbeats[j], 1);
            }
        }
        return new MeterEstimate { Downbeats = downbeats, Accents = accents };
    }

    private static void Standardise(double[] v)
    {
        double mean = v.Average();
        double sd = Math.Sqrt(v.Select(x => (x - mean) * (x - mean)).Average());
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = sd > 0 ? (v[i] - mean) / sd : 0;
        }
    }
}
