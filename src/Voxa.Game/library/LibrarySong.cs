using System.Text.Json.Serialization;
using Voxa.Analysis;

namespace Voxa.Library;

/// <summary>Where a song of the player's library stands.</summary>
public enum SongState
{
    /// <summary>Waiting for the worker, or being read and analysed by it: <see cref="LibrarySong.Progress"/> says how far.</summary>
    Queued,
    /// <summary>Its beat map is made: it can be played.</summary>
    Ready,
    /// <summary>Its file is not where it was; it plays again once found.</summary>
    Missing,
}

/// <summary>The facts of one made beat map: what the song list shows and the run needs.</summary>
public sealed record ChartInfo(double Bpm, int Notes, float Speed, double Seconds);

/// <summary>
/// One song of the player's own, as the library keeps it: the file it came from (never changed by the game),
/// its content hash, its tags, the difficulty the player chose and the beat maps made so far. The run-time
/// state (queued, analysing, progress) is not stored.
/// </summary>
public sealed class LibrarySong
{
    /// <summary>The first 128 bits of the file's SHA-256, in hex: the song's identity, its cache folder and its keys.</summary>
    public string Hash { get; set; } = "";

    /// <summary>Where the file was last seen.</summary>
    public string Path { get; set; } = "";

    public long Size { get; set; }

    public DateTime Modified { get; set; }

    public string Title { get; set; } = "";

    public string Artist { get; set; } = "";

    public Difficulty Difficulty { get; set; } = Difficulty.Normal;

    /// <summary>The beat maps made, by difficulty ("easy", "normal", "hard").</summary>
    public Dictionary<string, ChartInfo> Charts { get; set; } = new(StringComparer.Ordinal);

    [JsonIgnore]
    public SongState State { get; internal set; } = SongState.Ready;

    private float progress;

    /// <summary>0 to 1 while analysing; written by the worker, read by the song list without a lock.</summary>
    [JsonIgnore]
    public float Progress
    {
        get => Volatile.Read(ref progress);
        internal set => Volatile.Write(ref progress, value);
    }

    /// <summary>What went wrong last, for the song's cell; None when nothing did.</summary>
    [JsonIgnore]
    public ImportProblem Problem { get; internal set; }

    /// <summary>Cancels the worker's job for this song (removal, a newer job).</summary>
    [JsonIgnore]
    internal CancellationTokenSource? Work { get; set; }

    /// <summary>A song whose hash is known (read at least once), as opposed to one still waiting to be read.</summary>
    [JsonIgnore]
    public bool Known => Hash.Length > 0;

    /// <summary>The chart of the chosen difficulty, or null when it is not made yet.</summary>
    [JsonIgnore]
    public ChartInfo? Chart => Charts.TryGetValue(DifficultyName(Difficulty), out var c) ? c : null;

    [JsonIgnore]
    public bool Playable => State == SongState.Ready && Known && Chart != null;

    /// <summary>The title as the list shows it.</summary>
    [JsonIgnore]
    public string DisplayName => Title.Length > 0 ? Title : System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>Integer best score of the chosen difficulty. Under the game's reserved "voxa." prefix, which no
    /// shipped song name may take, and named by the content hash, so no two songs share it.</summary>
    [JsonIgnore]
    public string BestScoreKey => KeyPrefix + Hash + "." + DifficultyName(Difficulty) + ".best";

    /// <summary>Float best progress of the chosen difficulty.</summary>
    [JsonIgnore]
    public string ProgressKey => KeyPrefix + Hash + "." + DifficultyName(Difficulty) + ".progress";

    public const string KeyPrefix = "voxa.song.";

    public static string DifficultyName(Difficulty d) => d switch
    {
        Difficulty.Easy => "easy",
        Difficulty.Hard => "hard",
        _ => "normal",
    };

    public static bool TryParseDifficulty(string? text, out Difficulty d)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy":
                d = Difficulty.Easy;
                return true;
            case "normal":
                d = Difficulty.Normal;
                return true;
            case "hard":
                d = Difficulty.Hard;
                return true;
            default:
                d = Difficulty.Normal;
                return false;
        }
    }

    public override string ToString() => $"{DisplayName} ({State}, {Hash})";
}
