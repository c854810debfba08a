using Voxa.Engine.Scenes;

namespace Voxa.Engine.Audio;

/// <summary>
/// Plays a clip (and overlapping one-shot sounds) through the mixer. Position is in the clip's own samples and
/// is what the listener hears at the current frame: it is brought up to date once per frame by the mixer, stands
/// still while paused, and resumes from the same sample.
/// </summary>
public class AudioPlayer : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private bool loop;

    // Frame-loop side: the position the game sees and the state it asked for.
    private long position;
    private long heldPosition;
    private bool playing;
    private int playToken;

    // Published by the mixer when it starts playing a Play request (read by the frame loop without locks).
    internal volatile PlaySegment? Published;

    // Mixer side only.
    internal PlaySegment? MixSegment;
    internal bool MixListed;
    internal readonly List<OneShotVoice> MixVoices = new();

    // Latest output, written by the mixer, read by the spectrum (allocated on first request).
    internal volatile float[]? SpectrumRing;
    internal long SpectrumWritten;

    // The latest spectrum worked out for this player, shared by every reader of the same step.
    internal float[]? SpectrumShared;
    internal long SpectrumSharedStep = long.MinValue;
    internal int SpectrumSharedChannel;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value)
            {
                return;
            }
            Stop();
            clip = value;
        }
    }

    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The mixer reads this from its own thread.</summary>
    internal float MixVolume => Volatile.Read(ref volume);

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value)
            {
                return;
            }
            loop = value;
            if (playing)
            {
                // The heard position so far was counted with the old setting: start a fresh stretch from it.
                Restart(position);
            }
        }
    }

    internal bool MixLoop => Volatile.Read(ref loop);

    /// <summary>Start playing when first run.</summary>
    public bool PlayOnFirstRun { get; set; }

    public bool IsPlaying => playing;

    /// <summary>The sample this stretch of playback started from (where <see cref="Play"/> resumed, or a seek
    /// while playing); the position has been at or after it ever since.</summary>
    public int PlayedFrom { get; private set; }

    /// <summary>Playback position in samples of the clip.</summary>
    public int TimeSamples
    {
        get => (int)Math.Min(int.MaxValue, position);
        set
        {
            long p = Math.Clamp(value, 0, clip?.Samples ?? 0);
            position = heldPosition = p;
            if (playing)
            {
                Restart(p);
            }
        }
    }

    /// <summary>
    /// The clip's sample at <paramref name="instant"/> (seconds on the clock of <see cref="AudioMixer.HeardAt"/>):
    /// the position now, less the time since then. Never later than now, never before this stretch of playback
    /// began; while not playing, or for an instant not known (NaN), simply the position now.
    /// </summary>
    public int SampleAt(double instant)
    {
        int now = TimeSamples;
        if (double.IsNaN(instant) || !playing || clip == null)
        {
            return now;
        }
        double age = Engine.Audio.HeardAt - instant;
        if (!(age > 0))
        {
            return now;
        }
        double back = Math.Round(age * clip.Frequency);
        long at = now - (long)Math.Min(back, int.MaxValue);
        return (int)Math.Max(at, Math.Min(PlayedFrom, now));
    }

    /// <summary>The instant (clock of <see cref="AudioMixer.HeardAt"/>) at which the clip was at
    /// <paramref name="sample"/>, taking it to have played at its own rate since.</summary>
    public double InstantOf(int sample) =>
        clip is { Frequency: > 0 } c ? Engine.Audio.HeardAt - (TimeSamples - (double)sample) / c.Frequency : Engine.Audio.HeardAt;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => clip == null ? 0 : position / (float)clip.Frequency;
        set => TimeSamples = clip == null ? 0 : (int)(value * clip.Frequency);
    }

    protected override void OnCreated() => Engine.Audio.Add(this);

    protected override void OnFirstRun()
    {
        if (PlayOnFirstRun)
        {
            Play();
        }
    }

    protected override void OnDestroyed() => Engine.Audio.Remove(this);

    /// <summary>Starts from the beginning, or resumes where paused. Does nothing while already playing.</summary>
    public void Play()
    {
        if (clip == null || playing)
        {
            return;
        }
        if (heldPosition >= clip.Samples)
        {
            heldPosition = 0;
        }
        position = heldPosition;
        playing = true;
        Engine.Audio.Add(this);
        Restart(heldPosition);
    }

    /// <summary>Stops where the listener is now; <see cref="Play"/> resumes from this very sample.</summary>
    public void Pause()
    {
        if (!playing)
        {
            return;
        }
        playing = false;
        heldPosition = position;
        playToken++;
        Engine.Audio.Halt(this);
    }

    public void Stop()
    {
        bool was = playing;
        playing = false;
        position = heldPosition = 0;
        playToken++;
        if (was)
        {
            Engine.Audio.Halt(this);
        }
    }

    /// <summary>Plays a sound over whatever this player plays; one-shots overlap each other and leave the clip alone.</summary>
    public void PlayOneShot(AudioClip? sound, float volumeScale = 1f)
    {
        if (sound != null)
        {
            Engine.Audio.Add(this);
            Engine.Audio.StartOneShot(this, sound, volumeScale);
        }
    }

    /// <summary>Fills <paramref name="bins"/> (1024) with magnitudes of the latest output of one channel,
    /// through a Blackman-Harris window, low to high frequency. A sine of amplitude A peaks at about A / 2.</summary>
    public void GetSpectrumData(float[] bins, int channel) => Spectrum.Compute(this, bins, channel);

    private void Restart(long from)
    {
        PlayedFrom = (int)Math.Min(int.MaxValue, from);
        playToken++;
        Engine.Audio.StartPlaying(this, clip!, from, playToken);
    }

    /// <summary>Brings the position up to the heard output frame (frame loop, once per frame).</summary>
    internal void UpdateHeard(long heardFrame)
    {
        if (!playing || clip == null)
        {
            position = heldPosition;
            return;
        }
        var seg = Published;
        if (seg == null || seg.Token != playToken)
        {
            // The mixer has not started this request yet.
            position = heldPosition;
            return;
        }
        long elapsed = Math.Max(0, heardFrame - seg.StartOut);
        long p = seg.StartPos + elapsed * clip.Frequency / AudioMixer.OutputRate;
        int length = clip.Samples;
        if (p >= length)
        {
            if (loop && length > 0)
            {
                p %= length;
            }
            else
            {
                p = length;
                playing = false;
                heldPosition = length;
            }
        }
        position = p;
    }
}

/// <summary>One stretch of playback as the mixer started it: from clip sample StartPos at output frame StartOut.</summary>
internal sealed class PlaySegment
{
    public PlaySegment(int token, AudioClip clip, long startPos, long startOut)
    {
        Token = token;
        Clip = clip;
        StartPos = startPos;
        StartOut = startOut;
        StartMix = clip.Frequency == AudioMixer.OutputRate ? startPos : startPos * AudioMixer.OutputRate / clip.Frequency;
    }

    public int Token { get; }

    public AudioClip Clip { get; }

    public long StartPos { get; }

    public long StartOut { get; }

    /// <summary>Frame of the clip's output-rate samples at StartOut.</summary>
    public long StartMix { get; }
}

/// <summary>A one-shot sound in flight (mixer side).</summary>
internal sealed class OneShotVoice
{
    public OneShotVoice(AudioClip clip, float volume)
    {
        Clip = clip;
        Volume = volume;
    }

    public AudioClip Clip { get; }

    public float Volume { get; }

    public long Frame;
}
