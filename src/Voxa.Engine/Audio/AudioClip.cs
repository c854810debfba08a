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
        : this(name, data, data?.Length / Math.Max(channels, 1) ?? 0, channels, frequency, fill)
    {
    }

    /// <summary>A clip of the first <paramref name="frames"/> frames of <paramref name="data"/>, which may be longer (a
    /// buffer reused from a longer clip).</summary>
    internal AudioClip(string name, float[] data, int frames, int channels, int frequency, ClipFill? fill)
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
        if (frames < 0 || (long)frames * channels > data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(frames));
        }
        if (fill != null && frequency != AudioMixer.OutputRate)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), "Streamed clips are at the output rate.");
        }
        if (frames * channels != data.Length && frequency != AudioMixer.OutputRate)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), "Clips in part of a buffer are at the output rate.");
        }
        Name = name;
        samples = data;
        length = frames;
        Fill = fill;
        Channels = channels;
        Frequency = frequency;
        MixData = frequency == AudioMixer.OutputRate ? data : Resampler.Resample(data, channels, frequency, AudioMixer.OutputRate);
        mixFrames = MixData.Length / channels;
        if (MixData == data)
        {
            mixFrames = frames;
        }
    }

    public string Name { get; }

    private float[] samples;
    private int length;
    private int mixFrames;

    // Plays and one-shots of this clip asked for and not yet ended in the mixer (see AudioMixer).
    private int voices;

    /// <summary>Interleaved samples; full scale is -1..1, and a clip may go past it (only the mixer's output is
    /// limited, so the player's volume can still bring such peaks down). For a clip still decoding, this waits until
    /// it is whole.</summary>
    public float[] Data
    {
        get
        {
            Fill?.WaitAll();
            var s = samples;
            int count = length * Channels;
            // A clip in part of a reused buffer hands out its own samples only (rare: the song list's previews
            // are only played).
            return s.Length == count ? s : s.AsSpan(0, count).ToArray();
        }
    }

    /// <summary>Plays and one-shots of this clip that the mixer has been asked for and not yet ended.</summary>
    internal int Voices => Volatile.Read(ref voices);

    internal void AddVoice() => Interlocked.Increment(ref voices);

    internal void EndVoice() => Interlocked.Decrement(ref voices);

    /// <summary>Whether <see cref="Retire"/> has emptied the clip.</summary>
    internal bool Retired { get; private set; }

    /// <summary>
    /// Empties the clip before its buffer goes to another one (only when nothing plays it and its decode is
    /// over): whoever still holds it afterwards holds a clip of no samples, which plays nothing, never the
    /// other clip's sound.
    /// </summary>
    internal float[] Retire()
    {
        var s = samples;
        samples = Array.Empty<float>();
        MixData = samples;
        length = 0;
        mixFrames = 0;
        Retired = true;
        return s;
    }

    /// <summary>How far a streamed clip is decoded; null for a clip decoded whole.</summary>
    internal ClipFill? Fill { get; }

    public int Channels { get; }

    /// <summary>Samples per second (per channel).</summary>
    public int Frequency { get; }

    /// <summary>Length in samples per channel (frames).</summary>
    public int Samples => length;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>The samples at the output rate (the same array as <see cref="Data"/> when the rates match).</summary>
    internal float[] MixData { get; private set; }

    /// <summary>Frames of <see cref="MixData"/> that are the clip's.</summary>
    internal int MixFrames => mixFrames;
}
