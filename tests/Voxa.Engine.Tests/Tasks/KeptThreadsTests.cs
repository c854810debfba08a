using Voxa.Engine.Tasks;

namespace Voxa.Engine.Tests.EngineCore.Tasks;

public class KeptThreadsTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static void WaitUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_job_never_waits_behind_a_busy_one_and_each_runs_once()
    {
        var threads = new KeptThreads("test", TimeSpan.FromSeconds(30));
        using var release = new ManualResetEventSlim();
        int runs = 0;
        // Three long jobs at once, then more while they all block: every job needs a thread of its own.
        for (int i = 0; i < 3; i++)
        {
            threads.Run(() =>
            {
                Interlocked.Increment(ref runs);
                release.Wait();
            });
        }
        using var quick = new CountdownEvent(5);
        for (int i = 0; i < 5; i++)
        {
            threads.Run(() =>
            {
                Interlocked.Increment(ref runs);
                quick.Signal();
            });
        }
        Assert.True(quick.Wait(Patience), "a quick job waited behind a blocked one");
        release.Set();
        WaitUntil(() => threads.Idle == threads.Threads);
        Assert.Equal(8, runs);
        Assert.InRange(threads.Threads, 4, 8);
    }

    [Fact]
    public void An_idle_thread_takes_the_next_job_and_ends_after_its_idle_time()
    {
        // Idle long enough that a slow machine's pause between the two jobs does not end the thread first.
        var threads = new KeptThreads("test", TimeSpan.FromSeconds(2));
        int first = 0, second = 0;
        threads.Run(() => first = Environment.CurrentManagedThreadId);
        WaitUntil(() => threads.Idle == 1);
        using var done = new ManualResetEventSlim();
        threads.Run(() =>
        {
            second = Environment.CurrentManagedThreadId;
            done.Set();
        });
        Assert.True(done.Wait(Patience));
        Assert.Equal(first, second);
        Assert.Equal(1, threads.Threads);

        WaitUntil(() => threads.Threads == 0);
        // A job after the last thread ended starts a new one.
        using var again = new ManualResetEventSlim();
        threads.Run(again.Set);
        Assert.True(again.Wait(Patience));
    }
}
