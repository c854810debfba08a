using Voxa.Engine.Platform;

namespace Voxa.Engine.Audio;

/// <summary>
/// Spectrum of a player's latest output: the last 2 × bins frames of one channel, through a Blackman-Harris
/// window, transformed, and the first half of the magnitudes. Frame loop thread only; allocates only the first
/// time a size is asked for. Every reader of one player within the same fixed step (or the same frame, outside
/// fixed steps) gets the same answer, worked out once: a screen of many bar sets over one preview costs one
/// transform a step.
/// </summary>
internal static class Spectrum
{
    /// <summary>Frames of output each player keeps for the spectrum (enough for the largest window).</summary>
    internal const int RingFrames = 8192;

    // Windows are shared by every loop of the process; the scratch buffer is one per thread (each loop steps on its own).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, (double[] Window, double Sum)> windows = new();
    [ThreadStatic]
    private static RealSpectrumTransform? transform;
    [ThreadStatic]
    private static double[]? work;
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
        long step = StepStamp(player);
        int ch = Math.Clamp(channel, 0, AudioMixer.OutputChannels - 1);
        var shared = player.SpectrumShared;
        if (shared != null && shared.Length == n && player.SpectrumSharedStep == step && player.SpectrumSharedChannel == ch)
        {
            Array.Copy(shared, bins, n);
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
        if (transform == null || transform.Size != size)
        {
            transform = new RealSpectrumTransform(size);
            work = new double[size];
        }
        long written = Volatile.Read(ref player.SpectrumWritten);
        long first = written - size;
        int at = first < 0 ? 0 : (int)(first % RingFrames);
        for (int i = 0; i < size; i++)
        {
            double s = first + i < 0 ? 0 : ring[at * AudioMixer.OutputChannels + ch];
            if (first + i >= 0 && ++at == RingFrames)
            {
                at = 0;
            }
            work![i] = s * window[i];
        }
        transform.Magnitudes(work, bins, 1.0 / windowSum);
        if (shared == null || shared.Length != n)
        {
            shared = player.SpectrumShared = new float[n];
        }
        Array.Copy(bins, shared, n);
        player.SpectrumSharedStep = step;
        player.SpectrumSharedChannel = ch;
    }

    /// <summary>Which step of its loop the player is read in: each fixed step, and each frame outside them.</summary>
    private static long StepStamp(AudioPlayer player)
    {
        var loop = player.EngineOrNull;
        if (loop == null)
        {
            return long.MinValue + 1;
        }
        var t = loop.Time;
        return t.InFixedStep ? t.FixedStepCount << 1 : (t.FrameCount << 1) | 1;
    }
}
