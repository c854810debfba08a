/*
 * Checks that AdDispatcher keeps answering after a callback with an absurd delay and one that
 * throws: both are queued first, the exception's message must reach the log, and a third callback
 * must still run within ten seconds.
 */
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;

namespace Voxa.Tests.Ads;

[Collection("Ads")]
public sealed class AdDispatcherTests : IDisposable
{
    private readonly AdStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// 3,000,000 seconds is 3 billion milliseconds, more than an int holds; the other rows exceed
    /// what a TimeSpan can express or are no number.
    /// </summary>
    [Theory]
    [InlineData(3_000_000.0)]
    [InlineData(1e300)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NaN)]
    public void An_answer_due_absurdly_late_neither_stops_the_worker_nor_holds_up_the_next(double seconds)
    {
        var dispatcher = new AdDispatcher { Lines = stage.Loop.Log };
        using var later = new ManualResetEventSlim();
        using var failing = new ManualResetEventSlim();
        dispatcher.After(seconds, () => { });
        dispatcher.After(0, () =>
        {
            failing.Set();
            throw new InvalidOperationException("a handler that fails");
        });
        dispatcher.After(0.01, later.Set);
        Assert.True(later.Wait(TimeSpan.FromSeconds(10)), "the worker stopped answering");
        Assert.True(failing.IsSet);
        Assert.Contains(stage.Lines, l => l.Contains("a handler that fails", StringComparison.Ordinal));
        dispatcher.Cancel();
    }
}
