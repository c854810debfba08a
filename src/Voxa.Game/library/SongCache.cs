using System.Text.Json;
using Voxa.Analysis;
using Voxa.Engine.Storage;

namespace Voxa.Library;

/// <summary>
/// What the import made of one song's content, kept by its hash in the data folder
/// (library/cache/HASH/): a beat map per difficulty, the preview, the cover, and info.json with the tags and
/// the facts of each beat map. A file that comes back (moved, renamed, imported again) finds it all here.
/// </summary>
public sealed class SongCache
{
    public SongCache(string libraryFolder, string hash)
    {
        Hash = hash;
        Folder = Path.Combine(libraryFolder, "cache", hash);
    }

    public string Hash { get; }

    public string Folder { get; }

    public string MapFile(Difficulty d) => Path.Combine(Folder, "map." + LibrarySong.DifficultyName(d) + ".json");

    public string PreviewFile => Path.Combine(Folder, "preview.ogg");

    public string CoverFile => Path.Combine(Folder, "cover.png");

    public string InfoFile => Path.Combine(Folder, "info.json");

    /// <summary>The song's tags and its made beat maps, as info.json holds them.</summary>
    public sealed class Info
    {
        public string Title { get; set; } = "";
        public string Artist { get; set; } = "";
        public Dictionary<string, ChartInfo> Charts { get; set; } = new(StringComparer.Ordinal);
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The info, or null when there is none or it does not read (it is then made again).</summary>
    public Info? ReadInfo()
    {
        try
        {
            return File.Exists(InfoFile) ? JsonSerializer.Deserialize<Info>(File.ReadAllText(InfoFile), Json) : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    public void WriteInfo(Info info) => AtomicFile.WriteAllText(InfoFile, JsonSerializer.Serialize(info, Json));

    /// <summary>The chart of a difficulty when both its facts and its beat map are here.</summary>
    public ChartInfo? CachedChart(Info? info, Difficulty d) =>
        info != null && info.Charts.TryGetValue(LibrarySong.DifficultyName(d), out var c) && File.Exists(MapFile(d)) ? c : null;
}
