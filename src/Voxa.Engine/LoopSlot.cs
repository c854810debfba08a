namespace Voxa.Engine;

/// <summary>
/// A small number per service type: where a loop keeps its <typeparamref name="T"/>. The numbers are shared by
/// the process; the values live in each loop, so looking one up is an array read.
/// </summary>
internal static class LoopSlot<T>
{
    public static readonly int Index = LoopSlots.Next();
}

internal static class LoopSlots
{
    private static int count;

    public static int Next() => Interlocked.Increment(ref count) - 1;
}
