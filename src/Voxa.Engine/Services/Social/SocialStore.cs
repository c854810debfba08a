using System.Text.Json;
using System.Text.Json.Nodes;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;

namespace Voxa.Engine.Services.Social;

/// <summary>
/// A table of best values: per board (leaderboard or achievement list) per player, the highest value
/// submitted. Kept in a JSON file in the player data folder, rewritten atomically after every change; an
/// unreadable file is moved aside with one log line and the table starts empty.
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
    /// Returns false only when the file could not be written.</summary>
    public bool Submit(string board, string player, TValue value)
    {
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
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the file holds no JSON object");
            foreach (var (board, node) in root)
            {
                var entries = new Dictionary<string, TValue>(StringComparer.Ordinal);
                foreach (var (player, v) in node as JsonObject ?? throw new JsonException($"\"{board}\" holds no object"))
                {
                    entries[player] = v is null ? throw new JsonException($"\"{board}/{player}\" is empty") : v.GetValue<TValue>();
                }
                boards[board] = entries;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            boards.Clear();
            string aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
            }
            DebugLog.Log($"Social file {FilePath} is unreadable ({ex.Message}); moved to {aside}, starting empty.");
        }
    }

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
