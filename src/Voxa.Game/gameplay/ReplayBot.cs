using Voxa.Engine.Scenes;
using Voxa.Rules;

/// <summary>The recorded run the host asked to play back (--replay), kept by the loop for the "Game" scene.</summary>
public sealed class ReplayPlayback
{
    public ReplayFile.Recorded? Recorded { get; set; }

    public string? File { get; set; }
}

/// <summary>
/// Plays a recorded run back: it starts the run, hands the figure each recorded press at its recorded sample
/// position as soon as the song has reached it (before the frame's passed notes, as the run judged it), revives
/// where the run was revived and ends it where it was ended from outside. Headless it asks the host to quit once
/// the last result is announced.
/// </summary>
public sealed class ReplayBot : Component
{
    private Replay replay = new(0, "", Array.Empty<int>(), Array.Empty<RunMark>(), 0);
    private CallBack<bool>? onResult;
    private int nextPress;
    private int nextMark;

    public bool QuitWhenDone { get; set; }

    public Replay Replay
    {
        get => replay;
        set => replay = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Presses handed to the figure so far.</summary>
    public int PressesPlayed => nextPress;

    protected override void OnCreated()
    {
        onResult = OnResult;
        EventCenter.AddListener(EventDefine.ShowGameOverPanel, onResult);
    }

    protected override void OnDestroyed()
    {
        if (onResult != null)
        {
            EventCenter.RemoveListener(EventDefine.ShowGameOverPanel, onResult);
        }
    }

    /// <summary>The next recorded press when the song has reached it at <paramref name="now"/>.</summary>
    public bool NextDue(int now, out int sample)
    {
        sample = 0;
        if (nextPress >= replay.Presses.Length || MarkDue() is { Kind: RunMarkKind.Revive })
        {
            return false;
        }
        sample = replay.Presses[nextPress];
        if (sample > now)
        {
            return false;
        }
        nextPress++;
        return true;
    }

    /// <summary>An outside loss of the recording, once the song has reached it.</summary>
    public bool LossDue(int now)
    {
        if (MarkDue() is { Kind: RunMarkKind.Loss } m && m.Sample <= now)
        {
            nextMark++;
            return true;
        }
        return false;
    }

    /// <summary>The first mark not played yet that comes before the next press, if any.</summary>
    private RunMark? MarkDue()
    {
        // A win is the song's own end: the run gets there by itself.
        while (nextMark < replay.Marks.Length && replay.Marks[nextMark].Kind == RunMarkKind.Win)
        {
            nextMark++;
        }
        return nextMark < replay.Marks.Length && replay.Marks[nextMark].AfterPresses <= nextPress ? replay.Marks[nextMark] : null;
    }

    private void OnResult(bool isWin)
    {
        if (!isWin && MarkDue() is { Kind: RunMarkKind.Revive } && GameManager.HasInstance)
        {
            nextMark++;
            GameManager.Instance.GameReveiw();
            return;
        }
        if (QuitWhenDone)
        {
            GameSession.Of(Engine).RequestQuit();
        }
    }
}
