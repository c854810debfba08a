using System.Diagnostics;

namespace Voxa.Engine.Audio;

/// <summary>
/// Turns a device's coarse reports of the heard output frame into a smooth position for the frame loop.
/// The output's thread reports (real time, heard frame) pairs as often as it likes; a device's position only
/// moves when it mixes, so every report is at most a little late, and the latest-looking ones are the best:
/// the clock keeps the upper envelope of the last couple of seconds of reports on a line of the output rate,
/// so a device that runs a little slower than the real-time clock is followed too. The frame loop reads a position that advances with real
/// time between reports, catches up gently when a little behind that line, jumps when far behind, and when
/// ahead of it holds still rather than going back.
/// </summary>
public sealed class AudioClock
{
    private readonly double rate;
    private readonly double snapFrames;
    private readonly double bucketSeconds;
    private readonly double pullPerSecond;

    // Output thread side: the highest report offset in each of the last few stretches of time.
    private readonly double[] buckets;
    private long bucketIndex = long.MinValue;

    // Shared: the envelope's offset (heard frame at real time 0), published without locks.
    private double published = double.NaN;

    // Frame loop side.
    private bool started;
    private double value;
    private double lastRead;

    /// <param name="rate">Output frames per second.</param>
    /// <param name="snapSeconds">A difference larger than this is not smoothed away but jumped over.</param>
    /// <param name="windowSeconds">How far back the envelope looks. A device slower than the real-time clock by
    /// d (seconds per second) is followed with an error of at most d × window; a faster one at once.</param>
    /// <param name="pullPerSecond">How fast a small difference is corrected (fraction per second).</param>
    public AudioClock(int rate, double snapSeconds = 0.05, double windowSeconds = 2, double pullPerSecond = 4)
    {
        this.rate = rate;
        snapFrames = snapSeconds * rate;
        buckets = new double[8];
        bucketSeconds = windowSeconds / buckets.Length;
        this.pullPerSecond = pullPerSecond;
    }

    /// <summary>Seconds on the clock every output and the frame loop share.</summary>
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Whether any report has arrived.</summary>
    public bool HasReports => !double.IsNaN(Volatile.Read(ref published));

    /// <summary>The output's thread: at real time <paramref name="t"/> the listener is at <paramref name="heardFrame"/>
    /// (or later: reports may lag, never lead).</summary>
    public void Report(double t, double heardFrame)
    {
        double offset = heardFrame - rate * t;
        long index = (long)Math.Floor(t / bucketSeconds);
        double envelope = Envelope();
        if (bucketIndex == long.MinValue || offset < envelope - snapFrames || index - bucketIndex >= buckets.Length)
        {
            // First report, a device that restarted or skipped, or a long silence: start over from this one.
            Array.Fill(buckets, double.NegativeInfinity);
            bucketIndex = index;
        }
        for (; bucketIndex < index; bucketIndex++)
        {
            buckets[(int)((bucketIndex + 1) % buckets.Length + buckets.Length) % buckets.Length] = double.NegativeInfinity;
        }
        ref double slot = ref buckets[(int)(index % buckets.Length + buckets.Length) % buckets.Length];
        slot = Math.Max(slot, offset);
        envelope = Envelope();
        Volatile.Write(ref published, envelope);
    }

    private double Envelope()
    {
        double m = double.NegativeInfinity;
        for (int i = 0; i < buckets.Length; i++)
        {
            m = Math.Max(m, buckets[i]);
        }
        return m;
    }

    /// <summary>The real time at which the clock's line reaches <paramref name="heardFrame"/>: the earliest the
    /// device can be expected to report it (NaN before any report). Safe from any thread.</summary>
    public double TimeAt(double heardFrame) => (heardFrame - Volatile.Read(ref published)) / rate;

    /// <summary>The frame loop: the heard frame at real time <paramref name="t"/> (0 before any report).</summary>
    public double Read(double t)
    {
        double offset = Volatile.Read(ref published);
        if (double.IsNaN(offset))
        {
            return started ? value : 0;
        }
        double target = offset + rate * t;
        if (!started)
        {
            started = true;
            value = Math.Max(0, target);
            lastRead = t;
            return value;
        }
        double dt = Math.Max(0, t - lastRead);
        double next = value + rate * dt;
        double error = target - next;
        if (error > snapFrames || error < 0)
        {
            // Far behind: jump. Ahead: go no further than the device, and hold (below) rather than go back.
            next = target;
        }
        else
        {
            // A little behind: catch up over a few frames rather than in one.
            next += error * Math.Min(1, pullPerSecond * dt);
        }
        value = Math.Max(value, next);
        lastRead = t;
        return value;
    }
}
