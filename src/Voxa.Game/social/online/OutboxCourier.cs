namespace Voxa.Online;

/// <summary>
/// Carries the outbox to the server on a task of its own: a pass whenever it is nudged (a new run, a sign-in) and,
/// while entries wait because the server cannot take them, again after a growing pause (from
/// <see cref="FirstPause"/> doubling up to <see cref="LongestPause"/>, a quarter either way at random, or what the
/// server asked for). It is handed everything it uses; it never reaches for the game's loop.
/// </summary>
public sealed class OutboxCourier : IDisposable
{
    private readonly RunOutbox outbox;
    private readonly OnlineApi api;
    private readonly Func<OnlineAccount?> account;
    private readonly Action<string> log;
    private readonly Action<RunAcknowledgement>? acknowledged;
    private readonly SemaphoreSlim nudge = new(0, 1);
    private readonly CancellationTokenSource stop = new();
    private Task? task;
    private string? lastReason;

    public OutboxCourier(RunOutbox outbox, OnlineApi api, Func<OnlineAccount?> account, Action<string> log, Action<RunAcknowledgement>? acknowledged = null)
    {
        this.outbox = outbox;
        this.api = api;
        this.account = account;
        this.log = log;
        this.acknowledged = acknowledged;
    }

    public TimeSpan FirstPause { get; init; } = TimeSpan.FromSeconds(0.5);

    public TimeSpan LongestPause { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Runs acknowledged since start.</summary>
    public int Delivered => Volatile.Read(ref delivered);

    private int delivered;

    /// <summary>Passes made since start (for tests and the harness).</summary>
    public int Passes => Volatile.Read(ref passes);

    private int passes;

    public void Start()
    {
        task ??= Task.Run(Run);
        Nudge();
    }

    /// <summary>Asks for a pass now (a pause in progress is cut short).</summary>
    public void Nudge()
    {
        try
        {
            if (nudge.CurrentCount == 0)
            {
                nudge.Release();
            }
        }
        catch (Exception ex) when (ex is SemaphoreFullException or ObjectDisposedException)
        {
        }
    }

    private async Task Run()
    {
        var ct = stop.Token;
        var pause = FirstPause;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                await nudge.WaitAsync(ct);
                while (account() is { } who)
                {
                    OutboxPass pass;
                    try
                    {
                        pass = await outbox.DeliverAsync(api, who, ct, OnAcknowledged);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        pass = new OutboxPass(0, 0, 1, ApiOutcome.RetryLater, null, ex.Message);
                    }
                    Interlocked.Increment(ref passes);
                    if (pass.StoppedBy == null)
                    {
                        pause = FirstPause;
                        lastReason = null;
                        break;
                    }
                    if (pass.Reason != lastReason)
                    {
                        // One line per new reason, not one per attempt.
                        log($"{pass.Left} run(s) wait in the outbox: {pass.Reason}; trying again later.");
                        lastReason = pass.Reason;
                    }
                    var wait = pass.RetryAfter is { } after && after > pause ? after : pause;
                    pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, pause.Ticks * 2));
                    // A nudge (a new run, a sign-in) cuts the pause short.
                    await nudge.WaitAsync(Jitter(wait), ct);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void OnAcknowledged(RunAcknowledgement ack)
    {
        Interlocked.Increment(ref delivered);
        acknowledged?.Invoke(ack);
    }

    private static TimeSpan Jitter(TimeSpan t) => TimeSpan.FromTicks((long)(t.Ticks * (0.75 + Random.Shared.NextDouble() * 0.5)));

    /// <summary>Stops the task (an entry being sent may still reach the server; it stays in the outbox until acknowledged).</summary>
    public void Dispose()
    {
        stop.Cancel();
        try
        {
            task?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
        nudge.Dispose();
    }
}
