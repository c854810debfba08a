using Voxa.Engine.Scenes;
using Voxa.Engine.Time;
using Voxa.Host;

/// <summary>
/// Taps for the player: once to start the run, then in the first frame at or after each note's beat (one tap a
/// frame, so two beats inside one frame are taken in two frames). In the window it is a demo; headless, it asks
/// the host to quit once the result of the run has been announced.
/// </summary>
public sealed class AutoplayBot : Component
{
    private PlayerController? player;
    private CallBack<bool>? onResult;
    private long decidedFrame = -1;
    private bool tap;
    private int nextEvent;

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

    /// <summary>Whether the bot taps in this frame; decided once per frame, on first asking.</summary>
    public bool TapThisFrame
    {
        get
        {
            long frame = Clock.FrameCount;
            if (frame != decidedFrame)
            {
                decidedFrame = frame;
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
        if (gm.isGameOver)
        {
            return false;
        }
        var events = player.allEvents;
        // Beats the figure already left behind need no tap.
        nextEvent = Math.Max(nextEvent, player.pendingEventIndex - player.trackedNotes.Count);
        if (nextEvent < events.Count && events[nextEvent].StartSample <= gm.DelayedSimpleTime)
        {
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
