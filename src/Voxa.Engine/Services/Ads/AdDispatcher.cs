using System.Diagnostics;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Services.Ads;

/// <summary>
/// The service's network side: one worker thread that delivers answers when they are due. Events therefore
/// arrive later and on a thread of their own, as a real network's would.
/// </summary>
internal sealed class AdDispatcher
{
    private readonly object gate = new();
    private readonly PriorityQueue<(Action Work, int Generation), (long Due, long Order)> queue = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private static readonly TimeSpan IdleExit = TimeSpan.FromSeconds(2);
    private Thread? worker;
    private long order;
    private int generation;
    private int running;
    private bool held;

    /// <summary>While held, answers wait in the queue (tests script "still loading" this way).</summary>
    public bool Held
    {
        get
        {
            lock (gate)
            {
                return held;
            }
        }
        set
        {
            lock (gate)
            {
                held = value;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> on the worker thread after <paramref name="seconds"/>.</summary>
    public void After(double seconds, Action work)
    {
        long due = clock.ElapsedTicks + (long)(Math.Max(0, seconds) * Stopwatch.Frequency);
        lock (gate)
        {
            queue.Enqueue((work, generation), (due, order++));
            if (worker == null)
            {
                worker = new Thread(Run) { IsBackground = true, Name = "house-ads" };
                worker.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Drops every answer not yet delivered (a reset of the service).</summary>
    public void Cancel()
    {
        lock (gate)
        {
            generation++;
            queue.Clear();
            held = false;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until nothing is queued or running, or the timeout ends; true when idle.</summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        var end = clock.Elapsed + timeout;
        lock (gate)
        {
            while ((queue.Count > 0 && !held) || running > 0)
            {
                var left = end - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    public int Pending
    {
        get
        {
            lock (gate)
            {
                return queue.Count + running;
            }
        }
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                while (true)
                {
                    if (!held && queue.TryPeek(out var item, out var when))
                    {
                        long wait = when.Due - clock.ElapsedTicks;
                        if (wait <= 0)
                        {
                            queue.Dequeue();
                            if (item.Generation != generation)
                            {
                                continue;
                            }
                            work = item.Work;
                            running++;
                            break;
                        }
                        Monitor.Wait(gate, TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency) + TimeSpan.FromMilliseconds(1));
                    }
                    else if (!Monitor.Wait(gate, IdleExit) && queue.Count == 0 && !held)
                    {
                        // Nothing to deliver for a while: the thread ends, and the next request starts another.
                        // Every loop has its own service, so idle workers must not pile up.
                        worker = null;
                        return;
                    }
                }
            }
            try
            {
                work();
            }
            catch (Exception ex)
            {
                DebugLog.Exception(ex, "house ads worker");
            }
            finally
            {
                lock (gate)
                {
                    running--;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }
}
