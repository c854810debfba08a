using System.Globalization;
using System.Text;
using Voxa.Engine.Storage;
using Voxa.Rules;

namespace Voxa.Online;

/// <summary>What one delivery pass over the outbox did.</summary>
/// <param name="Delivered">Entries the server acknowledged (kept now, or kept before under the same ID).</param>
/// <param name="Refused">Entries the server refused for good; they are moved to <c>refused/</c>.</param>
/// <param name="Left">Entries still waiting.</param>
/// <param name="StoppedBy">Why the pass stopped early (a server that cannot be reached, credentials it does not take), or null.</param>
public readonly record struct OutboxPass(int Delivered, int Refused, int Left, ApiOutcome? StoppedBy, TimeSpan? RetryAfter, string Reason);

/// <summary>
/// Run submissions on their way to the server. Each is first written whole, atomically, as its own file in the
/// outbox folder, named by its submission ID, and holds the exact body that is sent; only an answer from the
/// server removes it. A kill at any moment leaves every run either not yet submitted or in the outbox, and a
/// resend after a lost answer is recognised by the server by its ID, so no run is lost and none counts twice.
/// </summary>
public sealed class RunOutbox
{
    public const string RefusedFolder = "refused";

    private readonly Action<string> log;
    private readonly object gate = new();
    private readonly OutboxWriter writer;

    public RunOutbox(string folder, Action<string> log)
    {
        Folder = folder;
        this.log = log;
        writer = new OutboxWriter(this, log);
    }

    /// <summary>Called on the writer's thread once runs handed to <see cref="AddBehindFrames"/> are written.</summary>
    public Action? Written
    {
        get => writer.Written;
        set => writer.Written = value;
    }

    public string Folder { get; }

    /// <summary>A new submission ID: the time (so the outbox sends oldest first) and 128 random bits.</summary>
    public static string NewSubmissionId() =>
        DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString("D13", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");

    /// <summary>The body of a run submission.</summary>
    public static byte[] Body(string submissionId, string board, int score, Replay replay) => OnlineApi.Json(w =>
    {
        w.WriteString("submissionId", submissionId);
        w.WriteString("board", board);
        w.WriteNumber("score", score);
        ReplayJson.WriteFields(w, replay);
    });

    /// <summary>Writes the run to the outbox; returns its submission ID. Throws when the file cannot be written.</summary>
    public string Add(string board, int score, Replay replay)
    {
        string id = NewSubmissionId();
        AtomicFile.WriteAllText(PathOf(id), Encoding.UTF8.GetString(Body(id, board, score, replay)));
        return id;
    }

    /// <summary>Hands the run to the worker behind the frames, which writes it as <see cref="Add"/> does (a file
    /// it cannot write gives one log line). Nothing here touches the disk.</summary>
    public void AddBehindFrames(string board, int score, Replay replay) => writer.Add(board, score, replay);

    /// <summary>Returns once every run handed to <see cref="AddBehindFrames"/> so far is written.</summary>
    public void Flush() => writer.Flush();

    /// <summary>The submission IDs waiting, oldest first (runs handed over are written first).</summary>
    public List<string> Pending()
    {
        Flush();
        var ids = new List<string>();
        if (!Directory.Exists(Folder))
        {
            return ids;
        }
        foreach (var file in Directory.EnumerateFiles(Folder, "*.json"))
        {
            ids.Add(Path.GetFileNameWithoutExtension(file));
        }
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    /// <summary>
    /// Sends every waiting entry once, oldest first, and stops at the first that cannot go now (no answer, a busy
    /// server, credentials it refuses): the rest wait for the next pass.
    /// </summary>
    public async Task<OutboxPass> DeliverAsync(OnlineApi api, OnlineAccount account, CancellationToken ct, Action<RunAcknowledgement>? acknowledged = null)
    {
        int delivered = 0;
        int refused = 0;
        var pending = Pending();
        for (int i = 0; i < pending.Count; i++)
        {
            string id = pending[i];
            byte[] body;
            try
            {
                body = await File.ReadAllBytesAsync(PathOf(id), ct);
            }
            catch (FileNotFoundException)
            {
                continue;
            }
            var result = await api.SubmitRunAsync(account, body, ct);
            switch (result.Outcome)
            {
                case ApiOutcome.Ok:
                    Remove(id);
                    delivered++;
                    acknowledged?.Invoke(result.Value!);
                    break;
                case ApiOutcome.Refused:
                    SetAside(id);
                    refused++;
                    log($"Run {id} was refused by the leaderboard server: {result.Reason}; kept in {Path.Combine(Folder, RefusedFolder)}.");
                    break;
                default:
                    return new OutboxPass(delivered, refused, pending.Count - i, result.Outcome, result.RetryAfter, result.Reason);
            }
        }
        return new OutboxPass(delivered, refused, 0, null, null, "");
    }

    private string PathOf(string id) => Path.Combine(Folder, id + ".json");

    private void Remove(string id)
    {
        lock (gate)
        {
            try
            {
                File.Delete(PathOf(id));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Sent again next time: the server knows the ID and counts it once.
                log($"Cannot remove delivered run {id} from the outbox: {ex.Message}");
            }
        }
    }

    private void SetAside(string id)
    {
        lock (gate)
        {
            try
            {
                string dir = Path.Combine(Folder, RefusedFolder);
                Directory.CreateDirectory(dir);
                File.Move(PathOf(id), Path.Combine(dir, id + ".json"), overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log($"Cannot set refused run {id} aside: {ex.Message}");
            }
        }
    }
}
