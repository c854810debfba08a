using Voxa.Engine.Scenes;
using Voxa.Engine.Time;
using Voxa.Host;

/// <summary>
/// Taps for the player: once to start the run, then for each note a press at the exact instant of its beat, handed
/// over in the first frame at or after it. One tap a frame, as for a player: a beat whose instant lies before the
/// last frame the bot tapped in (two beats inside one frame) is pressed at that frame instead, the earliest it can
/// press again. In the window it is a demo; headless, it asks the host to quit once the result of the run has been
/// announced.
/// </summary>
public sealed class AutoplayBot : Component
{
    private PlayerController? player;
    private CallBack<bool>? onResult;
    private long decidedFrame = -1;
    private bool tap;
    private int nextEvent;
    private int lastNow = int.MinValue;

    /// <summary>Quit the host once the result is announced (set for headless runs).</summary>
    public bool QuitWhenDone { get; set; }

    /// <summary>Taps made so far (the starting tap included).</summary>
    public int Taps { get; private set; }

    protected override void OnCreated()
    {
        player = GetComponent<PlayerController>();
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

    /// <summary>The instant of this frame's press (NaN for the tap that starts the run).</summary>
    public double TapAt { get; private set; } = double.NaN;

    /// <summary>Whether the bot taps in this frame; decided once per frame, on first asking.</summary>
    public bool TapThisFrame
    {
        get
        {
            long frame = Clock.FrameCount;
            if (frame != decidedFrame)
            {
                decidedFrame = frame;
                TapAt = double.NaN;
                tap = Decide();
                if (tap)
                {
                    Taps++;
                }
            }
            return tap;
        }
    }

    private bool Decide()
    {
        if (player == null || !GameManager.HasInstance)
        {
            return false;
        }
        var gm = GameManager.Instance;
        if (!gm.IsReady)
        {
            return false;
        }
        if (!gm.isGameStart)
        {
            return true;
        }
        int now = gm.DelayedSimpleTime;
        int before = lastNow;
        lastNow = now;
        if (gm.isGameOver || gm.IsPaused)
        {
            return false;
        }
        var events = player.allEvents;
        // Beats the figure already left behind need no tap.
        nextEvent = Math.Max(nextEvent, player.pendingEventIndex - player.trackedNotes.Count);
        if (nextEvent < events.Count && events[nextEvent].StartSample <= now)
        {
            int beat = events[nextEvent].StartSample;
            TapAt = gm.InstantOf(before != int.MinValue && before > beat && before <= now ? before : beat);
            nextEvent++;
            return true;
        }
        return false;
    }

    private void OnResult(bool isWin)
    {
        if (QuitWhenDone)
        {
            GameSession.Of(Engine).RequestQuit();
        }
    }
}
