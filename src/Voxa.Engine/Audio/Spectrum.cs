using System.Numerics;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Audio;

/// <summary>
/// Spectrum of a player's latest output: the last 2 × bins frames of one channel, through a Blackman-Harris
/// window, transformed, and the first half of the magnitudes. Frame loop thread only; allocates only the first
/// time a size is asked for.
/// </summary>
internal static class Spectrum
{
    /// <summary>Frames of output each player keeps for the spectrum (enough for the largest window).</summary>
    internal const int RingFrames = 8192;

    // Windows are shared by every loop of the process; the scratch buffer is one per thread (each loop steps on its own).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, (double[] Window, double Sum)> windows = new();
    [ThreadStatic]
    private static Complex[]? work;
    private static bool warned;

    /// <summary>The four-term Blackman-Harris window (periodic form, as used for spectra).</summary>
    internal static double[] BlackmanHarris(int size)
    {
        const double a0 = 0.35875, a1 = 0.48829, a2 = 0.14128, a3 = 0.01168;
        var w = new double[size];
        for (int i = 0; i < size; i++)
        {
            double x = 2 * Math.PI * i / size;
            w[i] = a0 - a1 * Math.Cos(x) + a2 * Math.Cos(2 * x) - a3 * Math.Cos(3 * x);
        }
        return w;
    }

    public static void Compute(AudioPlayer player, float[] bins, int channel)
    {
        ArgumentNullException.ThrowIfNull(bins);
        int n = bins.Length;
        if (n < 64 || n > RingFrames / 2 || (n & (n - 1)) != 0)
        {
            if (!warned)
            {
                warned = true;
                DebugLog.Log($"Spectrum of {n} bins asked for; sizes are powers of two from 64 to {RingFrames / 2}.");
            }
            Array.Clear(bins);
            return;
        }
        var ring = player.SpectrumRing;
        if (ring == null)
        {
            // Start keeping output from now on; the first answer is silence.
            player.SpectrumRing = new float[RingFrames * AudioMixer.OutputChannels];
            Array.Clear(bins);
            return;
        }
        int size = n * 2;
        var (window, windowSum) = windows.GetOrAdd(size, static n =>
        {
            var w = BlackmanHarris(n);
            double sum = 0;
            for (int i = 0; i < n; i++)
            {
                sum += w[i];
            }
            return (w, sum);
        });
        if (work == null || work.Length != size)
        {
            work = new Complex[size];
        }
        int ch = Math.Clamp(channel, 0, AudioMixer.OutputChannels - 1);
        long written = Volatile.Read(ref player.SpectrumWritten);
        long first = written - size;
        for (int i = 0; i < size; i++)
        {
            long f = first + i;
            double s = f < 0 ? 0 : ring[(int)(f % RingFrames) * AudioMixer.OutputChannels + ch];
            work[i] = new Complex(s * window[i], 0);
        }
        FftSharp.FFT.Forward(work.AsSpan());
        double scale = 1.0 / windowSum;
        for (int k = 0; k < n; k++)
        {
            bins[k] = (float)(work[k].Magnitude * scale);
        }
    }
}
