namespace Voxa.Engine.Tasks;

/// <summary>A custom wait: the task resumes in the first frame where <see cref="KeepWaiting"/> is false.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Waits seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Waits until the predicate holds; checked once per frame.</summary>
public sealed class WaitUntil : IWaitCondition
{
    private readonly Func<bool> predicate;

    public WaitUntil(Func<bool> predicate)
    {
        this.predicate = predicate;
    }

    public bool KeepWaiting => !predicate();
}

/// <summary>Waits while the predicate holds.</summary>
public sealed class WaitWhile : IWaitCondition
{
    private readonly Func<bool> predicate;

    public WaitWhile(Func<bool> predicate)
    {
        this.predicate = predicate;
    }

    public bool KeepWaiting => predicate();
}
