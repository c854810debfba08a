using Voxa.Engine.Audio;

namespace Voxa.Engine.Tests.Audio;

public class AudioClockTests
{
    private const int Rate = 48000;

    /// <summary>A device that mixes every 10 ms and is polled every millisecond: reports lag by up to 10 ms.</summary>
    private static void ReportCoarse(AudioClock clock, double from, double to, double offsetFrames, double rate = Rate)
    {
        for (long ms = (long)Math.Round(from * 1000); ms < (long)Math.Round(to * 1000); ms++)
        {
            double mixedAt = ms / 10 * 0.010;
            clock.Report(ms * 0.001, offsetFrames + rate * mixedAt);
        }
    }

    [Fact]
    public void Follows_the_least_late_reports_smoothly_between_coarse_updates()
    {
        var clock = new AudioClock(Rate);
        ReportCoarse(clock, 0, 1, 1000);
        double previous = clock.Read(1);
        for (double t = 1; t < 2; t += 1 / 60.0)
        {
            ReportCoarse(clock, t, t + 1 / 60.0, 1000);
            double v = clock.Read(t + 1 / 60.0);
            // Within a tenth of a millisecond of the truth, though reports lag by up to 10 ms.
            Assert.InRange(v - (1000 + Rate * (t + 1 / 60.0)), -Rate * 0.0001, Rate * 0.0001);
            Assert.True(v >= previous);
            previous = v;
        }
    }

    [Fact]
    public void Corrects_small_errors_gently_and_snaps_over_large_ones()
    {
        var clock = new AudioClock(Rate);
        ReportCoarse(clock, 0, 1, 0);
        clock.Read(1);
        // The device turns out to be 5 ms further along: the clock eases toward it, not in one frame.
        ReportCoarse(clock, 1, 1.02, Rate * 0.005);
        double afterOneFrame = clock.Read(1 + 1 / 60.0) - Rate * (1 + 1 / 60.0);
        Assert.InRange(afterOneFrame, 1, Rate * 0.004);
        double later = 0;
        for (double t = 1; t < 3; t += 1 / 60.0)
        {
            ReportCoarse(clock, t, t + 1 / 60.0, Rate * 0.005);
            later = clock.Read(t + 1 / 60.0) - Rate * (t + 1 / 60.0);
        }
        Assert.InRange(later, Rate * 0.0049, Rate * 0.0051);

        // 200 ms ahead at once (the device skipped): the clock jumps there.
        clock.Report(3.1, Rate * 3.3);
        Assert.InRange(clock.Read(3.1), Rate * 3.3 - 1, Rate * 3.3 + 1);
    }

    [Fact]
    public void Never_goes_backwards_when_the_device_does()
    {
        var clock = new AudioClock(Rate);
        ReportCoarse(clock, 0, 1, 0);
        double before = clock.Read(1);
        // The device restarted 100 ms behind: positions hold until it catches up, then follow it again.
        clock.Report(1.001, Rate * 0.9);
        Assert.Equal(before, clock.Read(1.001), 6);
        ReportCoarse(clock, 1.001, 1.2, -Rate * 0.1);
        Assert.Equal(before, clock.Read(1.05), 6);
        double caughtUp = 0;
        for (double t = 1.2; t < 2; t += 1 / 60.0)
        {
            ReportCoarse(clock, t, t + 1 / 60.0, -Rate * 0.1);
            caughtUp = clock.Read(t + 1 / 60.0) - Rate * (t + 1 / 60.0 - 0.1);
        }
        Assert.InRange(caughtUp, -Rate * 0.0002, Rate * 0.0002);
    }

    [Fact]
    public void Follows_a_device_that_runs_slow_or_fast()
    {
        foreach (double drift in new[] { -0.0002, 0.0002 })
        {
            var clock = new AudioClock(Rate);
            double deviceRate = Rate * (1 + drift);
            ReportCoarse(clock, 0, 60, 0, deviceRate);
            double error = clock.Read(60) - deviceRate * 60;
            // A slow device is followed within drift × window (2 s): well under a millisecond.
            Assert.InRange(error, -Rate * 0.0005, Rate * 0.0005);
        }
    }

    [Fact]
    public void Reads_zero_until_the_first_report()
    {
        var clock = new AudioClock(Rate);
        Assert.False(clock.HasReports);
        Assert.Equal(0, clock.Read(5));
        Assert.True(double.IsNaN(clock.TimeAt(100)));
        clock.Report(5, 100);
        Assert.True(clock.HasReports);
        Assert.Equal(100, clock.Read(5), 6);
        // When the line reaches a later frame: what the device thread sleeps towards.
        Assert.Equal(6, clock.TimeAt(100 + Rate), 9);
    }
}
