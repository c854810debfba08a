namespace Voxa.Engine.Timeline;

/// <summary>A song's timeline: its audio, sample rate and named beat tracks, and the latest playback position.</summary>
public sealed class BeatMap
{
    private readonly Dictionary<string, BeatTrack> tracks = new(StringComparer.Ordinal);

    public BeatMap(string name, string audioPath, int sampleRate, IEnumerable<BeatTrack> tracks)
    {
        Name = name;
        AudioPath = audioPath;
        SampleRate = sampleRate;
        foreach (var t in tracks)
        {
            this.tracks[t.Id] = t;
        }
    }

    public string Name { get; }

    /// <summary>Resource path of the song's audio.</summary>
    public string AudioPath { get; }

    /// <summary>Samples per second of the map's positions.</summary>
    public int SampleRate { get; }

    /// <summary>The end of the most recently processed stretch of playback, in samples. Written by the music player.</summary>
    public int LatestSampleTime { get; internal set; }

    public IEnumerable<BeatTrack> Tracks => tracks.Values;

    /// <summary>The track with this id, or null.</summary>
    public BeatTrack? GetTrackById(string id) => tracks.TryGetValue(id, out var t) ? t : null;

    /// <summary>Sets the position directly (tests and tools).</summary>
    public void SetLatestSampleTime(int sample) => LatestSampleTime = sample;
}
