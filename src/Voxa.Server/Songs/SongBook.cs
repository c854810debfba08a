using System.Globalization;
using System.Text.Json;
using Voxa.Engine.Timeline;
using Voxa.Rules;

namespace Voxa.Server.Songs;

/// <summary>
/// The beat maps the server verifies runs against, read once at start from a folder laid out like the game's
/// resources: the catalogue <c>Music.csv</c> (ID and note speed of each shipped song) with the maps
/// <c>KoreoAsset/Koreaphy/&lt;ID + 1&gt;.json</c>, and imported songs as <c>imported/&lt;content hash&gt;.json</c>,
/// beat maps that carry their <c>noteSpeed</c>. Songs are found by board and by beat-map hash. A map that does not
/// read is left out with one log line; the others stay.
/// </summary>
public sealed class SongBook
{
    /// <summary>The board of the total of each player's best scores over the shipped songs.</summary>
    public const string TotalBoard = "VOXA";

    public const string NoteTrack = "Notes";

    private readonly Dictionary<string, Song> byBoard = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Song> byHash = new(StringComparer.Ordinal);

    public SongBook(IEnumerable<Song> songs)
    {
        foreach (var s in songs)
        {
            byBoard[s.Board] = s;
            byHash.TryAdd(s.BeatMapHash, s);
        }
    }

    public IReadOnlyCollection<Song> Songs => byBoard.Values;

    public bool TryGet(string board, out Song song) => byBoard.TryGetValue(board, out song!);

    public bool TryGetByHash(string beatMapHash, out Song song) => byHash.TryGetValue(beatMapHash, out song!);

    /// <summary>A board a player may read: the total, or a song's.</summary>
    public bool IsBoard(string board) => board == TotalBoard || byBoard.ContainsKey(board);

    public static SongBook Load(string folder, Action<string> log)
    {
        var songs = new List<Song>();
        string catalogue = Path.Combine(folder, "Music.csv");
        if (File.Exists(catalogue))
        {
            foreach (var (id, speed) in ReadCatalogue(File.ReadAllText(catalogue), log))
            {
                string map = Path.Combine(folder, "KoreoAsset", "Koreaphy", (id + 1).ToString(CultureInfo.InvariantCulture) + ".json");
                if (Read(map, id.ToString(CultureInfo.InvariantCulture), id, speed, log) is { } song)
                {
                    songs.Add(song);
                }
            }
        }
        else
        {
            log($"No song catalogue at {catalogue}; no shipped songs to verify.");
        }
        string imported = Path.Combine(folder, "imported");
        if (Directory.Exists(imported))
        {
            foreach (var file in Directory.EnumerateFiles(imported, "*.json").Order(StringComparer.Ordinal))
            {
                string hash = Path.GetFileNameWithoutExtension(file);
                if (!Boards.IsContentHash(hash))
                {
                    log($"Imported map {file} is not named by a content hash (64 hex digits); left out.");
                    continue;
                }
                if (Read(file, hash, -1, null, log) is { } song)
                {
                    songs.Add(song);
                }
            }
        }
        return new SongBook(songs);
    }

    /// <summary>The ID and note speed of each record of the catalogue text (line 0 a comment, line 1 the header).</summary>
    internal static List<(int Id, float Speed)> ReadCatalogue(string csv, Action<string> log)
    {
        var list = new List<(int, float)>();
        var lines = csv.Split('\n');
        if (lines.Length < 2)
        {
            log("The song catalogue has no header line.");
            return list;
        }
        var header = lines[1].TrimEnd('\r').Split(',');
        int idCol = Array.IndexOf(header, "ID");
        int speedCol = Array.IndexOf(header, "speed");
        if (idCol < 0 || speedCol < 0)
        {
            log("The song catalogue names no ID or speed column.");
            return list;
        }
        for (int i = 2; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }
            var cells = line.Split(',');
            if (cells.Length <= Math.Max(idCol, speedCol)
                || !int.TryParse(cells[idCol], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id < 0
                || !float.TryParse(cells[speedCol], NumberStyles.Float, CultureInfo.InvariantCulture, out float speed) || !(speed > 0) || float.IsInfinity(speed))
            {
                log($"Song catalogue line {i + 1} has no usable ID and speed; left out.");
                continue;
            }
            list.Add((id, speed));
        }
        return list;
    }

    private static Song? Read(string file, string board, int songId, float? speed, Action<string> log)
    {
        try
        {
            string json = File.ReadAllText(file);
            var map = BeatMapLoader.Parse(json, board);
            if (speed == null)
            {
                using var doc = JsonDocument.Parse(json);
                speed = doc.RootElement.TryGetProperty("noteSpeed", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetSingle() : null;
                if (!(speed > 0) || float.IsInfinity(speed.Value))
                {
                    log($"Imported map {file} has no positive noteSpeed; left out.");
                    return null;
                }
            }
            var track = map.GetTrackById(NoteTrack);
            var events = track?.GetAllEvents() ?? new List<BeatEvent>();
            var notes = new Note[events.Count];
            for (int i = 0; i < notes.Length; i++)
            {
                notes[i] = new Note(events[i].StartSample, events[i].GetIntValue());
            }
            var settings = StandardRun.For(map.SampleRate, speed.Value);
            return new Song(board, songId, notes, settings, BeatMapHash.Of(notes, settings.SampleRate), songId >= 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            log($"Beat map {file} is unreadable ({ex.Message}); its song is left out.");
            return null;
        }
    }
}
