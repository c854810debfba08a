using Voxa.Engine;

namespace Voxa.Library;

/// <summary>
/// The library's worker: one background thread, below the frame loop's priority, that takes the slow work
/// (reading folders, hashing, decoding, analysing, searching for moved files) one item at a time, and hands
/// each item's result to the frame loop it serves through <see cref="EngineLoop.Post"/>. The thread starts
/// when work comes and ends when there is none left, so an idle game keeps no thread for it.
/// </summary>
internal sealed class ImportWorker
{
    /// <summary>Longest one item may take before it is cancelled: analysis is linear in the song's length and
    /// takes seconds even for 20 minutes, so this only ever stops something that went wrong.</summary>
    public static readonly TimeSpan ItemTimeout = TimeSpan.FromMinutes(3);

    private readonly EngineLoop loop;
    private readonly Queue<Item> queue = new();
    private readonly object gate = new();
    private Thread? thread;

    public ImportWorker(EngineLoop loop) => this.loop = loop;

    /// <summary>One piece of work: <see cref="Work"/> on the worker, then <see cref="Done"/> on the frame loop.</summary>
    public sealed class Item
    {
        public Item(Action<CancellationToken> work, Action done, CancellationTokenSource? cancel = null)
        {
            Work = work;
            Done = done;
            Cancel = cancel ?? new CancellationTokenSource();
        }

        public Action<CancellationToken> Work { get; }

        public Action Done { get; }

        public CancellationTokenSource Cancel { get; }
    }

    /// <summary>Items queued or running whose result the frame loop has not had yet (frame loop only).</summary>
    public int Pending { get; private set; }

    public void Enqueue(Item item)
    {
        Pending++;
        lock (gate)
        {
            queue.Enqueue(item);
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Voxa import", Priority = ThreadPriority.BelowNormal };
                thread.Start();
            }
        }
    }

    private void Run()
    {
        while (true)
        {
            Item item;
            lock (gate)
            {
                if (queue.Count == 0)
                {
                    thread = null;
                    return;
                }
                item = queue.Dequeue();
            }
            try
            {
                if (!item.Cancel.IsCancellationRequested)
                {
                    item.Cancel.CancelAfter(ItemTimeout);
                    item.Work(item.Cancel.Token);
                    // The timer is not needed once the work is done (the frame loop may still cancel the source).
                    item.Cancel.CancelAfter(Timeout.Infinite);
                }
            }
            catch (Exception ex)
            {
                // Work items turn their own failures into outcomes; this is the last guard of the thread.
                var line = $"import worker: {ex.GetType().Name}: {ex.Message}";
                loop.Post(() => Engine.Platform.DebugLog.Log(line));
            }
            loop.Post(() =>
            {
                Pending--;
                item.Done();
            });
        }
    }
}
