using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Voxa.Analysis;
using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;

namespace Voxa.Library;

/// <summary>
/// The player's own songs: a catalogue of their own in the data folder (library/songs.json; the shipped
/// catalogue is never touched), beat maps cached by the content hash of each file, the worker that makes
/// them, and the resource paths through which the song list and the run reach them. Songs follow the shipped
/// ones: the song at place i has the ID shipped count + i, so the run loads its beat map as
/// "KoreoAsset/Koreaphy/" + (ID + 1) like any other. One per engine loop; everything but the worker's own
/// work runs on the frame loop.
/// </summary>
public sealed class SongLibrary
{
    public const string FolderName = "library";
    public const string CatalogueFileName = "songs.json";
    public const string CatalogueFormat = "voxa-library";

    /// <summary>Resource paths of the library: the song "Library/HASH", its preview "Library/HASH.preview".</summary>
    public const string AudioPrefix = "Library/";

    /// <summary>Icons of the song list: "voxa.HASH" is a song's cover ("MusicSprite/voxa.HASH").</summary>
    public const string IconPrefix = "voxa.";
    public const string PendingIcon = "voxa.pending";
    public const string AddIcon = "voxa.add";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    private readonly List<LibrarySong> songs = new();
    private readonly List<ImportOutcome> runImports = new();
    private readonly List<string> mounted = new();
    private EngineLoop? loop;
    private ImportWorker? worker;
    private string? folder;
    private string dataDir = "";
    private int mountedVersion = -1;
    private int mountedFirstId = -1;

    /// <summary>The library of a loop, opened on first use from the data folder the host gave the game.</summary>
    public static SongLibrary Of(EngineLoop loop)
    {
        var library = loop.Service<SongLibrary>();
        library.Open(loop);
        return library;
    }

    public static string AudioPathOf(string hash) => AudioPrefix + hash;

    public static string PreviewPathOf(string hash) => AudioPrefix + hash + ".preview";

    public static string CoverPathOf(string icon) => "MusicSprite/" + icon;

    /// <summary>False without a data folder: nothing can be kept, so nothing is offered.</summary>
    public bool Enabled => folder != null;

    /// <summary>library/ in the data folder, or null.</summary>
    public string? Folder => folder;

    public IReadOnlyList<LibrarySong> Songs => songs;

    /// <summary>Changes whenever a song comes, goes or changes state (the song list rebuilds on it).</summary>
    public int Version { get; private set; }

    /// <summary>Work queued or running on the worker.</summary>
    public bool Busy => worker is { Pending: > 0 };

    /// <summary>Every import this run, in the order they finished (the report's "imports").</summary>
    public IReadOnlyList<ImportOutcome> ImportsThisRun => runImports;

    /// <summary>The difficulty of songs added from now on.</summary>
    public Difficulty DefaultDifficulty { get; set; } = Difficulty.Normal;

    /// <summary>The latest line for the player about the library, and a count that moves with each new one.</summary>
    public Said? Notice { get; private set; }

    public int NoticeVersion { get; private set; }

    /// <summary>Real time since start when the latest line was said.</summary>
    public double NoticeAt { get; private set; }

    /// <summary>The loop the library serves.</summary>
    private EngineLoop Loop => loop ?? throw new InvalidOperationException("The library is not open.");

    private ImportWorker Worker => worker ??= new ImportWorker(Loop);

    private void Open(EngineLoop owner)
    {
        if (loop != null)
        {
            return;
        }
        loop = owner;
        GameSession.Of(owner).ImportsReport = ReportJson;
        dataDir = GameSession.Of(owner).Options.DataDir ?? "";
        if (dataDir.Length == 0)
        {
            return;
        }
        folder = Path.Combine(dataDir, FolderName);
        Load();
        try
        {
            Directory.CreateDirectory(folder);
            WriteIfMissing(Path.Combine(folder, "pending.png"), CoverPainter.Pending);
            WriteIfMissing(Path.Combine(folder, "add.png"), CoverPainter.Add);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log($"Library: the pictures of the song list cannot be written: {ex.Message}");
        }
        foreach (var song in songs)
        {
            Settle(song);
        }
    }

    // ---- the catalogue file ----------------------------------------------------------------

    public string CatalogueFile => Path.Combine(folder ?? "", CatalogueFileName);

    private sealed class CatalogueDoc
    {
        public string Format { get; set; } = CatalogueFormat;
        public int Version { get; set; } = 1;
        public List<LibrarySong> Songs { get; set; } = new();
    }

