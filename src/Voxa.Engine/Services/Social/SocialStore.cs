using System.Text.Json;
using System.Text.Json.Nodes;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;

namespace Voxa.Engine.Services.Social;

/// <summary>
/// A table of best values: per board (leaderboard or achievement list) per player, the highest value
/// submitted. Kept in a JSON file in the player data folder, rewritten atomically after every change. A file
/// that does not read at all is moved aside with one log line and the table starts empty; a file with a few
/// damaged entries keeps the rest, with one log line and a copy aside.
/// </summary>
public sealed class SocialStore<TValue> where TValue : struct, IComparable<TValue>
{
    private readonly Dictionary<string, Dictionary<string, TValue>> boards = new(StringComparer.Ordinal);

    /// <param name="filePath">The file, or null to keep the table in memory only.</param>
    public SocialStore(string? filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string? FilePath { get; }

    /// <summary>Keeps <paramref name="value"/> when it is higher than the player's kept value (or the first).
    /// Returns false when the file could not be written, or the value is not a finite number.</summary>
    public bool Submit(string board, string player, TValue value)
    {
        if (value is double d && !double.IsFinite(d))
        {
            // The file is JSON, which has no such numbers: refusing it keeps the file readable.
            DebugLog.Log($"Social service: {d} for \"{board}/{player}\" is no value a board can keep; ignored.");
            return false;
        }
        if (!boards.TryGetValue(board, out var entries))
        {
            entries = new Dictionary<string, TValue>(StringComparer.Ordinal);
            boards[board] = entries;
        }
        if (entries.TryGetValue(player, out var kept) && kept.CompareTo(value) >= 0)
        {
            return true;
        }
        entries[player] = value;
        return Write();
    }

    public bool TryGet(string board, string player, out TValue value)
    {
        value = default;
        return boards.TryGetValue(board, out var entries) && entries.TryGetValue(player, out value);
    }

    /// <summary>The board's entries, best first (ties by player name).</summary>
    public List<(string Player, TValue Value)> Ranked(string board)
    {
        var list = new List<(string Player, TValue Value)>();
        if (boards.TryGetValue(board, out var entries))
        {
            foreach (var kv in entries)
            {
                list.Add((kv.Key, kv.Value));
            }
        }
        list.Sort(static (a, b) =>
        {
            int c = b.Value.CompareTo(a.Value);
            return c != 0 ? c : string.CompareOrdinal(a.Player, b.Player);
        });
        return list;
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath))
        {
            return;
        }
        JsonDocument doc;
        bool repaired;
        try
        {
            doc = JsonDocument.Parse(PlayerFileBytes.Read(FilePath, out repaired));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            MoveAside(ex.Message);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                MoveAside("the file holds no JSON object");
                return;
            }
            // A damaged entry costs only itself: every other player and board is kept (one bad score must not
            // wipe a leaderboard), and the original file is kept beside it.
            var bad = new List<string>();
            if (repaired)
            {
                bad.Add("bytes that are not UTF-8");
            }
            foreach (var board in doc.RootElement.EnumerateObject())
            {
                if (board.Value.ValueKind != JsonValueKind.Object)
                {
                    bad.Add(Quote(board.Name));
                    continue;
                }
                if (!boards.TryGetValue(board.Name, out var entries))
                {
                    entries = new Dictionary<string, TValue>(StringComparer.Ordinal);
                    boards[board.Name] = entries;
                }
                foreach (var entry in board.Value.EnumerateObject())
                {
                    if (!TryRead(entry.Value, out var value))
                    {
                        bad.Add(Quote(board.Name + "/" + entry.Name));
                    }
                    else if (!entries.TryGetValue(entry.Name, out var kept) || kept.CompareTo(value) < 0)
                    {
                        // A name written twice keeps its higher value, as a second submission would.
                        entries[entry.Name] = value;
                    }
                }
            }
            if (bad.Count > 0)
            {
                string? copy = AsideFile.Keep(FilePath, copy: true, out string why);
                string names = bad.Count <= 8 ? string.Join(", ", bad) : string.Join(", ", bad.GetRange(0, 8)) + $" and {bad.Count - 8} more";
                DebugLog.Log($"Social file {FilePath}: skipped unreadable {names}; the original is kept as {AsideFile.Describe(copy, why)}.");
                if (copy != null)
                {
                    // Written back at once without the damage, so the next start neither complains nor copies again.
                    Write();
                }
            }
        }
    }

    private void MoveAside(string reason)
    {
        string aside = AsideFile.Describe(AsideFile.Keep(FilePath!, copy: false, out string why), why);
        DebugLog.Log($"Social file {FilePath} is unreadable ({reason}); moved to {aside}, starting empty.");
    }

    /// <summary>A number of the table's kind: a whole number for scores, a finite one for progress.</summary>
    private static bool TryRead(JsonElement e, out TValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Number)
        {
            return false;
        }
        if (typeof(TValue) == typeof(long))
        {
            bool ok = e.TryGetInt64(out long l);
            value = (TValue)(object)l;
            return ok;
        }
        if (typeof(TValue) == typeof(double))
        {
            bool ok = e.TryGetDouble(out double d) && double.IsFinite(d);
            value = (TValue)(object)d;
            return ok;
        }
        try
        {
            value = e.Deserialize<TValue>();
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>A name as the log shows it (a pasted novel stays one short line).</summary>
    private static string Quote(string name) => "\"" + (name.Length <= 60 ? name : name[..60] + "…") + "\"";

    private bool Write()
    {
        if (FilePath == null)
        {
            return true;
        }
        var root = new JsonObject();
        var names = new List<string>(boards.Keys);
        names.Sort(StringComparer.Ordinal);
        foreach (var board in names)
        {
            var obj = new JsonObject();
            var players = new List<string>(boards[board].Keys);
            players.Sort(StringComparer.Ordinal);
            foreach (var p in players)
            {
                obj[p] = JsonValue.Create(boards[board][p]);
            }
            root[board] = obj;
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log($"Cannot write {FilePath}: {ex.Message}");
            return false;
        }
    }
}
