namespace Voxa.Engine.Audio;

/// <summary>
/// Mixes every playing player into the output. Until a device output is attached, positions advance with
/// the frame loop's unscaled time (the silent output), so every host plays the game the same way.
/// </summary>
public static class AudioMixer
{
    private static readonly List<AudioPlayer> players = new();

    internal static void Add(AudioPlayer p)
    {
        if (!players.Contains(p))
        {
            players.Add(p);
        }
    }

    internal static void Remove(AudioPlayer p) => players.Remove(p);

    internal static void StartOneShot(AudioPlayer owner, AudioClip sound, float volume)
    {
    }

    internal static void Spectrum(AudioPlayer p, float[] bins, int channel) => Array.Clear(bins);

    /// <summary>When true (the default) the frame loop advances audio by each frame's unscaled time (silent
    /// output); a device output turns this off and publishes positions from its own thread.</summary>
    public static bool SilentFollowsFrames { get; set; } = true;

    /// <summary>Called by the frame loop once per frame before any component steps.</summary>
    internal static void FrameUpdate(float unscaledDt)
    {
        if (SilentFollowsFrames)
        {
            Advance(unscaledDt);
        }
    }

    /// <summary>Advances every playing player by the given seconds (silent output).</summary>
    public static void Advance(double seconds)
    {
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.Playing || p.Clip == null)
            {
                continue;
            }
            p.PositionFrames += (long)Math.Round(seconds * p.Clip.Frequency);
            if (p.PositionFrames >= p.Clip.Samples)
            {
                if (p.Loop)
                {
                    p.PositionFrames %= p.Clip.Samples;
                }
                else
                {
                    p.PositionFrames = p.Clip.Samples;
                    p.Playing = false;
                }
            }
        }
    }

    /// <summary>Forgets every player (tests, scene teardown).</summary>
    public static void Reset() => players.Clear();
}
