namespace Voxa.Engine.Audio;

/// <summary>
/// Magnitudes of the discrete Fourier transform of a block of real samples, for one block size (a power of two
/// from 4 up), with every table worked out once: the block is packed as a complex sequence of half the length,
/// transformed in place by iterative radix-2 butterflies and split into the spectrum of the real input.
/// FftSharp works out its twiddle factors again on every call, which for the spectrum bars' 2048 samples is
/// about 0.3 ms a call, most of a frame's budget on a light screen; this does the same sums in a few
/// microseconds and allocates nothing after construction. Not thread-safe: one instance per thread.
/// </summary>
internal sealed class RealSpectrumTransform
{
    private readonly int half;
    private readonly int[] reversed;
    private readonly double[] cosHalf;
    private readonly double[] sinHalf;
    private readonly double[] cosFull;
    private readonly double[] sinFull;
    private readonly double[] re;
    private readonly double[] im;

    public RealSpectrumTransform(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Block sizes are powers of two from 4 up.");
        }
        Size = size;
        half = size / 2;
        reversed = new int[half];
        int bits = System.Numerics.BitOperations.Log2((uint)half);
        for (int i = 0; i < half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++)
            {
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }
            reversed[i] = r;
        }
        cosHalf = new double[Math.Max(1, half / 2)];
        sinHalf = new double[cosHalf.Length];
        for (int j = 0; j < cosHalf.Length; j++)
        {
            double a = -2 * Math.PI * j / half;
            cosHalf[j] = Math.Cos(a);
            sinHalf[j] = Math.Sin(a);
        }
        cosFull = new double[half];
        sinFull = new double[half];
        for (int k = 0; k < half; k++)
        {
            double a = 2 * Math.PI * k / size;
            cosFull[k] = Math.Cos(a);
            sinFull[k] = Math.Sin(a);
        }
        re = new double[half];
        im = new double[half];
    }

    /// <summary>Samples per block.</summary>
    public int Size { get; }

    /// <summary>
    /// Writes |X[k]| × <paramref name="scale"/> for k = 0 … Size/2 - 1 into <paramref name="magnitudes"/>, where X is
    /// the transform of <paramref name="samples"/> (Size values).
    /// </summary>
    public void Magnitudes(ReadOnlySpan<double> samples, Span<float> magnitudes, double scale)
    {
        if (samples.Length < Size || magnitudes.Length < half)
        {
            throw new ArgumentException("Blocks are Size samples in and Size / 2 magnitudes out.");
        }
        for (int i = 0; i < half; i++)
        {
            int r = reversed[i];
            re[r] = samples[2 * i];
            im[r] = samples[2 * i + 1];
        }
        Butterflies();
        for (int k = 0; k < half; k++)
        {
            int m = k == 0 ? 0 : half - k;
            double a = re[k], b = im[k], c = re[m], d = im[m];
            // Even and odd samples' spectra, recombined with the full-length twiddle.
            double er = (a + c) * 0.5, ei = (b - d) * 0.5;
            double or = (b + d) * 0.5, oi = (c - a) * 0.5;
            double cs = cosFull[k], sn = sinFull[k];
            double xr = er + cs * or + sn * oi;
            double xi = ei + cs * oi - sn * or;
            magnitudes[k] = (float)(Math.Sqrt(xr * xr + xi * xi) * scale);
        }
    }

    private void Butterflies()
    {
        int n = half;
        for (int len = 2; len <= n; len <<= 1)
        {
            int span = len >> 1;
            int stride = n / len;
            for (int start = 0; start < n; start += len)
            {
                for (int j = 0; j < span; j++)
                {
                    double wr = cosHalf[j * stride], wi = sinHalf[j * stride];
                    int p = start + j, q = p + span;
                    double tr = re[q] * wr - im[q] * wi;
                    double ti = re[q] * wi + im[q] * wr;
                    re[q] = re[p] - tr;
                    im[q] = im[p] - ti;
                    re[p] += tr;
                    im[p] += ti;
                }
            }
        }
    }
}
