/// <summary>Where in the song a press lands, and the pause the player may take during a run.</summary>
public sealed partial class GameManager
{
    /// <summary>The player's audio offset in the song's samples (positive: the player hears the song later than
    /// the device reports). Read from the settings when the run is created.</summary>
    public int AudioOffsetSamples { get; set; }

    /// <summary>True while the player has the run paused (or counting back in after a pause).</summary>
    public bool IsPaused { get; internal set; }

    /// <summary>
    /// The song position (as <see cref="DelayedSimpleTime"/> counts it) of a press made at <paramref name="instant"/>
    /// (seconds on the audio clock's own clock; NaN: at this frame). Never later than now, and never before the
    /// press judged last, so the run's presses stay in order.
    /// </summary>
    public int PressSample(double instant)
    {
        int now = DelayedSimpleTime;
        int at = musicPlayer == null ? now : musicPlayer.SampleAt(instant) - AudioOffsetSamples;
        if (at > now)
        {
            at = now;
        }
        var presses = Rules.Presses;
        if (presses.Length > 0 && at < presses[^1])
        {
            at = presses[^1];
        }
        return at;
    }

    /// <summary>The instant at which the song was at <paramref name="sample"/> (as <see cref="DelayedSimpleTime"/>
    /// counts it): the inverse of <see cref="PressSample"/>, for a bot that presses on the beat.</summary>
    public double InstantOf(int sample) => musicPlayer?.InstantOf(sample + AudioOffsetSamples) ?? double.NaN;
}
