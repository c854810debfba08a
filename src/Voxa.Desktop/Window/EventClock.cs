namespace Voxa.Desktop;

/// <summary>
/// Puts a window system's event times (32-bit milliseconds, as an X server stamps its input events) on the
/// audio clock's seconds (<see cref="Voxa.Engine.Audio.AudioClock.Now"/>), given when each event was seen.
/// <para>
/// A local X server stamps its events on the system's monotonic clock, the very clock the audio clock reads, in
/// whole milliseconds: as long as every event time lies a little before the moment it is seen (at most
/// <see cref="MaxLagMs"/> back, at most <see cref="ToleranceMs"/> ahead), it is taken as it is, at the middle of
/// its millisecond. Otherwise (a remote server, another clock) the two clocks' offset is learned as the smallest
/// gap between an event and its sighting, the event delivered soonest; until then a stamp is its sighting.
/// A stamp is never later than its sighting nor more than <see cref="MaxLagMs"/> before it.
/// </para>
/// </summary>
internal sealed class EventClock
{
    /// <summary>The longest an event may wait before it is seen (a stalled frame) and still keep its time.</summary>
    public const double MaxLagMs = 1000;

    /// <summary>How far ahead of its sighting an event time may seem (the server's coarse clock) on the same clock.</summary>
    public const double ToleranceMs = 2;

    private bool sameClock = true;
    private bool started;
    private long unwrapped;
    private double offsetMs = double.PositiveInfinity;
    private double lastSeenMs;

    /// <summary>Whether the event times have looked like the local clock's so far.</summary>
    public bool SameClock => sameClock;

    /// <summary>The instant (seconds on the audio clock) of an event stamped <paramref name="eventMs"/> and seen at
    /// <paramref name="seenAt"/> (seconds on the audio clock).</summary>
    public double ToLocal(uint eventMs, double seenAt)
    {
        double seenMs = seenAt * 1000.0;
        if (sameClock)
        {
            // The event's millisecond on the local clock: the nearest value of the local count with these low 32 bits.
            long local = (long)Math.Floor(seenMs);
            int back = unchecked((int)((uint)local - eventMs));
            double lag = seenMs - (local - back) - 0.5;
            if (lag >= -ToleranceMs && lag <= MaxLagMs)
            {
                return (seenMs - Math.Max(lag, 0)) / 1000.0;
            }
            sameClock = false;
        }
        return Learned(eventMs, seenMs) / 1000.0;
    }

    private double Learned(uint eventMs, double seenMs)
    {
        if (!started)
        {
            started = true;
            unwrapped = eventMs;
        }
        else
        {
            unwrapped += unchecked((int)(eventMs - (uint)unwrapped));
        }
        // Let the learned offset creep up a millisecond in a thousand seconds, so a clock that drifts is followed.
        if (!double.IsPositiveInfinity(offsetMs))
        {
            offsetMs += Math.Max(0, seenMs - lastSeenMs) * 1e-6;
        }
        lastSeenMs = seenMs;
        double gap = seenMs - unwrapped;
        if (gap < offsetMs || gap > offsetMs + MaxLagMs)
        {
            // Delivered sooner than any before (or the clocks jumped): the best offset yet.
            offsetMs = gap;
        }
        return Math.Clamp(unwrapped + offsetMs, seenMs - MaxLagMs, seenMs);
    }
}
