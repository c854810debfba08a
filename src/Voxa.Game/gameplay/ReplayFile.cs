using System.Globalization;
using System.Text;
using System.Text.Json;
using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;
using Voxa.Rules;

/// <summary>
/// The replay files the game keeps of its runs (docs/replay-format.md): one JSON object per run in the data folder's
/// <c>replays/</c>, rewritten when a revived run ends again, the newest <see cref="MaxKept"/> kept. <c>--replay
/// FILE</c> plays one back.
/// </summary>
public static class ReplayFile
{
    public const string FormatName = "voxa-replay";

    public const int Version = 1;

    public const string Folder = "replays";

    /// <summary>Replay files kept at most; the oldest go first.</summary>
    public const int MaxKept = 200;

    /// <summary>Largest replay file read.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    /// <summary>A replay read back: the run, its board and the score and result it had.</summary>
    public sealed record Recorded(Replay Replay, string Board, int Score, string Result);

    public static string ToJson(Replay replay, string board, RunTally tally, int sampleRate, DateTimeOffset recordedAt)
    {
        using var stream = new MemoryStream(4096);
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Version);
            w.WriteString("board", board);
            w.WriteNumber("score", tally.Score);
            w.WriteString("result", tally.ResultName);
            w.WriteNumber("sampleRate", sampleRate);
            w.WriteString("recordedAt", recordedAt.ToString("O", CultureInfo.InvariantCulture));
            ReplayJson.WriteFields(w, replay);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>Parses a replay file's text; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static Recorded Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new FormatException("it is not JSON (" + ex.Message + ")");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("it holds no JSON object");
            }
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != FormatName)
            {
                throw new FormatException($"its format is not \"{FormatName}\"");
            }
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version) || version != Version)
            {
                throw new FormatException($"its version is not {Version}");
            }
            var replay = ReplayJson.ReadFields(root);
            if (replay.SongId < 0)
            {
                throw new FormatException("song is negative");
            }
            string board = root.TryGetProperty("board", out var b) && b.ValueKind == JsonValueKind.String
                ? b.GetString()!
                : replay.SongId.ToString(CultureInfo.InvariantCulture);
            int score = root.TryGetProperty("score", out var s) && s.TryGetInt32(out int sc) ? sc : 0;
            string result = root.TryGetProperty("result", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : "none";
            return new Recorded(replay, board, score, result);
        }
    }

    /// <summary>Reads a replay file; null with one log line when it is missing, too large or does not read.</summary>
    public static Recorded? Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                DebugLog.Log($"Replay file {path} not found.");
                return null;
            }
            if (info.Length > MaxBytes)
            {
                DebugLog.Log($"Replay file {path} is larger than {MaxBytes} bytes; not read.");
                return null;
            }
            return Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            DebugLog.Log($"Replay file {path} does not read: {ex.Message}");
            return null;
        }
    }

    /// <summary>A new file name for a run of <paramref name="song"/> starting now.</summary>
    public static string NewName(int song) => NewName(song, DateTime.UtcNow);

    /// <summary>The file name for a run of <paramref name="song"/> first kept at <paramref name="utc"/>.</summary>
    public static string NewName(int song, DateTime utc) =>
        utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-song" + song.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>Writes the replay atomically into the data folder's replays/ and drops the oldest past <see cref="MaxKept"/>; false with a log line when it cannot.</summary>
    public static bool Keep(string dataDir, string name, string json, EngineLoop? owner = null)
    {
        string dir = Path.Combine(dataDir, Folder);
        try
        {
            AtomicFile.WriteAllText(Path.Combine(dir, name), json);
            var files = Directory.GetFiles(dir, "*.json");
            if (files.Length > MaxKept)
            {
                Array.Sort(files, StringComparer.Ordinal);
                for (int i = 0; i < files.Length - MaxKept; i++)
                {
                    File.Delete(files[i]);
                }
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogFor(owner ?? EngineLoop.Current, $"Cannot keep the replay in {dir}: {ex.Message}");
            return false;
        }
    }
}
