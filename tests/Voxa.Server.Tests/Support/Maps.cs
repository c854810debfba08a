using System.Globalization;
using System.Text;
using Voxa.Rules;

namespace Voxa.Server.Tests;

/// <summary>
/// A small folder of beat maps laid out like the game's resources: two catalogue songs and one imported song,
/// a dozen notes each, so a test replays a whole run in microseconds.
/// </summary>
public static class Maps
{
    public const int Rate = 44100;

    /// <summary>The imported song's content hash (its board).</summary>
    public static readonly string ImportedHash = string.Concat(Enumerable.Repeat("ab", 32));

    public sealed record FixtureSong(string Board, int SongId, float Speed, Note[] Notes)
    {
        public RunSettings Settings => StandardRun.For(Rate, Speed);

        public string Hash => BeatMapHash.Of(Notes, Rate);
    }

    public static readonly FixtureSong Song0 = new("0", 0, 4.0f, Notes(12, 3 * Rate, Rate / 2));

    public static readonly FixtureSong Song1 = new("1", 1, 6.0f, Notes(8, 4 * Rate, 2 * Rate / 3));

    public static readonly FixtureSong Imported = new(ImportedHash, -1, 5.0f, Notes(6, 3 * Rate, Rate));

    private static Note[] Notes(int count, int first, int step)
    {
        var notes = new Note[count];
        for (int i = 0; i < count; i++)
        {
            notes[i] = new Note(first + i * step, i % 4 == 0 ? 1 : 0);
        }
        return notes;
    }

    /// <summary>Writes the folder into a new temporary directory and returns it.</summary>
    public static string WriteFolder()
    {
        string dir = Directory.CreateTempSubdirectory("voxa-maps-").FullName;
        File.WriteAllText(Path.Combine(dir, "Music.csv"),
            "# test songs\nID,name,icon,speed\n0,Alpha,alpha,4.0\n1,Beta,beta,6.0\n");
        Directory.CreateDirectory(Path.Combine(dir, "KoreoAsset", "Koreaphy"));
        File.WriteAllText(Path.Combine(dir, "KoreoAsset", "Koreaphy", "1.json"), MapJson(Song0.Notes, null));
        File.WriteAllText(Path.Combine(dir, "KoreoAsset", "Koreaphy", "2.json"), MapJson(Song1.Notes, null));
        Directory.CreateDirectory(Path.Combine(dir, "imported"));
        File.WriteAllText(Path.Combine(dir, "imported", ImportedHash + ".json"), MapJson(Imported.Notes, Imported.Speed));
        // Neither of these may keep the server from starting: one log line each, and they are left out.
        File.WriteAllText(Path.Combine(dir, "imported", "not-a-hash.json"), MapJson(Imported.Notes, 5));
        File.WriteAllText(Path.Combine(dir, "imported", string.Concat(Enumerable.Repeat("cd", 32)) + ".json"), "{ not json");
        return dir;
    }

    private static string MapJson(Note[] notes, float? speed)
    {
        var sb = new StringBuilder("{\"format\":\"voxa-beatmap\",\"version\":1,\"audio\":\"Songs/x\",\"sampleRate\":44100,");
        if (speed != null)
        {
            sb.Append("\"noteSpeed\":").Append(speed.Value.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        sb.Append("\"tracks\":[{\"id\":\"Notes\",\"events\":[");
        for (int i = 0; i < notes.Length; i++)
        {
            sb.Append(i > 0 ? "," : "").Append("{\"start\":").Append(notes[i].Start.ToString(CultureInfo.InvariantCulture));
            if (notes[i].Payload != 0)
            {
                sb.Append(",\"payload\":").Append(notes[i].Payload.ToString(CultureInfo.InvariantCulture));
            }
            sb.Append('}');
        }
        return sb.Append("]}]}").ToString();
    }
}

/// <summary>Runs as a person plays them: each note pressed a few milliseconds off its beat, then the song's end.</summary>
public static class Runs
{
    /// <summary>A won run of every note, each press up to <paramref name="jitterMs"/> off its beat; the replay and its score.</summary>
    public static (Replay Replay, int Score) Human(Maps.FixtureSong song, int seed = 1, double jitterMs = 25, int? notes = null)
    {
        var rng = new Random(seed);
        var rules = new RunRules(song.Settings, song.Notes);
        int n = notes ?? song.Notes.Length;
        for (int i = 0; i < n; i++)
        {
            int offset = (int)((rng.NextDouble() * 2 - 1) * jitterMs * Maps.Rate / 1000);
            // Never exactly on the beat, so no run looks machine-made by accident.
            rules.Press(song.Notes[i].Start + (offset == 0 ? 7 : offset));
        }
        int end = song.Notes[^1].Start + song.Settings.WindowSamples + Maps.Rate;
        if (n == song.Notes.Length)
        {
            rules.Pass(end);
            rules.Finish();
        }
        else
        {
            rules.Pass(end);
        }
        return (rules.ToReplay(song.SongId), rules.Score);
    }
}
