namespace Voxa.Engine.Tasks;

/// <summary>
/// Threads kept for jobs that block for a while (decoding a clip, reading a file ahead): a job goes to a thread
/// waiting idle when there is one, else to a new thread, so jobs never wait behind one another. Starting a thread
/// costs the caller most of a millisecond; handing a job to a kept one costs microseconds. A thread idle for
/// <see cref="IdleTimeout"/> ends. Jobs say what went wrong themselves: one that throws ends its thread as a
/// thread of its own would.
/// </summary>
public sealed class KeptThreads
{
    /// <summary>The threads the clip loader decodes and reads ahead on.</summary>
    public static KeptThreads Clips { get; } = new("Voxa clip worker", TimeSpan.FromSeconds(30));

    private readonly object gate = new();
    private readonly Queue<Action> jobs = new();
    private readonly string name;
    private int idle;
    private int threads;

    public KeptThreads(string name, TimeSpan idleTimeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(idleTimeout, TimeSpan.Zero);
        this.name = name;
        IdleTimeout = idleTimeout;
    }

    public TimeSpan IdleTimeout { get; }

    /// <summary>Threads alive now, idle or working.</summary>
    public int Threads
    {
        get
        {
            lock (gate)
            {
                return threads;
            }
        }
    }

    /// <summary>Threads waiting for a job now.</summary>
    public int Idle
    {
        get
        {
            lock (gate)
            {
                return idle;
            }
        }
    }

    /// <summary>Runs <paramref name="job"/> on a kept thread: an idle one, or a new one when every thread is busy.</summary>
    public void Run(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        lock (gate)
        {
            jobs.Enqueue(job);
            if (jobs.Count <= idle)
            {
                // An idle thread takes it; one woken is counted idle until it has taken a job.
                Monitor.Pulse(gate);
                return;
            }
            threads++;
        }
        new Thread(Work) { IsBackground = true, Name = name }.Start();
    }

    private void Work()
    {
        while (true)
        {
            Action job;
            lock (gate)
            {
                idle++;
                while (jobs.Count == 0)
                {
                    if (!Monitor.Wait(gate, IdleTimeout) && jobs.Count == 0)
                    {
                        idle--;
                        threads--;
                        return;
                    }
                }
                idle--;
                job = jobs.Dequeue();
            }
            job();
        }
    }
}
