using Voxa.Desktop;

namespace Voxa.Tests.Host;

/// <summary>Window-system event times put on the audio clock.</summary>
public sealed class EventClockTests
{
    [Theory]
    [InlineData(5000.0, 4999990u, 4999.9905)]            // seen 10 ms after: kept, at the middle of its millisecond
    [InlineData(5000.0004, 5000000u, 5000.0004)]         // seen within its own millisecond: no later than seen
    [InlineData(4294967.2961, 4294967295u, 4294967.2955)] // the 32-bit count wrapped in between: still the same clock
    public void A_local_servers_times_are_taken_as_they_are(double seenAt, uint eventMs, double expected)
    {
        var clock = new EventClock();
        Assert.Equal(Math.Min(expected, seenAt), clock.ToLocal(eventMs, seenAt), 6);
        Assert.True(clock.SameClock);
    }

    [Fact]
    public void Another_clocks_offset_is_learned_from_the_soonest_delivery()
    {
        var clock = new EventClock();
        // The server's clock is 1,000,000 ms behind; events arrive 12, 3 and 8 ms after they happen.
        double t1 = clock.ToLocal(1_000u, 1001.012);
        Assert.False(clock.SameClock);
        Assert.Equal(1001.012, t1, 6);
        clock.ToLocal(2_000u, 1002.003);
        double t3 = clock.ToLocal(3_000u, 1003.008);
        Assert.Equal(1003.003, t3, 4);
    }

    [Fact]
    public void A_stamp_is_never_later_than_seen_nor_more_than_a_second_before()
    {
        var clock = new EventClock();
        clock.ToLocal(0u, 100.0);
        // Delivered half a second late (a stalled frame): kept.
        Assert.Equal(101.5, clock.ToLocal(1_500u, 102.0), 4);
        // Over a second: the clocks are taken to have jumped, and the offset is learned again.
        Assert.Equal(103.0, clock.ToLocal(100u, 103.0), 6);
        Assert.Equal(103.5, clock.ToLocal(600u, 103.6), 3);
    }
}
