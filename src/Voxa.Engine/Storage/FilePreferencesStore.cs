using System.Globalization;
using System.Text;
using System.Text.Json;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Storage;

/// <summary>
/// The preferences store kept in prefs.json in the player's data folder. Every change is written at once,
/// atomically. A file that does not read at all is moved aside (prefs.json.broken-…) with one log line and the
/// store starts empty; a file with a few damaged entries keeps the rest, with one log line and a copy aside, and
/// is written back at once without the damage.
/// </summary>
public sealed partial class FilePreferencesStore : MemoryPreferencesStore
{
    public const string FileName = "prefs.json";

    public FilePreferencesStore(string dataDir)
    {
        FilePath = Path.Combine(dataDir, FileName);
        Load();
        // Room for the keys a game adds as it is played (a song's first best score, its progress), so that the
        // end of a run does not grow the table.
        Values.EnsureCapacity(Values.Count + 64);
    }

    public string FilePath { get; }

    /// <summary>Why the latest write failed, or null once one succeeded (and before any). With
    /// <see cref="WriteBehind"/>, asking waits for the writes in flight first.</summary>
    public string? LastWriteError
    {
        get
        {
            Flush();
            return lastWriteError;
        }
        private set => lastWriteError = value;
    }

    private volatile string? lastWriteError;

    private void Load()
    {
        if (!File.Exists(FilePath))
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
            string aside = MoveAside();
            DebugLog.Log($"Preferences file {FilePath} is unreadable ({ex.Message}); moved to {aside}, starting with defaults.");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                string aside = MoveAside();
                DebugLog.Log($"Preferences file {FilePath} is unreadable (it holds no table of values); moved to {aside}, starting with defaults.");
                return;
            }
            // A damaged entry costs only itself: every value that still reads is kept (a player's best scores
            // must not vanish because one neighbour is bad), and the original file is kept beside it.
            var bad = new List<string>();
            if (repaired)
            {
                bad.Add("bytes that are not UTF-8");
            }
            ReadSection(doc.RootElement, "ints", isInt: true, bad);
            ReadSection(doc.RootElement, "floats", isInt: false, bad);
            if (bad.Count > 0)
            {
                string? copy = AsideFile.Keep(FilePath, copy: true, out string why);
                DebugLog.Log($"Preferences file {FilePath}: skipped unreadable {string.Join(", ", bad)}; the original is kept as {AsideFile.Describe(copy, why)}.");
                if (copy != null)
                {
                    // Written back at once without the damage, so the next start neither complains nor copies again
                    // (with no copy kept, the damaged file stays as it is until the player's next change).
                    Write();
                }
            }
        }
    }

    private void ReadSection(JsonElement root, string section, bool isInt, List<string> bad)
    {
        if (!root.TryGetProperty(section, out var table))
        {
            return;
        }
        if (table.ValueKind != JsonValueKind.Object)
        {
            bad.Add($"section \"{section}\"");
            return;
        }
        foreach (var p in table.EnumerateObject())
        {
            try
            {
                Values[p.Name] = isInt ? PrefValue.Of(p.Value.GetInt32()) : PrefValue.Of(ReadFloat(p.Value));
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException)
            {
                bad.Add($"\"{p.Name}\"");
            }
        }
    }

    /// <summary>Moves the file to prefs.json.broken-TIME (never over an earlier copy) and says where.</summary>
    private string MoveAside() => AsideFile.Describe(AsideFile.Keep(FilePath, copy: false, out string why), why);

    private static float ReadFloat(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, CultureInfo.InvariantCulture)
        : e.GetSingle();

    protected override void Changed()
    {
        if (WriteBehind)
        {
            HandToWriter();
        }
        else
        {
            Write();
        }
    }

    public override void Save()
    {
        if (WriteBehind)
        {
            HandToWriter();
            Flush();
        }
        else
        {
            Write();
        }
    }

    private void Write()
    {
        var keys = new string[Values.Count];
        var values = new PrefValue[Values.Count];
        int n = 0;
        foreach (var (key, value) in Values)
        {
            keys[n] = key;
            values[n++] = value;
        }
        WriteFile(keys, values, n);
    }

    /// <summary>Writes the file from a copy of the values (sorted here); the outcome is logged and kept.</summary>
    private void WriteFile(string[] keys, PrefValue[] values, int count)
    {
        Array.Sort(keys, values, 0, count, StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append("{\n  \"ints\": {");
        AppendSection(sb, keys, values, count, ints: true);
        sb.Append(",\n  \"floats\": {");
        AppendSection(sb, keys, values, count, ints: false);
        sb.Append("\n}\n");
        try
        {
            AtomicFile.WriteAllText(FilePath, sb.ToString());
            LastWriteError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastWriteError = ex.Message;
            DebugLog.Log($"Cannot write preferences to {FilePath}: {ex.Message}");
        }
    }

    /// <summary>Appends one table's entries in key order and its closing brace.</summary>
    private static void AppendSection(StringBuilder sb, string[] keys, PrefValue[] values, int count, bool ints)
    {
        bool first = true;
        for (int i = 0; i < count; i++)
        {
            string key = keys[i];
            var value = values[i];
            if (value.IsInt != ints)
            {
                continue;
            }
            sb.Append(first ? "\n    " : ",\n    ");
            first = false;
            sb.Append(JsonSerializer.Serialize(key)).Append(": ");
            if (ints)
            {
                sb.Append(value.Int.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                // Non-finite floats are kept as strings so the file stays valid JSON.
                float f = value.Float;
                sb.Append(float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : JsonSerializer.Serialize(f.ToString(CultureInfo.InvariantCulture)));
            }
        }
        sb.Append(first ? "}" : "\n  }");
    }
}
