using System.Globalization;
using System.Text;
using System.Text.Json;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Storage;

/// <summary>
/// The preferences store kept in prefs.json in the player's data folder. Every change is written at once,
/// atomically. An unreadable file is moved aside (prefs.json.broken-…) with one log line and the store starts empty.
/// </summary>
public sealed class FilePreferencesStore : MemoryPreferencesStore
{
    public const string FileName = "prefs.json";

    public FilePreferencesStore(string dataDir)
    {
        FilePath = Path.Combine(dataDir, FileName);
        Load();
    }

    public string FilePath { get; }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var p in doc.RootElement.GetProperty("ints").EnumerateObject())
            {
                Values[p.Name] = PrefValue.Of(p.Value.GetInt32());
            }
            foreach (var p in doc.RootElement.GetProperty("floats").EnumerateObject())
            {
                Values[p.Name] = PrefValue.Of(ReadFloat(p.Value));
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException or UnauthorizedAccessException)
        {
            Values.Clear();
            string aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
            DebugLog.Log($"Preferences file {FilePath} is unreadable ({ex.Message}); moved to {aside}, starting with defaults.");
        }
    }

    private static float ReadFloat(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, CultureInfo.InvariantCulture)
        : e.GetSingle();

    protected override void Changed() => Write();

    public override void Save() => Write();

    private void Write()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"ints\": {");
        bool first = true;
        foreach (var kv in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            if (!kv.Value.IsInt)
            {
                continue;
            }
            sb.Append(first ? "\n    " : ",\n    ");
            first = false;
            sb.Append(JsonSerializer.Serialize(kv.Key)).Append(": ").Append(kv.Value.Int.ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(first ? "},\n  \"floats\": {" : "\n  },\n  \"floats\": {");
        first = true;
        foreach (var kv in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            if (kv.Value.IsInt)
            {
                continue;
            }
            sb.Append(first ? "\n    " : ",\n    ");
            first = false;
            float f = kv.Value.Float;
            // Non-finite floats are kept as strings so the file stays valid JSON.
            string text = float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : JsonSerializer.Serialize(f.ToString(CultureInfo.InvariantCulture));
            sb.Append(JsonSerializer.Serialize(kv.Key)).Append(": ").Append(text);
        }
        sb.Append(first ? "}\n}\n" : "\n  }\n}\n");
        try
        {
            AtomicFile.WriteAllText(FilePath, sb.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log($"Cannot write preferences to {FilePath}: {ex.Message}");
        }
    }
}
