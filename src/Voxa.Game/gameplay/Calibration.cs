/// <summary>
/// The audio offset from a player's taps along a metronome: each tap is matched to the nearest click not taken
/// yet (within half a beat; others are not counted), and its error kept (negative early, positive late). The first
/// <see cref="WarmUpTaps"/> matched taps are the player finding the beat and do not count; the offset is the median
/// of the rest. It is refused when fewer than <see cref="MinTaps"/> of those landed, or when they are spread wider
/// than <see cref="MaxSpreadMs"/> (median absolute deviation): the player was not yet tapping along.
/// </summary>
public sealed class Calibration
{
    public const int Clicks = 24;
    public const float Bpm = 110f;
    public const int WarmUpTaps = 4;
    public const int MinTaps = 12;
    public const float MaxSpreadMs = 30f;

    private readonly int[] clicks;
    private readonly bool[] taken;
    private readonly int rate;
    private readonly List<float> errors = new(Clicks);

    public enum Verdict
    {
        Accepted,
        TooFewTaps,
        TooSpread,
    }

    public readonly record struct Result(Verdict Verdict, int OffsetMs, int Counted, float SpreadMs);

    public Calibration(IReadOnlyList<int> clickSamples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(clickSamples);
        clicks = new int[clickSamples.Count];
        for (int i = 0; i < clicks.Length; i++)
        {
            clicks[i] = clickSamples[i];
        }
        taken = new bool[clicks.Length];
        rate = Math.Max(1, sampleRate);
    }

    /// <summary>The clicks of the metronome in its clip's samples: <paramref name="leadIn"/> seconds of silence,
    /// then <see cref="Clicks"/> clicks at <see cref="Bpm"/>.</summary>
    public static int[] ClickSamples(int sampleRate, double leadIn)
    {
        var c = new int[Clicks];
        for (int i = 0; i < Clicks; i++)
        {
            c[i] = (int)Math.Round((leadIn + i * 60.0 / Bpm) * sampleRate);
        }
        return c;
    }

    /// <summary>The errors of the matched taps so far, in order (milliseconds, late positive).</summary>
    public IReadOnlyList<float> Errors => errors;

    /// <summary>A tap at clip sample <paramref name="sample"/>: its error in milliseconds, or null when it matched
    /// no click (too far from every click, or its click was taken).</summary>
    public float? Tap(int sample)
    {
        int best = -1;
        long bestDistance = long.MaxValue;
        for (int i = 0; i < clicks.Length; i++)
        {
            long d = Math.Abs((long)sample - clicks[i]);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        double half = 30.0 / Bpm * rate;
        if (best < 0 || taken[best] || bestDistance > half)
        {
            return null;
        }
        taken[best] = true;
        float error = (float)(((long)sample - clicks[best]) * 1000.0 / rate);
        errors.Add(error);
        return error;
    }

    /// <summary>The verdict over the taps so far.</summary>
    public Result Estimate()
    {
        var counted = new List<float>(errors.Count);
        for (int i = WarmUpTaps; i < errors.Count; i++)
        {
            counted.Add(errors[i]);
        }
        float spread = TapStats.MedianAbsoluteDeviation(counted);
        if (counted.Count < MinTaps)
        {
            return new Result(Verdict.TooFewTaps, 0, counted.Count, spread);
        }
        if (spread > MaxSpreadMs)
        {
            return new Result(Verdict.TooSpread, 0, counted.Count, spread);
        }
        int offset = (int)Math.Round(TapStats.Median(counted));
        return new Result(Verdict.Accepted, Math.Clamp(offset, GameSettings.MinOffsetMs, GameSettings.MaxOffsetMs), counted.Count, spread);
    }
}
