using Voxa.Engine.Audio;
using System.Diagnostics;
using Voxa.Desktop.Audio;
using Voxa.Desktop;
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
    public void Frame_sleep_ends_before_the_deadline(double secondsLeft, double expected)
    {
        long now = Ticks(100);
        Assert.Equal(expected, FramePacer.SleepFor(now, now + Ticks(secondsLeft)), 6);
    }

    private const int Rate = 44100;
    private const int Period = 512;

    /// <summary>
    /// A device that mixes a period at a time, each mix somewhat late by a scattered amount (as a writer that
    /// wakes on its own coarse timer does), runs <paramref name="speed"/> times as fast as real time, and is
    /// heard one period after it mixes. The thread's loop is played out in simulated time: each look reports
    /// to the clock, the cadence says how long to sleep, and every sleep overshoots a little.
    /// </summary>
    private sealed class Device(int period, double speed, double maxLate, double start = 0, double slowUntil = 0, double waver = 0)
    {
        public double Seconds(double frames) => start + frames / (Rate * speed);

        /// <summary>When the k-th mix happens (k ≥ 1): due at k periods, late by up to maxLate.</summary>
        private double MixedAt(long k)
        {
            double due = Seconds(k * period);
            double late = maxLate * ((k * 0.6180339887) % 1.0);
            // Until slowUntil, never sooner than 3 ms after it is due (a device settling after it opens).
            return due + (due < slowUntil ? 0.003 + late * 0.4 : late);
        }

        public double HeardAt(double t)
        {
            long k = (long)Math.Floor((t - start) * Rate * speed / period);
            while (k > 0 && MixedAt(k) > t)
            {
                k--;
            }
            // A latency estimate that wavers by a few frames either way from look to look.
            return (k - 1) * (double)period + waver * Math.Sin(t * 7919.0);
        }

        /// <summary>The frame the listener hears at real time <paramref name="t"/>.</summary>
        public double FrameAt(double t) => (t - start) * Rate * speed - period;
    }

    /// <summary>Plays out the thread's loop from <paramref name="from"/> to <paramref name="to"/>; gives the
    /// looks made and how far the clock's line was from the truth at them (seconds; positive is late).</summary>
    private static (int Looks, double Early, double Late) Run(Device device, AudioClock clock, MixCadence cadence, double from, double to)
    {
        int looks = 0;
        double early = 0, late = 0;
        for (double t = from; t < to; looks++)
        {
            double heard = device.HeardAt(t);
            clock.Report(t, heard);
            double error = clock.TimeAt(device.FrameAt(t)) - t;
            early = Math.Max(early, -error);
            late = Math.Max(late, error);
            t += cadence.Next(t, heard, clock) + 0.00003;
        }
        return (looks, early, late);
    }

    [Theory]
    [InlineData(512, 1.0, 0.0002, 0)]
    [InlineData(1024, 1.0, 0.0002, 0)] // a device period unlike the mixer's block: learned
    [InlineData(512, 1.0002, 0.0004, 0)] // a device a little fast: its moves come before the line says
    [InlineData(512, 0.9998, 0.0002, 0)] // a little slow: the line runs ahead by up to the drift over the clock's window
    [InlineData(512, 1.0, 0.0003, 3)] // small steps back are no new start
    public void Device_looks_sharpen_the_clock_while_sleeping_through_most_of_each_period(int period, double speed, double lateBy, double waver)
    {
        double earlyBy = 0.00005 + waver / Rate + Math.Max(0, 1 - speed) * 2;
        var device = new Device(period, speed, 0.005, waver: waver);
        var clock = new AudioClock(Rate);
        var cadence = new MixCadence(DeviceOutput.BlockFrames);
        Run(device, clock, cadence, 1, 4);
        Assert.InRange(cadence.Period, period - 2 * waver - 0.01, period + 0.01);
        var (looks, early, late) = Run(device, clock, cadence, 4, 14);
        // Late by a small part of a millisecond, though mixes are up to 5 ms late.
        Assert.InRange(early, 0, earlyBy);
        Assert.InRange(late, 0, lateBy);
        // Far fewer looks than fine looks all the time (10 s at 0.1 ms would be 100000).
        Assert.InRange(looks, 1, 10 * 1200);
    }

    [Fact]
    public void Device_looks_catch_up_soon_with_a_device_that_starts_off_late()
    {
        // Every mix of the first second comes 3-5 ms late: the line learnt then is that late.
        var device = new Device(Period, 1, 0.005, slowUntil: 2);
        var clock = new AudioClock(Rate);
        var cadence = new MixCadence(DeviceOutput.BlockFrames);
        Run(device, clock, cadence, 1, 2);
        Run(device, clock, cadence, 2, 2.5);
        var (_, early, late) = Run(device, clock, cadence, 2.5, 4);
        Assert.InRange(early, 0, 0.00005);
        Assert.InRange(late, 0, 0.0003);
    }

    [Fact]
    public void Device_looks_start_over_when_the_device_does_and_wait_while_it_is_stopped()
    {
        var device = new Device(Period, 1, 0.005);
        var clock = new AudioClock(Rate);
        var cadence = new MixCadence(DeviceOutput.BlockFrames);
        Run(device, clock, cadence, 1, 4);
        // Not playing: an occasional look only.
        Assert.Equal(MixCadence.CoarseStep, cadence.Next(4, double.NaN, clock));
        // Started over from its beginning: fine looks while the clock learns it again, then it is followed.
        var restarted = new Device(Period, 1, 0.005, start: 4);
        clock.Report(4.02, restarted.HeardAt(4.02));
        Assert.Equal(MixCadence.WarmStep, cadence.Next(4.02, restarted.HeardAt(4.02), clock));
        Run(restarted, clock, cadence, 4.02, 5);
        var (_, early, late) = Run(restarted, clock, cadence, 5, 7);
        Assert.InRange(early, 0, 0.00005);
        Assert.InRange(late, 0, 0.0002);
    }
}
