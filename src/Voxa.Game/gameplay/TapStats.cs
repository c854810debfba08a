/// <summary>
/// Figures over signed tap errors in milliseconds (negative early, positive late): the mean, the spread (standard
/// deviation), the median and the median absolute deviation, and a histogram.
/// </summary>
public readonly record struct TapStats(int Count, float Mean, float Spread)
{
    public static TapStats Of(IReadOnlyList<float> errorsMs)
    {
        int n = errorsMs.Count;
        if (n == 0)
        {
            return new TapStats(0, 0, 0);
        }
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += errorsMs[i];
        }
        double mean = sum / n;
        double sq = 0;
        for (int i = 0; i < n; i++)
        {
            double d = errorsMs[i] - mean;
            sq += d * d;
        }
        return new TapStats(n, (float)mean, (float)Math.Sqrt(sq / n));
    }

    /// <summary>The median of the values (the mean of the middle two for an even count); 0 for none.</summary>
    public static float Median(IReadOnlyList<float> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = new float[values.Count];
        for (int i = 0; i < sorted.Length; i++)
        {
            sorted[i] = values[i];
        }
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2f;
    }

    /// <summary>The median absolute deviation from the median: a spread that one wild tap does not sway.</summary>
    public static float MedianAbsoluteDeviation(IReadOnlyList<float> values)
    {
        float median = Median(values);
        var dev = new float[values.Count];
        for (int i = 0; i < dev.Length; i++)
        {
            dev[i] = Math.Abs(values[i] - median);
        }
        return Median(dev);
    }

    /// <summary>Counts of the values in <paramref name="bins"/> equal bins over -range..+range (values outside go to
    /// the end bins).</summary>
    public static int[] Histogram(IReadOnlyList<float> values, int bins, float range)
    {
        var counts = new int[Math.Max(1, bins)];
        Histogram(values, counts, range);
        return counts;
    }

    /// <summary>The same into <paramref name="counts"/> (its length is the number of bins), cleared first.</summary>
    public static void Histogram(IReadOnlyList<float> values, Span<int> counts, float range)
    {
        counts.Clear();
        for (int i = 0; i < values.Count; i++)
        {
            float v = values[i];
            if (float.IsNaN(v))
            {
                continue;
            }
            int b = (int)Math.Floor((v + range) / (2 * range) * counts.Length);
            counts[Math.Clamp(b, 0, counts.Length - 1)]++;
        }
    }
}
