using Voxa.Engine.Scenes;

namespace Voxa.Engine.Audio;

/// <summary>
/// Plays a clip (and overlapping one-shot sounds) through the mixer. Position is in the clip's own samples.
/// </summary>
public class AudioPlayer : Component
{
    private AudioClip? clip;
    internal long PositionFrames;
    internal bool Playing;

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

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Start playing when first run.</summary>
    public bool PlayOnFirstRun { get; set; }

    public bool IsPlaying => Playing;

    /// <summary>Playback position in samples of the clip.</summary>
    public int TimeSamples
    {
        get => (int)Math.Min(int.MaxValue, PositionFrames);
        set => PositionFrames = Math.Clamp(value, 0, clip?.Samples ?? 0);
    }

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => clip == null ? 0 : PositionFrames / (float)clip.Frequency;
        set => TimeSamples = clip == null ? 0 : (int)(value * clip.Frequency);
    }

    protected override void OnCreated() => AudioMixer.Add(this);

    protected override void OnFirstRun()
    {
        if (PlayOnFirstRun)
        {
            Play();
        }
    }

    protected override void OnDestroyed() => AudioMixer.Remove(this);

    /// <summary>Starts from the beginning, or resumes where paused.</summary>
    public void Play()
    {
        if (clip == null)
        {
            return;
        }
        if (PositionFrames >= clip.Samples)
        {
            PositionFrames = 0;
        }
        Playing = true;
        AudioMixer.Add(this);
    }

    public void Pause() => Playing = false;

    public void Stop()
    {
        Playing = false;
        PositionFrames = 0;
    }

    /// <summary>Plays a sound over whatever this player plays; one-shots overlap each other.</summary>
    public void PlayOneShot(AudioClip? sound, float volumeScale = 1f)
    {
        if (sound != null)
        {
            AudioMixer.StartOneShot(this, sound, volumeScale);
        }
    }

    /// <summary>Fills <paramref name="bins"/> (1024) with magnitudes of the latest output of one channel,
    /// through a Blackman-Harris window.</summary>
    public void GetSpectrumData(float[] bins, int channel) => AudioMixer.Spectrum(this, bins, channel);
}
