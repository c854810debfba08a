/*
 * Holds one array per channel at equal length; callers write the samples directly and then sum
 * buses together.
 */
namespace Voxa.ContentGen.Audio;

/// <summary>A stereo mixing buffer.</summary>
internal sealed class Bus
{
    public readonly float[] L;
    public readonly float[] R;

    public Bus(int length)
    {
        L = new float[length];
        R = new float[length];
    }

    public int Length => L.Length;

    /// <summary>Constant-power gains for a pan position in [-1, 1].</summary>
    public static (double Left, double Right) Pan(double pan)
    {
        // Centre gives an angle of π/4, so both gains are about 0.707.
        double a = (pan + 1) * Math.PI / 4;
        return (Math.Cos(a), Math.Sin(a));
    }

    /// <summary>
    /// Adds to what the target already holds; the target must be at least as long as this bus.
    /// </summary>
    public void MixInto(Bus target, double gain)
    {
        float g = (float)gain;
        for (int i = 0; i < L.Length; i++)
        {
            target.L[i] += L[i] * g;
            target.R[i] += R[i] * g;
        }
    }
}