    private void Load()
    {
        string file = CatalogueFile;
        if (!File.Exists(file))
        {
            return;
        }
        try
        {
            var doc = JsonSerializer.Deserialize<CatalogueDoc>(File.ReadAllText(file), Json)
                ?? throw new JsonException("the file is empty");
            if (doc.Format != CatalogueFormat)
            {
                throw new JsonException($"its format is \"{doc.Format}\"");
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in doc.Songs)
            {
                // A song without a valid hash or twice in the file is left out rather than trusted.
                if (s != null && s.Hash.Length == 32 && s.Hash.All(char.IsAsciiHexDigitLower) && seen.Add(s.Hash))
                {
                    s.Charts ??= new(StringComparer.Ordinal);
                    s.Title = SongTags.Clean(s.Title);
                    s.Artist = SongTags.Clean(s.Artist);
                    s.Path ??= "";
                    songs.Add(s);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            // Never lose the player's list: the unreadable file is put aside, not overwritten.
            string aside = file + ".unreadable";
            try
            {
                File.Move(file, aside, overwrite: true);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                aside = file;
            }
            songs.Clear();
            DebugLog.Log($"Library: {file} does not read ({ex.Message}); it is kept as {aside} and the list starts empty.");
        }
    }

    private void Save()
    {
        if (folder == null)
        {
            return;
        }
        var doc = new CatalogueDoc();
        foreach (var s in songs)
        {
            if (s.Known)
            {
                doc.Songs.Add(s);
            }
        }
        try
        {
            AtomicFile.WriteAllText(CatalogueFile, JsonSerializer.Serialize(doc, Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log($"Library: {CatalogueFile} cannot be written: {ex.Message}");
        }
    }

    private static void WriteIfMissing(string file, Func<byte[]> make)
    {
        if (!File.Exists(file))
        {
            File.WriteAllBytes(file, make());
        }
    }

    // ---- songs and their state ---------------------------------------------------------------

    public SongCache CacheOf(LibrarySong song) => new(folder!, song.Hash);

    /// <summary>A song read before: playable when its file is where it was and its beat map is made; else it
    /// is looked for (a moved file) or analysed again (a cleared cache).</summary>
    private void Settle(LibrarySong song)
    {
        if (!File.Exists(song.Path))
        {
            SetMissing(song, log: true);
            Relocate(song);
            return;
        }
        if (Changed(song))
        {
            // The file was written since it was read (re-encoded, re-tagged): its beat map may no longer fit it.
            DebugLog.Log($"Library: {song.Path} changed since it was added; it is read again.");
            Analyse(song, song.Path, song.Difficulty, revertTo: null, announce: false);
            return;
        }
        if (song.Chart == null || !File.Exists(CacheOf(song).MapFile(song.Difficulty)))
        {
            song.Charts.Remove(LibrarySong.DifficultyName(song.Difficulty));
            Analyse(song, song.Path, song.Difficulty, revertTo: null, announce: false);
            return;
        }
        song.State = SongState.Ready;
    }

    private static bool Changed(LibrarySong song)
    {
        try
        {
            var info = new FileInfo(song.Path);
            return song.Size > 0 && (info.Length != song.Size || Math.Abs((info.LastWriteTimeUtc - song.Modified).TotalSeconds) > 2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void SetMissing(LibrarySong song, bool log)
    {
        bool changed = song.State != SongState.Missing;
        song.State = SongState.Missing;
        song.Problem = ImportProblem.Missing;
        if (changed && log)
        {
            DebugLog.Log($"Library: the file of \"{song.DisplayName}\" is gone from {song.Path}; it plays again once it is back or added again.");
        }
        Version++;
    }

    /// <summary>
    /// Whether the song's file is still there. A file gone since it was imported makes the song missing (one
    /// log line), and a search for it begins; the rest of the library is untouched.
    /// </summary>
    public bool CheckFile(LibrarySong song)
    {
        if (File.Exists(song.Path))
        {
            return true;
        }
        if (song.State != SongState.Missing)
        {
            SetMissing(song, log: true);
            Relocate(song);
        }
        return false;
    }

    /// <summary>Adds files, or the audio files under folders, with the given difficulty (the library's default when none).</summary>
    public void Import(IEnumerable<string> paths, Difficulty? difficulty = null)
    {
        var list = paths.ToList();
        if (!Enabled)
        {
            SetNotice(LibraryTexts.NoDataFolder);
            DebugLog.Log("Library: songs cannot be added without a data folder.");
            return;
        }
        Difficulty d = difficulty ?? DefaultDifficulty;
        List<string> files = new();
        Worker.Enqueue(new ImportWorker.Item(
            token => files = OutsideLibrary(MusicFolders.Expand(list, token)),
            () =>
            {
                foreach (var f in files)
                {
                    AddFile(f, d);
                }
            }));
    }

    /// <summary>The files that are not the library's own (a dropped data folder holds previews, which are no songs).</summary>
    private List<string> OutsideLibrary(List<string> files)
    {
        string own = Path.GetFullPath(folder!) + Path.DirectorySeparatorChar;
        files.RemoveAll(f => f.StartsWith(own, StringComparison.Ordinal));
        return files;
    }

    /// <summary>Hands paths dropped on the window to the library of a loop, from whatever thread the window uses.</summary>
    public static void FilesDropped(EngineLoop loop, IReadOnlyList<string> paths)
    {
        var copy = paths.ToArray();
        loop.Post(() =>
        {
            DebugLog.Log($"Library: {copy.Length} path{(copy.Length == 1 ? "" : "s")} dropped on the window.");
            Of(loop).Import(copy);
        });
    }

    private void AddFile(string path, Difficulty d)
    {
        var song = songs.Find(s => string.Equals(s.Path, path, StringComparison.Ordinal));
        if (song == null)
        {
            song = new LibrarySong { Path = path, Title = "", Difficulty = d, State = SongState.Queued };
            songs.Add(song);
            Version++;
        }
        else if (song.Known)
        {
            // Added again: it keeps the difficulty the player chose for it.
            d = song.Difficulty;
        }
        Analyse(song, path, d, revertTo: song.Known ? song.Difficulty : null);
    }

    /// <summary>Queues the import of a file into a song's place (a new one, or a known song's new difficulty).</summary>
    /// <param name="announce">Whether the list says the outcome (not for songs read again on their own at start).</param>
    private void Analyse(LibrarySong song, string path, Difficulty d, Difficulty? revertTo, bool announce = true)
    {
        song.Work?.Cancel();
        var cancel = new CancellationTokenSource();
        song.Work = cancel;
        song.State = SongState.Queued;
        song.Progress = 0;
        song.Problem = ImportProblem.None;
        Version++;
        string lib = folder!;
        ImportOutcome? outcome = null;
        Worker.Enqueue(new ImportWorker.Item(
            token => outcome = ImportJob.Run(path, d, lib, token, p => song.Progress = p),
            () => Apply(song, outcome ?? ImportOutcome.Failure(path, ImportProblem.Cancelled, "the import was cancelled"), revertTo, cancel, announce),
            cancel));
    }

    /// <param name="job">The job that made the outcome: an outcome of a job since replaced (a newer difficulty) or
    /// of a song since removed is dropped.</param>
    private void Apply(LibrarySong song, ImportOutcome outcome, Difficulty? revertTo, CancellationTokenSource? job, bool announce = true)
    {
        if ((job != null && song.Work != job) || !songs.Contains(song))
        {
            return;
        }
        song.Work = null;
        Record(outcome);
        if (!outcome.Ok)
        {
            ApplyFailure(song, outcome, revertTo);
            return;
        }
        var other = songs.Find(s => s != song && s.Hash == outcome.Hash);
        var target = other ?? song;
        bool moved = target.Known && !string.Equals(target.Path, outcome.Path, StringComparison.Ordinal);
        bool wasKnown = target.Known;
        target.Hash = outcome.Hash;
        target.Path = outcome.Path;
        target.Size = outcome.Size;
        target.Modified = outcome.Modified;
        target.Title = outcome.Title;
        target.Artist = outcome.Artist;
        target.Difficulty = outcome.Difficulty;
        target.Charts[LibrarySong.DifficultyName(outcome.Difficulty)] = outcome.Chart!;
        target.State = SongState.Ready;
        target.Problem = ImportProblem.None;
        target.Progress = 1;
        if (other != null)
        {
            songs.Remove(song);
        }
        if (announce)
        {
            SetNotice(!wasKnown ? LibraryTexts.Added(target.DisplayName) : moved ? LibraryTexts.FoundAgain(target.DisplayName) : LibraryTexts.AlreadyIn(target.DisplayName));
        }
        Version++;
        Save();
    }

    private void ApplyFailure(LibrarySong song, ImportOutcome outcome, Difficulty? revertTo)
    {
        if (!song.Known)
        {
            // A file that never became a song leaves nothing behind but the notice and its log line.
            songs.Remove(song);
            SetNotice(LibraryTexts.NotAdded(Path.GetFileName(outcome.Path), outcome.Problem));
            Version++;
            return;
        }
        if (revertTo is { } previous)
        {
            song.Difficulty = previous;
        }
        song.Problem = outcome.Problem;
        if (outcome.Problem == ImportProblem.Missing)
        {
            SetMissing(song, log: false);
            Relocate(song);
        }
        else
        {
            song.State = song.Chart != null && File.Exists(CacheOf(song).MapFile(song.Difficulty)) ? SongState.Ready : SongState.Missing;
        }
        SetNotice(LibraryTexts.NotAdded(Path.GetFileName(outcome.Path), outcome.Problem));
        Version++;
        Save();
    }

    private void Record(ImportOutcome outcome)
    {
        runImports.Add(outcome);
        DebugLog.Log("Library: " + outcome.Line());
    }

    /// <summary>Changes a song's difficulty: at once when that beat map is made, else after an analysis.</summary>
    public void SetDifficulty(LibrarySong song, Difficulty d)
    {
        if (!songs.Contains(song) || !song.Known || song.Difficulty == d || song.State is SongState.Queued)
        {
            return;
        }
        var previous = song.Difficulty;
        song.Difficulty = d;
        if (song.Chart != null && File.Exists(CacheOf(song).MapFile(d)))
        {
            song.State = song.State == SongState.Missing ? SongState.Missing : SongState.Ready;
            Version++;
            Save();
            return;
        }
        if (!CheckFile(song))
        {
            song.Difficulty = previous;
            return;
        }
        Analyse(song, song.Path, d, revertTo: previous);
    }

    /// <summary>Takes a song off the player's list (its analysis stops). The player's file stays where it is, and
    /// its best score and beat maps are kept, so adding it again brings all of it back.</summary>
    public void Remove(LibrarySong song)
    {
        if (!songs.Remove(song))
        {
            return;
        }
        song.Work?.Cancel();
        DebugLog.Log($"Library: removed \"{song.DisplayName}\"; the file {song.Path} stays where it is.");
        SetNotice(LibraryTexts.Removed(song.DisplayName));
        Version++;
        Save();
    }

    /// <summary>Looks for a missing song's file in the music folders by its size, then its hash.</summary>
    private void Relocate(LibrarySong song)
    {
        if (!song.Known || song.Size <= 0)
        {
            return;
        }
        var folders = MusicFolders.ScanFolders(dataDir).ToList();
        string? dir = Path.GetDirectoryName(song.Path);
        if (dir != null && Directory.Exists(dir))
        {
            folders.Insert(0, dir);
        }
        string? found = null;
        long size = song.Size;
        string hash = song.Hash;
        Worker.Enqueue(new ImportWorker.Item(
            token =>
            {
                foreach (var f in MusicFolders.Expand(folders, token))
                {
                    token.ThrowIfCancellationRequested();
                    try
                    {
                        if (new FileInfo(f).Length == size && ImportJob.HashOf(File.ReadAllBytes(f)) == hash)
                        {
                            found = f;
                            return;
                        }
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                    }
                }
            },
            () =>
            {
                if (found == null || !songs.Contains(song) || song.State != SongState.Missing)
                {
                    return;
                }
                DebugLog.Log($"Library: found \"{song.DisplayName}\" again at {found}.");
                song.Path = found;
                song.Problem = ImportProblem.None;
                SetNotice(LibraryTexts.FoundAgain(song.DisplayName));
                Save();
                Settle(song);
                Version++;
            }));
    }

    /// <summary>The "Add music" entry: every audio file of the music folders not in the library yet.</summary>
    public void ScanMusicFolders()
    {
        if (!Enabled)
        {
            SetNotice(LibraryTexts.NoDataFolder);
            return;
        }
        var folders = MusicFolders.ScanFolders(dataDir);
        SetNotice(LibraryTexts.Looking(folders.Count));
        DebugLog.Log(folders.Count == 0
            ? "Library: no music folder to look in (XDG_MUSIC_DIR, ~/Music, music/ in the data folder)."
            : "Library: looking for songs in " + string.Join(", ", folders) + ".");
        if (folders.Count == 0)
        {
            return;
        }
        var known = new HashSet<string>(songs.Select(s => s.Path), StringComparer.Ordinal);
        List<string> fresh = new();
        Worker.Enqueue(new ImportWorker.Item(
            token => fresh = OutsideLibrary(MusicFolders.Expand(folders, token)).Where(f => !known.Contains(f)).ToList(),
            () =>
            {
                SetNotice(fresh.Count == 0 ? LibraryTexts.NoNewSongs : LibraryTexts.FoundNew(fresh.Count));
                DebugLog.Log($"Library: {fresh.Count} new song file{(fresh.Count == 1 ? "" : "s")} in the music folders.");
                foreach (var f in fresh)
                {
                    AddFile(f, DefaultDifficulty);
                }
            }));
    }

    private void SetNotice(Said said)
    {
        Notice = said;
        NoticeVersion++;
        NoticeAt = loop?.Time.RealtimeSinceStartup ?? 0;
    }

    /// <summary>Puts a line on the song list (the list's own refusals: a song still analysing, a file gone).</summary>
    public void Say(Said said) => SetNotice(said);

    // ---- what the game sees -------------------------------------------------------------------

    /// <summary>
    /// Mounts the library's files on resource paths, for songs that follow <paramref name="firstId"/> shipped
    /// ones: each song's cover, audio and preview by its hash, and each playable song's beat map at
    /// "KoreoAsset/Koreaphy/" + (ID + 1). Cheap when nothing changed.
    /// </summary>
    public void EnsureMounted(int firstId)
    {
        if (folder == null || (mountedVersion == Version && mountedFirstId == firstId))
        {
            return;
        }
        var assets = Loop.Assets;
        foreach (var path in mounted)
        {
            assets.Unmount(path);
        }
        mounted.Clear();
        void Mount(string path, string file, bool keepOne = false)
        {
            assets.Mount(path, file, keepOne);
            mounted.Add(path);
        }
        Mount(CoverPathOf(PendingIcon), Path.Combine(folder, "pending.png"));
        Mount(CoverPathOf(AddIcon), Path.Combine(folder, "add.png"));
        for (int i = 0; i < songs.Count; i++)
        {
            var song = songs[i];
            if (!song.Known)
            {
                continue;
            }
            var cache = CacheOf(song);
            if (File.Exists(cache.CoverFile))
            {
                Mount(CoverPathOf(IconPrefix + song.Hash), cache.CoverFile);
            }
            Mount(AudioPathOf(song.Hash), song.Path, keepOne: true);
            Mount(PreviewPathOf(song.Hash), cache.PreviewFile);
            if (song.Playable)
            {
                Mount(BeatMapPathOf(firstId + i), cache.MapFile(song.Difficulty));
            }
        }
        mountedVersion = Version;
        mountedFirstId = firstId;
    }

    /// <summary>The beat map path of a song ID, as the run builds it.</summary>
    public static string BeatMapPathOf(int id) => "KoreoAsset/Koreaphy/" + (id + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The icon of a song on the list: its cover once made, a placeholder before.</summary>
    public string IconOf(LibrarySong song) =>
        song.Known && File.Exists(CacheOf(song).CoverFile) ? IconPrefix + song.Hash : PendingIcon;

    /// <summary>The catalogue record of a song as the run and the screens read it, under its <paramref name="id"/>.</summary>
    public MusicConfig RecordOf(LibrarySong song, int id) => new()
    {
        ID = id,
        name = song.DisplayName,
        icon = IconOf(song),
        speed = song.Chart?.Speed ?? 0,
        ProgressKey = song.ProgressKey,
        BestScoreKey = song.BestScoreKey,
    };

    /// <summary>The report's "imports", or null when nothing was imported this run.</summary>
    private JsonNode? ReportJson()
    {
        if (runImports.Count == 0)
        {
            return null;
        }
        var list = new JsonArray();
        foreach (var o in runImports)
        {
            list.Add(o.ToJson());
        }
        return list;
    }

    /// <summary>Applies an import done outside the worker (the command line), on the frame loop's thread.</summary>
    internal void ApplyDirect(ImportOutcome outcome)
    {
        var song = songs.Find(s => s.Known && s.Hash == outcome.Hash)
            ?? songs.Find(s => string.Equals(s.Path, outcome.Path, StringComparison.Ordinal));
        if (song == null)
        {
            song = new LibrarySong { Path = outcome.Path, Difficulty = outcome.Difficulty, State = SongState.Queued };
            songs.Add(song);
        }
        Apply(song, outcome, song.Known ? song.Difficulty : null, job: null);
    }
}
