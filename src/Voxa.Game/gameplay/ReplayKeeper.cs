using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Tasks;
using Voxa.Rules;

/// <summary>
/// Keeps a run's replay file without the frame loop waiting on it. The end of a run hands over a copy of the run
/// (<see cref="RunRules.Copy"/>, no allocation); behind the frames the replay and its JSON are made and the file is
/// written as <see cref="ReplayFile.Keep"/> does (NAME.tmp, flushed to disk, then renamed; the oldest files past the
/// limit dropped). Ends handed over while a write is under way are written together next, so the file always ends
/// up holding the latest end. <see cref="BehindFrames.Flush"/> waits for what is in flight: the result screen shows
/// only after it, and the process flushes on its way out.
/// </summary>
public sealed class ReplayKeeper : BehindFrames
{
    private readonly string dataDir;
    private readonly int song;
    private readonly string board;
    private readonly int sampleRate;
    private readonly EngineLoop? owner;
    private RunCopy pending;
    private DateTimeOffset pendingAt;
    private DateTime firstEndAt;
    private RunCopy run;
    private DateTimeOffset at;
    private DateTime first;
    private string? name;

    public ReplayKeeper(string dataDir, int song, string board, int sampleRate, EngineLoop? owner)
    {
        this.dataDir = dataDir;
        this.song = song;
        this.board = board;
        this.sampleRate = sampleRate;
        this.owner = owner;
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

    /// <summary>Hands the run as it ended over to be written; returns at once.</summary>
    public void Keep(RunCopy copy, DateTimeOffset endedAt)
    {
        lock (Gate)
        {
            if (!EverHanded)
            {
                firstEndAt = endedAt.UtcDateTime;
            }
            pending = copy;
            pendingAt = endedAt;
            HandOver();
        }
    }

    protected override void Take()
    {
        run = pending;
        at = pendingAt;
        first = firstEndAt;
    }

    protected override void Run()
    {
        name ??= ReplayFile.NewName(song, first);
        string json = ReplayFile.ToJson(run.ToReplay(song), board, run.Tally, sampleRate, at);
        ReplayFile.Keep(dataDir, name, json, owner);
    }

    protected override void Failed(Exception ex) =>
        DebugLog.LogFor(owner, $"Cannot keep the replay: {ex.GetType().Name}: {ex.Message}");
}
