using Voxa.Engine.Tasks;
using Voxa.Engine.Time;

/// <summary>
/// A frame-task wait measured in real time: it ignores the time scale, so it runs out while the game is frozen
/// (the pause before the result screen, the revive countdown).
/// </summary>
public sealed class WaitForSecondsRealtime : IWaitCondition
{
    /// <summary>Real time since start at which the wait is over.</summary>
    public readonly double waitTime;

    public WaitForSecondsRealtime(float seconds)
    {
        waitTime = Clock.RealtimeSinceStartup + seconds;
    }

    public bool KeepWaiting => Clock.RealtimeSinceStartup < waitTime;
}
