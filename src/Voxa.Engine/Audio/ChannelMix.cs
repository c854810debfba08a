namespace Voxa.Engine.Audio;

/// <summary>
/// Mixes a frame of more than two channels down to stereo by where each speaker stands: front left and right
/// go to their side, centres to both at -3 dB, surrounds to their side at -3 dB, the low-frequency channel is
/// left out. Each side's gains add up to one, so a sound on every channel keeps its level.
/// </summary>
public sealed class ChannelMix
{
    private readonly float[] left;
    private readonly float[] right;

    private ChannelMix(float[] left, float[] right)
    {
        this.left = left;
        this.right = right;
    }

    public int Channels => left.Length;

    /// <summary>Speaker positions in the order of the WAVE channel mask bits.</summary>
    private enum Speaker
    {
        FrontLeft,
        FrontRight,
        FrontCentre,
        LowFrequency,
        BackLeft,
        BackRight,
        FrontLeftOfCentre,
        FrontRightOfCentre,
        BackCentre,
        SideLeft,
        SideRight,
        TopCentre,
        TopFrontLeft,
        TopFrontCentre,
        TopFrontRight,
        TopBackLeft,
        TopBackCentre,
        TopBackRight,
        Unknown,
    }

    private const float Minus3dB = 0.70710678f;

    private static (float L, float R) Gains(Speaker s) => s switch
    {
        Speaker.FrontLeft or Speaker.FrontLeftOfCentre => (1, 0),
        Speaker.FrontRight or Speaker.FrontRightOfCentre => (0, 1),
        Speaker.FrontCentre or Speaker.BackCentre or Speaker.TopCentre or Speaker.TopFrontCentre or Speaker.TopBackCentre => (Minus3dB, Minus3dB),
        Speaker.LowFrequency => (0, 0),
        Speaker.BackLeft or Speaker.SideLeft or Speaker.TopFrontLeft or Speaker.TopBackLeft => (Minus3dB, 0),
        Speaker.BackRight or Speaker.SideRight or Speaker.TopFrontRight or Speaker.TopBackRight => (0, Minus3dB),
        _ => (0.5f, 0.5f),
    };

    /// <summary>The mix for a WAV file: its channel mask names the speakers, else the usual layout for the count.</summary>
    public static ChannelMix ForWave(int channels, uint mask)
    {
        var speakers = new Speaker[channels];
        int bit = 0;
        int c = 0;
        if (System.Numerics.BitOperations.PopCount(mask) >= channels)
        {
            for (; c < channels && bit < 18; bit++)
            {
                if ((mask & (1u << bit)) != 0)
                {
                    speakers[c++] = (Speaker)bit;
                }
            }
        }
        else
        {
            Speaker[] usual = channels switch
            {
                3 => new[] { Speaker.FrontLeft, Speaker.FrontRight, Speaker.FrontCentre },
                4 => new[] { Speaker.FrontLeft, Speaker.FrontRight, Speaker.BackLeft, Speaker.BackRight },
                5 => new[] { Speaker.FrontLeft, Speaker.FrontRight, Speaker.FrontCentre, Speaker.BackLeft, Speaker.BackRight },
                6 => new[] { Speaker.FrontLeft, Speaker.FrontRight, Speaker.FrontCentre, Speaker.LowFrequency, Speaker.BackLeft, Speaker.BackRight },
                7 => new[] { Speaker.FrontLeft, Speaker.FrontRight, Speaker.FrontCentre, Speaker.LowFrequency, Speaker.BackCentre, Speaker.SideLeft, Speaker.SideRight },
                8 => new[] { Speaker.FrontLeft, Speaker.FrontRight, Speaker.FrontCentre, Speaker.LowFrequency, Speaker.BackLeft, Speaker.BackRight, Speaker.SideLeft, Speaker.SideRight },
                _ => Array.Empty<Speaker>(),
            };
            for (; c < channels; c++)
            {
                speakers[c] = c < usual.Length ? usual[c] : Speaker.Unknown;
            }
        }
        for (; c < channels; c++)
        {
            speakers[c] = Speaker.Unknown;
        }
        return Build(speakers);
    }

    /// <summary>The mix for the channel order of Ogg streams (Vorbis and Opus, mapping family 1).</summary>
    public static ChannelMix ForOgg(int channels)
    {
        Speaker[] order = channels switch
        {
            3 => new[] { Speaker.FrontLeft, Speaker.FrontCentre, Speaker.FrontRight },
            4 => new[] { Speaker.FrontLeft, Speaker.FrontRight, Speaker.BackLeft, Speaker.BackRight },
            5 => new[] { Speaker.FrontLeft, Speaker.FrontCentre, Speaker.FrontRight, Speaker.BackLeft, Speaker.BackRight },
            6 => new[] { Speaker.FrontLeft, Speaker.FrontCentre, Speaker.FrontRight, Speaker.BackLeft, Speaker.BackRight, Speaker.LowFrequency },
            7 => new[] { Speaker.FrontLeft, Speaker.FrontCentre, Speaker.FrontRight, Speaker.SideLeft, Speaker.SideRight, Speaker.BackCentre, Speaker.LowFrequency },
            8 => new[] { Speaker.FrontLeft, Speaker.FrontCentre, Speaker.FrontRight, Speaker.SideLeft, Speaker.SideRight, Speaker.BackLeft, Speaker.BackRight, Speaker.LowFrequency },
            _ => Array.Empty<Speaker>(),
        };
        var speakers = new Speaker[channels];
        for (int c = 0; c < channels; c++)
        {
            speakers[c] = c < order.Length ? order[c] : Speaker.Unknown;
        }
        return Build(speakers);
    }

    private static ChannelMix Build(Speaker[] speakers)
    {
        var l = new float[speakers.Length];
        var r = new float[speakers.Length];
        float sumL = 0, sumR = 0;
        for (int i = 0; i < speakers.Length; i++)
        {
            (l[i], r[i]) = Gains(speakers[i]);
            sumL += l[i];
            sumR += r[i];
        }
        for (int i = 0; i < speakers.Length; i++)
        {
            l[i] = sumL > 0 ? l[i] / sumL : 0;
            r[i] = sumR > 0 ? r[i] / sumR : 0;
        }
        return new ChannelMix(l, r);
    }

    /// <summary>One frame of <see cref="Channels"/> samples to a left and right sample.</summary>
    public void Mix(ReadOnlySpan<float> frame, out float outLeft, out float outRight)
    {
        float a = 0, b = 0;
        for (int i = 0; i < left.Length; i++)
        {
            a += frame[i] * left[i];
            b += frame[i] * right[i];
        }
        outLeft = a;
        outRight = b;
    }
}
