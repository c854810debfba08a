namespace Voxa.Engine.Audio;

/// <summary>
/// Decoded audio: interleaved float samples at the clip's own rate. Positions the game sees are counted
/// in these samples (frames), whatever rate the output runs at. A clip at another rate than the output keeps
/// a second copy resampled to the output rate, made once when the clip is created, which the mixer plays.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] data, int channels, int frequency)
        : this(name, data, channels, frequency, null)
    {
    }

    /// <summary>A clip whose samples a worker is still decoding into <paramref name="data"/> (at the output rate).</summary>
    internal AudioClip(string name, float[] data, int channels, int frequency, ClipFill? fill)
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
        if (fill != null && frequency != AudioMixer.OutputRate)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), "Streamed clips are at the output rate.");
        }
        Name = name;
        samples = data;
        Fill = fill;
        Channels = channels;
        Frequency = frequency;
        MixData = frequency == AudioMixer.OutputRate ? data : Resampler.Resample(data, channels, frequency, AudioMixer.OutputRate);
    }

    public string Name { get; }

    private readonly float[] samples;

    /// <summary>Interleaved samples; full scale is -1..1, and a clip may go past it (only the mixer's output is
    /// limited, so the player's volume can still bring such peaks down). For a clip still decoding, this waits until
    /// it is whole.</summary>
    public float[] Data
    {
        get
        {
            Fill?.WaitAll();
            return samples;
        }
    }

    /// <summary>How far a streamed clip is decoded; null for a clip decoded whole.</summary>
    internal ClipFill? Fill { get; }

    public int Channels { get; }

    /// <summary>Samples per second (per channel).</summary>
    public int Frequency { get; }

    /// <summary>Length in samples per channel (frames).</summary>
    public int Samples => samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>The samples at the output rate (the same array as <see cref="Data"/> when the rates match).</summary>
    internal float[] MixData { get; }

    /// <summary>Frames of <see cref="MixData"/>.</summary>
    internal int MixFrames => MixData.Length / Channels;
}
