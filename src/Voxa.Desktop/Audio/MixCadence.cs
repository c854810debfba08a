using Voxa.Engine.Audio;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop.Audio;

/// <summary>
/// Decides when the audio thread next looks at the device. A device's heard position moves only when it
/// mixes, one period at a time, and the clock learns most from a look taken just after a move that came on
/// time. So: learn the period from the moves seen, sleep until just before the clock's line says the next
/// move is due, look finely for a short window around that moment, and if the device is late this time,
/// look only now and then until it moves (a late move tells the clock nothing new). A move that has already
/// happened when the window opens means the line is late (a fresh start, or a device that runs fast): the
/// window then opens twice as early each time until it catches the move, and narrows again after. Right
/// after the device starts, or starts over, there is no line worth trusting: the first half second is all
/// fine looks, as many as a couple of seconds of windows would give.
/// </summary>
internal sealed class MixCadence
{
    /// <summary>How long before the next move is due the fine looks begin, in seconds, when the line is good.</summary>
    internal const double Early = 0.0002;

    /// <summary>The earliest the window opens when the line turns out late.</summary>
    internal const double MaxLead = 0.006;

    /// <summary>How long after it is due they go on.</summary>
    internal const double Late = 0.0004;

    /// <summary>Between fine looks.</summary>
    internal const double FineStep = 0.0001;

    /// <summary>Between looks while the device is late, is not playing, or the clock has nothing yet.</summary>
    internal const double CoarseStep = 0.002;

    /// <summary>How long the fine looks go on from a start.</summary>
    internal const double WarmUp = 0.5;

    /// <summary>Between looks while warming up.</summary>
    internal const double WarmStep = 0.00025;

    /// <summary>The longest sleep: the queue holds several blocks, so this leaves plenty to spare.</summary>
    internal const double LongestNap = 0.015;

    private const double MinPeriod = 32;
    private const double MaxPeriod = 16384;

    // The smallest of the last few moves is the period: a look that comes late may see two at once.
    private readonly double[] moves = new double[16];
    private int moveCount;
    private double lastHeard = double.NaN;
    private double period;
    private double lead = Early;
    private bool napped;
    private double due = double.NaN;
    private double warmUntil = double.NaN;

    public MixCadence(double initialPeriod) => period = initialPeriod;

    /// <summary>The device's mixing period as learned so far, in frames.</summary>
    public double Period => period;

    /// <summary>How long before a move is due the window opens now, in seconds.</summary>
    public double Lead => lead;

    /// <summary>Takes in the heard frame of the look just made at <paramref name="now"/> (NaN when the device
    /// is not playing) and gives the seconds to wait before the next look.</summary>
    public double Next(double now, double heard, AudioClock clock)
    {
        bool afterNap = napped;
        napped = false;
        if (double.IsNaN(heard))
        {
            return CoarseStep;
        }
        if (double.IsNaN(lastHeard) || heard < lastHeard - period)
        {
            // First look, or the device started over: nothing to measure against yet. (A step back of less
            // than a period is a device's latency estimate wavering, not a new start.)
            lastHeard = heard;
            warmUntil = now + WarmUp;
            lead = Early;
        }
        else if (heard >= lastHeard + period / 2)
        {
            // A move: at least half a period on (less is a wavering latency estimate, or part of a period on
            // a device whose position creeps between mixes; enough of those add up to a move too).
            Learn(heard - lastHeard);
            lastHeard = heard;
            // Seen before the window opened: too late a line, open earlier. Seen inside it but before it was
            // due: still late, keep it. Seen after it was due: most likely a good line and a late device, so
            // narrow slowly (a line still late shows itself again soon).
            if (afterNap)
            {
                lead = Math.Min(lead * 2, MaxLead);
            }
            else if (!(now < due))
            {
                lead = Math.Max(Early, lead * 0.9);
            }
        }
        if (now < warmUntil)
        {
            return WarmStep;
        }
        due = clock.TimeAt(lastHeard + period);
        if (double.IsNaN(due))
        {
            return CoarseStep;
        }
        if (now < due - lead)
        {
            napped = true;
            return Math.Min(due - lead - now, LongestNap);
        }
        return now < due + Late ? FineStep : CoarseStep;
    }

    private void Learn(double move)
    {
        if (move < MinPeriod || move > MaxPeriod)
        {
            return;
        }
        moves[moveCount++ % moves.Length] = move;
        double smallest = double.MaxValue;
        for (int i = 0; i < Math.Min(moveCount, moves.Length); i++)
        {
            smallest = Math.Min(smallest, moves[i]);
        }
        period = smallest;
    }
}
