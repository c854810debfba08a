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
        audio.Clip = StreamingClipLoader.Load(beatMap.AudioPath);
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

    /// <summary>The song's sample at <paramref name="instant"/> (see <see cref="AudioPlayer.SampleAt"/>).</summary>
    public int SampleAt(double instant) => Audio.SampleAt(instant);

    /// <summary>The instant at which the song was at <paramref name="sample"/> (see <see cref="AudioPlayer.InstantOf"/>).</summary>
    public double InstantOf(int sample) => Audio.InstantOf(sample);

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
