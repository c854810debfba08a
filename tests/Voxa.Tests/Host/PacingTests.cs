using System.Diagnostics;
using Voxa.Host.Audio;
using Voxa.Host.Desktop;
using Xunit;

namespace Voxa.Tests.Host;

public class PacingTests
{
    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    [Theory]
    [InlineData(0.010, 0.010 - FramePacer.Margin)] // ahead: sleep until just before the deadline
    [InlineData(0.0006, 0)] // nearly due: the caller's own wait is cheaper than a sleep
    [InlineData(-0.005, 0)] // late: no sleep at all
    [InlineData(5.0, 0.1)] // a deadline far away (a changed frame rate): capped
    public void FrameSleepEndsBeforeTheDeadline(double secondsLeft, double expected)
    {
        long now = Ticks(100);
        Assert.Equal(expected, FramePacer.SleepFor(now, now + Ticks(secondsLeft)), 6);
    }

    [Fact]
    public void DeviceNapsStayInRangeAndSpreadOverIt()
    {
        uint seed = 0x9E3779B9u;
        var seen = new int[4];
        for (int i = 0; i < 4000; i++)
        {
            uint n = DeviceOutput.NextNap(ref seed);
            Assert.InRange(n, DeviceOutput.MinNapMicros, DeviceOutput.MaxNapMicros);
            seen[(n - DeviceOutput.MinNapMicros) * 4 / (DeviceOutput.MaxNapMicros - DeviceOutput.MinNapMicros + 1)]++;
        }
        // Every quarter of the range is used: naps that do not lock onto one phase of the device.
        Assert.All(seen, count => Assert.InRange(count, 700, 1300));
    }
}
