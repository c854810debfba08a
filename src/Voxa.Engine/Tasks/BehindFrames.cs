namespace Voxa.Engine.Tasks;

/// <summary>
/// Work done behind the frame loop, on one thread of the process's own: a file to write, text to make. A piece of
/// work is an object made ahead of time (when its scene loads); handing it new input takes a lock and allocates
/// nothing, and the thread runs it with the latest input handed over (input handed over while it runs is taken by
/// the next run). <see cref="Flush"/> waits for what was handed over; every piece is flushed when the process ends.
/// </summary>
public abstract class BehindFrames
{
    /// <summary>Guards every piece's input: hand it over and take it under this lock.</summary>
    protected static readonly object Gate = new();

    // The pieces with input waiting, each once; a list with room for more than any game keeps at once.
    private static readonly List<BehindFrames> Queue = new(32);
    private static Thread? worker;
    private static int running;

    private long handed;
    private long done;
    private bool queued;

    protected BehindFrames()
    {
        lock (Gate)
        {
            if (worker == null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = "Voxa behind the frames" };
                worker.Start();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
            }
        }
    }

    /// <summary>Whether input has ever been handed over.</summary>
    protected bool EverHanded => handed > 0;

    /// <summary>Queues a run; the caller holds <see cref="Gate"/> and has just stored the input.</summary>
    protected void HandOver()
    {
        handed++;
        if (!queued)
        {
            queued = true;
            Queue.Add(this);
        }
        Monitor.PulseAll(Gate);
    }

    /// <summary>Takes the latest input for <see cref="Run"/>; called on the worker under <see cref="Gate"/>.</summary>
    protected abstract void Take();

    /// <summary>Does the work with what <see cref="Take"/> took; called on the worker, outside the lock.</summary>
    protected abstract void Run();

    /// <summary>Says what went wrong when <see cref="Run"/> threw; the thread goes on.</summary>
    protected abstract void Failed(Exception ex);

    /// <summary>Returns once every input handed over so far has been worked on.</summary>
    public void Flush()
    {
        lock (Gate)
        {
            while (done < handed)
            {
                Monitor.Wait(Gate);
            }
        }
    }

    private static void FlushAll()
    {
        lock (Gate)
        {
            while (Queue.Count > 0 || running > 0)
            {
                Monitor.Wait(Gate);
            }
        }
    }

    private static void Work()
    {
        while (true)
        {
            BehindFrames piece;
            long version;
            lock (Gate)
            {
                while (Queue.Count == 0)
                {
                    Monitor.Wait(Gate);
                }
                piece = Queue[0];
                Queue.RemoveAt(0);
                piece.queued = false;
                version = piece.handed;
                running++;
                piece.Take();
            }
            try
            {
                piece.Run();
            }
            catch (Exception ex)
            {
                // Nothing may end this thread.
                try
                {
                    piece.Failed(ex);
                }
                catch (Exception)
                {
                }
            }
            lock (Gate)
            {
                piece.done = version;
                running--;
                Monitor.PulseAll(Gate);
            }
        }
    }
}
