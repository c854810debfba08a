using System.Diagnostics;

namespace Voxa.Engine.Audio;

/// <summary>
/// Turns a device's coarse reports of the heard output frame into a smooth position for the frame loop.
/// The output's thread reports (real time, heard frame) pairs as often as it likes; a device's position only
/// moves when it mixes, so every report is at most a little late, and the latest-looking ones are the best:
/// the clock keeps the upper envelope of the reports on a line of the output rate, letting it sink slowly so
/// it can follow a device that runs a little slow. The frame loop reads a position that advances with real
/// time between reports, is pulled gently toward that line, snaps to it when far off, and never goes back.
/// </summary>
public sealed class AudioClock
{
    private readonly double rate;
    private readonly double snapFrames;
    private readonly double sinkPerSecond;
    private readonly double pullPerSecond;

    // Output thread side.
    private bool haveEnvelope;
    private double envelope;
    private double lastReport;

    // Shared: the envelope's offset (heard frame at real time 0), published without locks.
    private double published = double.NaN;

    // Frame loop side.
    private bool started;
    private double value;
    private double lastRead;

    /// <param name="rate">Output frames per second.</param>
    /// <param name="snapSeconds">A difference larger than this is not smoothed away but jumped over.</param>
    /// <param name="sinkPerSecond">How fast (seconds per second) the envelope may sink, i.e. the largest
    /// clock drift followed; upward drift is followed at once.</param>
    /// <param name="pullPerSecond">How fast a small difference is corrected (fraction per second).</param>
    public AudioClock(int rate, double snapSeconds = 0.05, double sinkPerSecond = 0.0005, double pullPerSecond = 4)
    {
        this.rate = rate;
        snapFrames = snapSeconds * rate;
        this.sinkPerSecond = sinkPerSecond;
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
        if (!haveEnvelope)
        {
            envelope = offset;
            haveEnvelope = true;
        }
        else
        {
            double sunk = envelope - sinkPerSecond * rate * Math.Max(0, t - lastReport);
            if (offset > sunk || offset < sunk - snapFrames)
            {
                // Above the envelope: a fresher report. Far below: the device restarted or skipped.
                sunk = offset;
            }
            envelope = sunk;
        }
        lastReport = t;
        Volatile.Write(ref published, envelope);
    }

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
        if (Math.Abs(error) > snapFrames)
        {
            next = target;
        }
        else
        {
            next += error * Math.Min(1, pullPerSecond * dt);
        }
        value = Math.Max(value, next);
        lastRead = t;
        return value;
    }
}
