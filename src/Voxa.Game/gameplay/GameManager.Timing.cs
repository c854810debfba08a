using System.Collections;
using Voxa.Engine.Tasks;
using Voxa.Engine.Time;

/// <summary>Where in the song a press lands, and the pause the player may take during a run.</summary>
public sealed partial class GameManager
{
    private FrameTask? resumeCountdown;
    private float timeScaleBeforePause = 1f;

    /// <summary>A pause can be taken: the run has started (the first tap) and is not over, and none is on.</summary>
    public bool CanPause => IsReady && isGameStart && !isGameOver && !IsPaused;

    /// <summary>Raised when a pause begins (the pause menu shows itself).</summary>
    public event Action? Paused;

    /// <summary>Counting back in after a pause: 3, 2, 1 (0 when not counting).</summary>
    public int ResumeCount { get; private set; }

    /// <summary>
    /// Pauses the run where it is: the song, the notes and game time stand still. Refused (false) before the first
    /// tap, after the run ended, or while paused already.
    /// </summary>
    public bool Pause()
    {
        if (!CanPause)
        {
            return false;
        }
        IsPaused = true;
        timeScaleBeforePause = Clock.TimeScale;
        Clock.TimeScale = 0f;
        musicPlayer?.Pause();
        Paused?.Invoke();
        return true;
    }

    /// <summary>Goes on after a pause: 3, 2, 1 (a second of real time each, shown as the revive countdown is),
    /// then the song resumes at the very sample it stopped on.</summary>
    public void Resume()
    {
        if (!IsPaused || resumeCountdown != null)
        {
            return;
        }
        resumeCountdown = StartTask(ResumeCountdown());
    }

    /// <summary>Stops a resume countdown under way (the player paused again); the run stays paused.</summary>
    public void CancelResume()
    {
        if (resumeCountdown != null)
        {
            StopTask(resumeCountdown);
            resumeCountdown = null;
            ResumeCount = 0;
            CountdownShown?.Invoke(0);
        }
    }

    /// <summary>Raised with each number of the resume countdown, and with 0 when it is over.</summary>
    public event Action<int>? CountdownShown;

    private IEnumerator ResumeCountdown()
    {
        for (int n = 3; n > 0; n--)
        {
            ResumeCount = n;
            CountdownShown?.Invoke(n);
            yield return new WaitForSecondsRealtime(1f);
        }
        ResumeCount = 0;
        CountdownShown?.Invoke(0);
        resumeCountdown = null;
        IsPaused = false;
        musicPlayer?.Play();
        Clock.TimeScale = timeScaleBeforePause > 0 ? timeScaleBeforePause : 1f;
    }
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
