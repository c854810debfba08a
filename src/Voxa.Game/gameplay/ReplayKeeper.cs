using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Rules;

/// <summary>
/// Keeps a run's replay file without the frame loop waiting on it. The end of a run hands over a copy of the run
/// (<see cref="RunRules.Copy"/>, no allocation); one writer thread for the process makes the replay and its JSON
/// and writes the file as <see cref="ReplayFile.Keep"/> does (NAME.tmp, flushed to disk, then renamed, the oldest
/// files past the limit dropped). Ends handed over while a write is under way are written together next, so the
/// file always ends up holding the latest end. <see cref="Flush"/> waits for what is in flight: the result screen
/// shows only after it, and every keeper is flushed when the process ends.
/// </summary>
public sealed class ReplayKeeper
{
    // One writer and one queue for every keeper of the process; the queue never needs more room than the keepers
    // with a write waiting, one each.
    private static readonly object Gate = new();
    private static readonly List<ReplayKeeper> Queue = new(16);
    private static Thread? writer;

    private readonly string dataDir;
    private readonly int song;
    private readonly string board;
    private readonly int sampleRate;
    private readonly EngineLoop? owner;
    private RunCopy pending;
    private DateTimeOffset pendingAt;
    private DateTime firstEndAt;
    private long handed;
    private long written;
    private bool queued;
    private string? name;

    /// <summary>Ready to keep runs of <paramref name="song"/> in <paramref name="dataDir"/>'s replays/; the writer is
    /// started now, so the end of the run starts nothing.</summary>
    public ReplayKeeper(string dataDir, int song, string board, int sampleRate, EngineLoop? owner)
    {
        this.dataDir = dataDir;
        this.song = song;
        this.board = board;
        this.sampleRate = sampleRate;
        this.owner = owner;
        lock (Gate)
        {
            if (writer == null)
            {
                writer = new Thread(WriteLoop) { IsBackground = true, Name = "Voxa replay writer" };
                writer.Start();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
            }
        }
    }

    /// <summary>The file the run is kept in, once an end has been handed over (null before); waits for the write.</summary>
    public string? FileName
    {
        get
        {
            Flush();
            return name;
        }
    }

    /// <summary>Hands the run as it ended over to the writer; returns at once.</summary>
    public void Keep(RunCopy run, DateTimeOffset endedAt)
    {
        lock (Gate)
        {
            if (handed == 0)
            {
                firstEndAt = endedAt.UtcDateTime;
            }
            pending = run;
            pendingAt = endedAt;
            handed++;
            if (!queued)
            {
                queued = true;
                Queue.Add(this);
            }
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Returns once every end handed over so far is on disk (or failed to be, and said why).</summary>
    public void Flush()
    {
        lock (Gate)
        {
            while (written < handed)
            {
                Monitor.Wait(Gate);
            }
        }
    }

    private static void FlushAll()
    {
        lock (Gate)
        {
            while (Queue.Count > 0 || Busy)
            {
                Monitor.Wait(Gate);
            }
        }
    }

    // True while the writer holds a copy it has not finished writing.
    private static bool Busy;

    private static void WriteLoop()
    {
        while (true)
        {
            ReplayKeeper keeper;
            RunCopy run;
            DateTimeOffset at;
            DateTime first;
            long version;
            lock (Gate)
            {
                while (Queue.Count == 0)
                {
                    Monitor.Wait(Gate);
                }
                keeper = Queue[0];
                Queue.RemoveAt(0);
                keeper.queued = false;
                run = keeper.pending;
                at = keeper.pendingAt;
                first = keeper.firstEndAt;
                version = keeper.handed;
                Busy = true;
            }
            try
            {
                keeper.Write(run, at, first);
            }
            catch (Exception ex)
            {
                // Nothing may end this thread: the next end tries again.
                DebugLog.LogFor(keeper.owner, $"Cannot keep the replay: {ex.GetType().Name}: {ex.Message}");
            }
            lock (Gate)
            {
                keeper.written = version;
                Busy = false;
                Monitor.PulseAll(Gate);
            }
        }
    }

    private void Write(RunCopy run, DateTimeOffset at, DateTime first)
    {
        name ??= ReplayFile.NewName(song, first);
        string json = ReplayFile.ToJson(run.ToReplay(song), board, run.Tally, sampleRate, at);
        ReplayFile.Keep(dataDir, name, json, owner);
    }
}
