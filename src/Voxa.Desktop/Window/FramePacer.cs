using System.Diagnostics;
using System.Runtime.InteropServices;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop;

/// <summary>
/// Sleeps the frame loop until shortly before a deadline. The last stretch is left to the caller's own wait,
/// so a sleep that overshoots a little never makes a frame late.
/// </summary>
internal static class FramePacer
{
    /// <summary>How long before the deadline the sleep ends, in seconds.</summary>
    internal const double Margin = 0.0005;

    /// <summary>Below this much time left, sleeping is not worth a trip through the scheduler.</summary>
    private const double MinSleep = 0.0003;

    private static bool noUsleep = !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS();

    [DllImport("libc", EntryPoint = "usleep")]
    private static extern int USleep(uint microseconds);

    /// <summary>The seconds to sleep when <paramref name="now"/> and <paramref name="deadline"/> are timestamps
    /// (<see cref="Stopwatch"/> ticks): none when late or nearly due, and never more than <paramref name="cap"/>.</summary>
    internal static double SleepFor(long now, long deadline, double cap = 0.1)
    {
        double left = (deadline - now) / (double)Stopwatch.Frequency - Margin;
        return left < MinSleep ? 0 : Math.Min(left, cap);
    }

    public static void SleepUntil(long deadline)
    {
        double seconds = SleepFor(Stopwatch.GetTimestamp(), deadline);
        if (seconds <= 0)
        {
            return;
        }
        if (!noUsleep)
        {
            try
            {
                USleep((uint)(seconds * 1e6));
                return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                noUsleep = true;
            }
        }
        // Whole milliseconds only: round down, the caller's wait covers the rest.
        int ms = (int)(seconds * 1000);
        if (ms > 0)
        {
            Thread.Sleep(ms);
        }
    }
}
