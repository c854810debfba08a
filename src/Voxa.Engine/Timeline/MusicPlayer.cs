using Voxa.Engine.Audio;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Timeline;

/// <summary>
/// Plays a beat map's song on the audio player of its own object and keeps the map's latest playback
/// sample position up to date once per frame, before other components read it.
/// </summary>
public sealed class MusicPlayer : Component
{
    private BeatMap? map;

    protected override void OnCreated() => Engine.BeatMaps.AddPlayer(this);

    public BeatMap? Map => map;

    /// <summary>The audio player on this object (added when missing).</summary>
    public AudioPlayer Audio => SceneObject.GetComponent<AudioPlayer>() ?? SceneObject.AddComponent<AudioPlayer>();

    /// <summary>Loads the map's song at a start sample; plays at once when asked.</summary>
    public void LoadSong(BeatMap beatMap, int startSample, bool playImmediately)
    {
        map = beatMap;
        var audio = Audio;
        audio.Clip = AudioClipLoader.Load(beatMap.AudioPath);
        audio.TimeSamples = startSample;
        beatMap.LatestSampleTime = startSample;
        if (playImmediately)
        {
            Play();
        }
    }

    /// <summary>Starts the song, or resumes it where it was paused.</summary>
    public void Play() => Audio.Play();

    public void Pause() => Audio.Pause();

    public bool IsPlaying => Audio.IsPlaying;

    /// <summary>
    /// The song's sample at <paramref name="instant"/> (seconds on the clock of <see cref="AudioMixer.HeardAt"/>):
    /// the position now, less the time since then. Never later than now, never before this stretch of playback
    /// began; while the song is not playing, or for an instant not known (NaN), simply the position now.
    /// </summary>
    public int SampleAt(double instant)
    {
        int now = map?.LatestSampleTime ?? Audio.TimeSamples;
        var audio = Audio;
        if (double.IsNaN(instant) || !audio.IsPlaying || audio.Clip == null)
        {
            return now;
        }
        double age = Engine.Audio.HeardAt - instant;
        if (!(age > 0))
        {
            return now;
        }
        double back = Math.Round(age * audio.Clip.Frequency);
        long at = now - (long)Math.Min(back, int.MaxValue);
        return (int)Math.Max(at, Math.Min(audio.PlayedFrom, now));
    }

    /// <summary>The instant (clock of <see cref="AudioMixer.HeardAt"/>) at which the song was at
    /// <paramref name="sample"/>, taking it to have played at its own rate since.</summary>
    public double InstantOf(int sample)
    {
        int now = map?.LatestSampleTime ?? Audio.TimeSamples;
        int rate = Audio.Clip?.Frequency ?? 0;
        return rate > 0 ? Engine.Audio.HeardAt - (now - (double)sample) / rate : Engine.Audio.HeardAt;
    }

    /// <summary>Copies the heard position into the map. Hosts call this right after advancing audio, before components step.</summary>
    public void Sync()
    {
        if (map != null)
        {
            map.LatestSampleTime = Audio.TimeSamples;
        }
    }

    protected override void OnDestroyed()
    {
        var maps = Engine.BeatMaps;
        maps.RemovePlayer(this);
        if (map != null)
        {
            maps.Unregister(map);
        }
    }
}
