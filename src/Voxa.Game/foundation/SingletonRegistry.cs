/// <summary>
/// Every singleton holder that has been touched registers how to forget its instance, so tests can start each
/// case from a process that looks freshly started.
/// </summary>
internal static class SingletonRegistry
{
    private static readonly List<Action> resets = new();
    private static readonly object gate = new();

    internal static void Register(Action reset)
    {
        lock (gate)
        {
            resets.Add(reset);
        }
    }

    /// <summary>Forgets the instances of every singleton holder (tests only).</summary>
    internal static void ResetAll()
    {
        Action[] all;
        lock (gate)
        {
            all = resets.ToArray();
        }
        foreach (var reset in all)
        {
            reset();
        }
    }
}
