using Voxa.Engine.Tasks;
using Voxa.Rules;

namespace Voxa.Online;

/// <summary>
/// Writes runs into the outbox behind the frame loop: the end of a run hands the run over (into room made ahead)
/// and the process's worker makes the body and writes the file, then says so (the courier's nudge). Every run
/// handed over is written, in order. <see cref="RunOutbox.Pending"/> and a delivery pass wait for it first, so
/// nothing that was handed over is missed; a file that cannot be written gives one log line.
/// </summary>
internal sealed class OutboxWriter : BehindFrames
{
    private readonly RunOutbox outbox;
    private readonly Action<string> log;
    private readonly List<(string Board, int Score, Replay Replay)> handed = new(4);
    private readonly List<(string Board, int Score, Replay Replay)> taken = new(4);

    public OutboxWriter(RunOutbox outbox, Action<string> log)
    {
        this.outbox = outbox;
        this.log = log;
    }

    /// <summary>Called on the worker after each batch is written.</summary>
    public Action? Written { get; set; }

    public void Add(string board, int score, Replay replay)
    {
        lock (Gate)
        {
            handed.Add((board, score, replay));
            HandOver();
        }
    }

    protected override void Take()
    {
        taken.AddRange(handed);
        handed.Clear();
    }

    protected override void Run()
    {
        try
        {
            foreach (var (board, score, replay) in taken)
            {
                try
                {
                    outbox.Add(board, score, replay);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    log($"Cannot write the run to the outbox in {outbox.Folder}: {ex.Message}");
                }
            }
        }
        finally
        {
            taken.Clear();
        }
        Written?.Invoke();
    }

    protected override void Failed(Exception ex) => log($"Cannot write the run to the outbox in {outbox.Folder}: {ex.Message}");
}
