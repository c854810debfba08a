using System.Text.Json;

namespace Voxa.Rules;

/// <summary>
/// The replay's fields as JSON, shared by the replay files the game keeps, the submissions it sends and the server
/// that reads them: <c>song</c>, <c>beatMapHash</c>, <c>presses</c> (sample positions), <c>marks</c> (each a
/// <c>kind</c> — "revive", "win" or "loss" — with <c>afterPresses</c> and <c>sample</c>) and <c>endSample</c>.
/// Reading never trusts the text: a missing field, a wrong type or a number out of range is a
/// <see cref="FormatException"/> that names it.
/// </summary>
public static class ReplayJson
{
    /// <summary>Most presses a replay may hold: far more than any song has notes, far less than a hostile body.</summary>
    public const int MaxPresses = 20_000;

    /// <summary>Most marks a replay may hold.</summary>
    public const int MaxMarks = 1_000;

    /// <summary>Writes the replay's fields into the object <paramref name="w"/> is writing.</summary>
    public static void WriteFields(Utf8JsonWriter w, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(replay);
        w.WriteNumber("song", replay.SongId);
        w.WriteString("beatMapHash", replay.BeatMapHash);
        w.WriteStartArray("presses");
        foreach (int p in replay.Presses)
        {
            w.WriteNumberValue(p);
        }
        w.WriteEndArray();
        w.WriteStartArray("marks");
        foreach (var m in replay.Marks)
        {
            w.WriteStartObject();
            w.WriteString("kind", KindName(m.Kind));
            w.WriteNumber("afterPresses", m.AfterPresses);
            w.WriteNumber("sample", m.Sample);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("endSample", replay.EndSample);
    }

    /// <summary>Reads the replay's fields from a JSON object; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static Replay ReadFields(JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the replay is not a JSON object");
        }
        int song = Int(obj, "song");
        string hash = obj.TryGetProperty("beatMapHash", out var h) && h.ValueKind == JsonValueKind.String
            ? h.GetString()!
            : throw new FormatException("beatMapHash is missing or not text");
        if (!obj.TryGetProperty("presses", out var pressesEl) || pressesEl.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("presses is missing or not a list");
        }
        int n = pressesEl.GetArrayLength();
        if (n > MaxPresses)
        {
            throw new FormatException($"presses holds {n} entries, more than {MaxPresses}");
        }
        var presses = new int[n];
        int i = 0;
        foreach (var p in pressesEl.EnumerateArray())
        {
            presses[i++] = p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out int v)
                ? v
                : throw new FormatException($"press {i - 1} is not a whole number in range");
        }
        var marks = Array.Empty<RunMark>();
        if (obj.TryGetProperty("marks", out var marksEl) && marksEl.ValueKind != JsonValueKind.Null)
        {
            if (marksEl.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("marks is not a list");
            }
            int count = marksEl.GetArrayLength();
            if (count > MaxMarks)
            {
                throw new FormatException($"marks holds {count} entries, more than {MaxMarks}");
            }
            marks = new RunMark[count];
            int j = 0;
            foreach (var m in marksEl.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException($"mark {j} is not an object");
                }
                string? kind = m.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
                marks[j++] = new RunMark(KindOf(kind, j - 1), Int(m, "afterPresses"), Int(m, "sample"));
            }
        }
        return new Replay(song, hash, presses, marks, Int(obj, "endSample"));
    }

    public static string KindName(RunMarkKind kind) => kind switch
    {
        RunMarkKind.Revive => "revive",
        RunMarkKind.Win => "win",
        RunMarkKind.Loss => "loss",
        _ => ((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static RunMarkKind KindOf(string? name, int index) => name switch
    {
        "revive" => RunMarkKind.Revive,
        "win" => RunMarkKind.Win,
        "loss" => RunMarkKind.Loss,
        _ => throw new FormatException($"mark {index} has no known kind (revive, win or loss)"),
    };

    private static int Int(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v)
            ? v
            : throw new FormatException($"{name} is missing or not a whole number in range");
}
