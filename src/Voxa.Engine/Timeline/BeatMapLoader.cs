using System.Text.Json;
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Timeline;

/// <summary>
/// Reads beat maps in the game's JSON format (docs/beatmap-format.md): audio path, sample rate, and tracks of
/// events with a start sample and an optional integer payload.
/// </summary>
public static class BeatMapLoader
{
    /// <summary>The value of the file's "format" field.</summary>
    public const string FormatName = "voxa-beatmap";

    /// <summary>The file version this game reads.</summary>
    public const int Version = 1;

    /// <summary>Loads the map at a resource path ("KoreoAsset/Koreaphy/1"); null with one log line when it is missing or bad.</summary>
    public static BeatMap? Load(string path)
    {
        string? file = Resources.Resolve(path, ".json");
        if (file == null)
        {
            DebugLog.Log($"Beat map '{path}' not found.");
            return null;
        }
        try
        {
            return Parse(File.ReadAllText(file), path);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            DebugLog.Log($"Beat map '{path}' is unreadable: {ex.Message}");
            return null;
        }
    }

    public static BeatMap Parse(string json, string name)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.TryGetProperty("format", out var format) && format.GetString() != FormatName)
        {
            throw new FormatException($"format is '{format.GetString()}', not '{FormatName}'");
        }
        if (root.TryGetProperty("version", out var version) && version.GetInt32() != Version)
        {
            throw new FormatException($"version {version.GetInt32()} is not supported (this game reads version {Version})");
        }
        string audio = root.GetProperty("audio").GetString() ?? throw new FormatException("audio is null");
        int rate = root.GetProperty("sampleRate").GetInt32();
        if (rate <= 0)
        {
            throw new FormatException("sampleRate must be positive");
        }
        var tracks = new List<BeatTrack>();
        foreach (var t in root.GetProperty("tracks").EnumerateArray())
        {
            string id = t.GetProperty("id").GetString() ?? throw new FormatException("track id is null");
            var events = new List<BeatEvent>();
            foreach (var e in t.GetProperty("events").EnumerateArray())
            {
                int start = e.GetProperty("start").GetInt32();
                if (start < 0)
                {
                    throw new FormatException($"track '{id}' has an event at negative sample {start}");
                }
                int? payload = e.TryGetProperty("payload", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetInt32() : null;
                events.Add(new BeatEvent(start, payload));
            }
            tracks.Add(new BeatTrack(id, events));
        }
        return new BeatMap(name, audio, rate, tracks);
    }
}
