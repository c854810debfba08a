using System.Diagnostics;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Services.Ads;

/// <summary>
/// The service's network side: one worker thread that delivers answers when they are due. Events therefore
/// arrive later and on a thread of their own, as a real network's would.
/// </summary>
internal sealed class AdDispatcher
{
    /// <summary>The latest an answer can be due, in seconds from now.</summary>
    private const double MaxDelaySeconds = 86_400;

    /// <summary>The longest single wait of the worker; it looks at the queue again after it.</summary>
    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(1);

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
        // The settings keep delays within a minute; whatever else arrives here is kept to a day, so the due
        // time stays a number the clock can reach.
        double delay = double.IsNaN(seconds) ? 0 : Math.Clamp(seconds, 0, MaxDelaySeconds);
        long due = clock.ElapsedTicks + (long)(delay * Stopwatch.Frequency);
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

    /// <summary>The worker: nothing may end it, since a thread that dies takes the process with it.</summary>
    private void Run()
    {
        while (true)
        {
            try
            {
                if (!RunOne())
                {
                    return;
                }
            }
            catch (Exception ex)
            {
                Report(ex, "house ads worker");
                Thread.Sleep(10);
            }
        }
    }

    /// <summary>Delivers the next answer when it is due; false when nothing came for a while and the thread ends.</summary>
    private bool RunOne()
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
                    var span = TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency) + TimeSpan.FromMilliseconds(1);
                    Monitor.Wait(gate, span < LongestWait ? span : LongestWait);
                }
                else if (!Monitor.Wait(gate, IdleExit) && queue.Count == 0 && !held)
                {
                    // Nothing to deliver for a while: the thread ends, and the next request starts another.
                    // Every loop has its own service, so idle workers must not pile up.
                    worker = null;
                    return false;
                }
            }
        }
        try
        {
            work();
        }
        catch (Exception ex)
        {
            Report(ex, "house ads worker");
        }
        finally
        {
            lock (gate)
            {
                running--;
                Monitor.PulseAll(gate);
            }
        }
        return true;
    }

    /// <summary>The lines of the loop whose service this is: what goes wrong on the worker is told there.</summary>
    internal LogLines? Lines { get; set; }

    private void Report(Exception ex, string where)
    {
        try
        {
            DebugLog.LogTo(Lines, $"{where}: {ex.GetType().Name}: {ex.Message}");
        }
        catch (Exception)
        {
            // A log listener that fails must not end the worker either.
        }
    }
}
