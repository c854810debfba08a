namespace Voxa.Engine.Audio;

/// <summary>
/// Decoded audio: interleaved float samples at the clip's own rate. Positions the game sees are counted
/// in these samples (frames), whatever rate the output runs at. A clip at another rate than the output keeps
/// a second copy resampled to the output rate, made once when the clip is created, which the mixer plays.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] data, int channels, int frequency)
    {
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        }
        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency));
        }
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
        Channels = channels;
        Frequency = frequency;
        MixData = frequency == AudioMixer.OutputRate ? data : Resampler.Resample(data, channels, frequency, AudioMixer.OutputRate);
    }

    public string Name { get; }

    /// <summary>Interleaved samples; full scale is -1..1, and a clip may go past it (only the mixer's output is
    /// limited, so the player's volume can still bring such peaks down).</summary>
    public float[] Data { get; }

    public int Channels { get; }

    /// <summary>Samples per second (per channel).</summary>
    public int Frequency { get; }

    /// <summary>Length in samples per channel (frames).</summary>
    public int Samples => Data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>The samples at the output rate (the same array as <see cref="Data"/> when the rates match).</summary>
    internal float[] MixData { get; }

    /// <summary>Frames of <see cref="MixData"/>.</summary>
    internal int MixFrames => MixData.Length / Channels;
}
