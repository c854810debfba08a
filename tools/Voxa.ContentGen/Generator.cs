/*
 * Makes a game's songs, beat maps, previews, pictures, sounds and catalogue and writes them below
 * one folder. Run first tries two ways out: a folder whose marker file and files already match,
 * then a cache restore. Otherwise it deletes the marker, runs the song, sound and picture jobs in
 * parallel, writes the catalogue and ad id file, and puts the marker back last, so a marker stands
 * for a finished run. MakeSong takes one song from plan to files. The jobs share the result bag,
 * the picture counter and the log.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Voxa.ContentGen.Analysis;
using Voxa.ContentGen.Art;
using Voxa.ContentGen.Audio;
using Voxa.ContentGen.Charts;

namespace Voxa.ContentGen;

/// <summary>
/// Settings for one call of Run. Songs and Bars change what the songs contain and so go into the
/// version; the other settings do not.
/// </summary>
internal sealed class GeneratorOptions
{
    public required string OutDir { get; init; }
    /// <summary>
    /// Existing files count as usable only if the marker holds the version for these same options.
    /// </summary>
    public bool OnlyMissing { get; init; }
    /// <summary>How many songs of the catalogue to make (all when null).</summary>
    public int? Songs { get; init; }
    /// <summary>Cut every song after this many bars (quick runs); 0 for whole songs.</summary>
    public int Bars { get; init; }
    /// <summary>
    /// Setting this or ContactSheet turns the cache off for the run, because a restore would return
    /// before these pictures are drawn.
    /// </summary>
    public string? SpectrogramDir { get; init; }
    public string? ContactSheet { get; init; }
    /// <summary>
    /// Song jobs write here from several threads at once, so a writer put in place of the console
    /// must accept concurrent calls.
    /// </summary>
    public TextWriter Log { get; init; } = Console.Out;
    /// <summary>Where made content is kept and taken from (none when null).</summary>
    public ContentCache? Cache { get; init; }
}

/// <summary>
/// Figures for one song made in this run. Lufs and PeakDb are measured on the decoded Ogg rather
/// than on the master, so they include what the encoder changed. CentreNotes counts the chart
/// events with payload 1, and BuildSeconds is elapsed time, not length of music.
/// </summary>
internal sealed record SongResult(SongPlan Plan, double Seconds, int Notes, int CentreNotes, double Lufs, double PeakDb, double BuildSeconds);

/// <summary>
/// Songs holds the songs made by this run, ordered by plan id, and leaves out those skipped. Both
/// early exits give an empty list and zero pictures; UpToDate and FromCache tell them apart.
/// </summary>
internal sealed record GenerationSummary(IReadOnlyList<SongResult> Songs, int Pictures, double Seconds, bool UpToDate, bool FromCache = false);

/// <summary>Writes every generated resource of the game into one folder, the same bytes on every run.</summary>
internal static class Generator
{
    /// <summary>
    /// The content version written to the marker: a name plus the identity of this build of the
    /// generator, so content made by an older generator is never taken for current.
    /// </summary>
    public static readonly string ContentVersion = "voxa-content 1 " + typeof(Generator).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    public const string MarkerFile = ".generated";
    public const float SongQuality = 0.5f;
    public const float PreviewQuality = 0.3f;
    public const double PreviewSeconds = 25.0;
    /// <summary>Highest decoded peak a song may have; below the -1 dBFS promise, with room for other decoders.</summary>
    public const double PeakLimitDb = -1.2;

    /// <summary>
    /// Adds the options that change the content to the version, so a short run is not taken for a
    /// full one. Songs = 3 and Bars = 8 append " songs=3 bars=8"; null songs and zero bars append
    /// nothing.
    /// </summary>
    public static string VersionFor(GeneratorOptions o)
    {
        string v = ContentVersion;
        if (o.Songs is int n)
        {
            v += " songs=" + n.ToString(CultureInfo.InvariantCulture);
        }
        if (o.Bars > 0)
        {
            v += " bars=" + o.Bars.ToString(CultureInfo.InvariantCulture);
        }
        return v;
    }

    /// <summary>
    /// Takes songs from the front of the catalogue. Null gives the whole list, a negative number
    /// gives none, and a number above the catalogue's size gives the whole list instead of failing.
    /// </summary>
    public static IReadOnlyList<SongPlan> SongsFor(GeneratorOptions o) =>
        SongPlan.All.Take(Math.Clamp(o.Songs ?? SongPlan.All.Count, 0, SongPlan.All.Count)).ToList();

    public static GenerationSummary Run(GeneratorOptions o)
    {
        var clock = Stopwatch.StartNew();
        string outDir = Path.GetFullPath(o.OutDir);
        string version = VersionFor(o);
        string marker = Path.Combine(outDir, MarkerFile);
        IReadOnlyList<SongPlan> songs = SongsFor(o);
        // Trim removes the newline that the end of Run writes after the version; without it the
        // comparison would fail each time.
        bool current = File.Exists(marker) && File.ReadAllText(marker).Trim() == version;
        // A matching marker is not enough, since files may have been deleted after it was written;
        // one missing file sends the run on.
        if (o.OnlyMissing && current && ExpectedFiles(songs).All(f => File.Exists(Path.Combine(outDir, f))))
        {
            o.Log.WriteLine($"content in {outDir} is up to date ({version})");
            return new GenerationSummary(Array.Empty<SongResult>(), 0, clock.Elapsed.TotalSeconds, true);
        }
        // The cache holds whole runs only: the extra pictures of a run for inspection are always made.
        ContentCache? cache = o.SpectrogramDir is null && o.ContactSheet is null ? o.Cache : null;
        if (cache is not null && cache.TryRestore(outDir, ExpectedFiles(songs).ToList(), marker, version, o.Log))
        {
            return new GenerationSummary(Array.Empty<SongResult>(), 0, clock.Elapsed.TotalSeconds, false, FromCache: true);
        }
        // Uses the marker as it was read above, before it is deleted below. With a stale or absent
        // marker this is false, so old songs are made again even though their files exist.
        bool skipExisting = o.OnlyMissing && current;
        Directory.CreateDirectory(outDir);
        if (File.Exists(marker))
        {
            // The marker goes before any content changes. If a job then throws, Parallel.Invoke
            // passes the failure on, the marker is never rewritten, and the next run does not take
            // the half-made folder for current.
            File.Delete(marker);
        }

        var results = new ConcurrentBag<SongResult>();
        int pictures = 0;
        var work = new List<Action>();
        foreach (SongPlan plan in songs)
        {
            work.Add(() =>
            {
                if (skipExisting && SongFiles(plan).All(f => File.Exists(Path.Combine(outDir, f))))
                {
                    // A skipped song adds no result, so the summary's counts and loudness range
                    // cover just the songs made now.
                    return;
                }
                SongResult r = MakeSong(plan, songs.Count, o, outDir);
                results.Add(r);
                o.Log.WriteLine(FormatSong(r, songs.Count));
            });
        }
        work.Add(() =>
        {
            // The two sounds and the pictures do not look at skipExisting: once a run gets this
            // far they are made again.
            WriteAtomic(outDir, "AudioClips/win.ogg", EncodeBus(Stingers.Win(), SongQuality, 9001));
            WriteAtomic(outDir, "AudioClips/lose.ogg", EncodeBus(Stingers.Lose(), SongQuality, 9002));
        });
        foreach (TextureDef tex in Textures.All)
        {
            work.Add(() =>
            {
                WriteAtomic(outDir, tex.Path, tex.Draw());
                // Picture jobs run on different threads, and a plain increment could lose counts.
                Interlocked.Increment(ref pictures);
            });
        }
        foreach (SongPlan plan in songs)
        {
            work.Add(() =>
            {
                WriteAtomic(outDir, "MusicSprite/" + plan.Icon + ".png", Covers.Draw(plan));
                Interlocked.Increment(ref pictures);
            });
        }
        // Songs are the long jobs: they go first so the pictures fill in around them.
        Parallel.Invoke(new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, work.ToArray());

        WriteAtomic(outDir, "Music.csv", Encoding.UTF8.GetBytes(CatalogueCsv(songs)));
        WriteAtomic(outDir, "Data/AdIDText/AndroidAdID.json", Encoding.UTF8.GetBytes(AdIds.Json()));
        if (o.ContactSheet is not null)
        {
            // The sheet is given the folder and the songs, not the pictures, so it comes after the
            // jobs that write them.
            ContactSheet.Write(outDir, Path.GetFullPath(o.ContactSheet), songs);
            o.Log.WriteLine($"contact sheet: {o.ContactSheet}");
        }
        // Stays behind all the content writes, because its presence tells the next run that they
        // finished.
        File.WriteAllText(marker, version + "\n");
        cache?.Store(outDir, ExpectedFiles(songs).ToList(), o.Log);

        // The bag fills in whatever order the jobs end; sorting by id makes the summary's list
        // stable.
        var ordered = results.OrderBy(r => r.Plan.Id).ToList();
        var summary = new GenerationSummary(ordered, pictures, clock.Elapsed.TotalSeconds, false);
        o.Log.WriteLine(FormatSummary(summary));
        return summary;
    }

    /// <summary>
    /// Paths relative to the output folder, with the beat map numbered from 1: plan id 0 gives
    /// 1.json. They must match what MakeSong and the cover job write; a path changed in one place
    /// alone would make the song look missing on each run.
    /// </summary>
    public static IEnumerable<string> SongFiles(SongPlan plan)
    {
        yield return "Songs/" + plan.Name + ".ogg";
        yield return "AudioClips/" + plan.Name + ".ogg";
        yield return "KoreoAsset/Koreaphy/" + (plan.Id + 1).ToString(CultureInfo.InvariantCulture) + ".json";
        yield return "MusicSprite/" + plan.Icon + ".png";
    }

    /// <summary>
    /// The list behind the up-to-date check, the cache restore and the cache store. A new output
    /// file must be added here too, or its absence goes unnoticed and the cache is not told of it.
    /// The marker is left out because it is handled separately.
    /// </summary>
    public static IEnumerable<string> ExpectedFiles(IReadOnlyList<SongPlan> songs)
    {
        foreach (SongPlan s in songs)
        {
            foreach (string f in SongFiles(s))
            {
                yield return f;
            }
        }
        yield return "AudioClips/win.ogg";
        yield return "AudioClips/lose.ogg";
        foreach (TextureDef t in Textures.All)
        {
            yield return t.Path;
        }
        yield return "Music.csv";
        yield return "Data/AdIDText/AndroidAdID.json";
    }

    /// <summary>
    /// Composes, renders, charts, encodes and measures one song, then writes its audio, beat map
    /// and preview; the cover is a separate job. Calls for different songs overlap, so anything
    /// used here must bear parallel use.
    /// </summary>
    private static SongResult MakeSong(SongPlan plan, int count, GeneratorOptions o, string outDir)
    {
        var clock = Stopwatch.StartNew();
        Arrangement arr = Composer.Compose(plan, o.Bars);
        Bus master = Renderer.Render(arr);
        List<ChartEvent> chart = NoteChart.Build(arr, count);
        (byte[] ogg, float[][] decoded) = EncodeWithinCeiling(master, SongQuality, plan.Id + 1);
        double lufs = Loudness.Integrated(decoded[0], decoded[1], Arrangement.SampleRate);
        double peak = Loudness.PeakDb(decoded[0], decoded[1]);
        WriteAtomic(outDir, "Songs/" + plan.Name + ".ogg", ogg);
        string json = NoteChart.ToJson("Songs/" + plan.Name, chart, NoteChart.Beats(arr));
        WriteAtomic(outDir, "KoreoAsset/Koreaphy/" + (plan.Id + 1).ToString(CultureInfo.InvariantCulture) + ".json", Encoding.UTF8.GetBytes(json));
        // Cut after EncodeWithinCeiling, which may have limited the master again, so the preview
        // comes from the same master as the final song.
        WriteAtomic(outDir, "AudioClips/" + plan.Name + ".ogg", EncodeBus(Preview(master, arr), PreviewQuality, 100 + plan.Id));
        if (o.SpectrogramDir is not null)
        {
            Directory.CreateDirectory(o.SpectrogramDir);
            byte[] png = Spectrogram.Render(decoded[0], decoded[1], Arrangement.SampleRate,
                chart.Select(c => (c.Start, c.Payload)).ToList(),
                $"{plan.Name}  {plan.StyleName}  {plan.Bpm} BPM  {plan.KeyName}");
            File.WriteAllBytes(Path.Combine(o.SpectrogramDir, plan.Icon + ".png"), png);
        }
        return new SongResult(plan, arr.Seconds, chart.Count, chart.Count(c => c.Payload == 1), lufs, peak, clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Encodes and decodes again. Vorbis can overshoot the master's peaks a little; if the decoded
    /// audio goes above <see cref="PeakLimitDb"/> the master is limited again to a ceiling lower by the excess, at the
    /// same loudness, and encoded once more.
    /// </summary>
    private static (byte[] Ogg, float[][] Decoded) EncodeWithinCeiling(Bus master, float quality, int serial)
    {
        double ceiling = Renderer.CeilingDb;
        // Makes at most four encodes with three limiting passes between them; the fourth is
        // returned whatever its peak.
        for (int attempt = 0; ; attempt++)
        {
            byte[] ogg = OggIo.Encode(master.L, master.R, Arrangement.SampleRate, quality, serial);
            float[][] dec = OggIo.Decode(ogg).Channels;
            double peak = Loudness.PeakDb(dec[0], dec[1]);
            if (peak <= PeakLimitDb || attempt == 3)
            {
                return (ogg, dec);
            }
            // The lowering adds up over the passes. A decoded peak of -0.9 dB is 0.3 above the
            // limit, so the ceiling drops by 0.4; the extra 0.1 aims a little below the limit
            // rather than right at it.
            ceiling -= peak - PeakLimitDb + 0.1;
            Renderer.Normalize(master, Renderer.TargetLufs, ceiling);
        }
    }

    private static byte[] EncodeBus(Bus bus, float quality, int serial) => OggIo.Encode(bus.L, bus.R, Arrangement.SampleRate, quality, serial);

    /// <summary>A 25-second excerpt from the first chorus, with a short fade in and a longer fade out.</summary>
    internal static Bus Preview(Bus master, Arrangement arr)
    {
        int sr = Arrangement.SampleRate;
        int len = Math.Min((int)(PreviewSeconds * sr), master.Length);
        // Starts eight steps before the chorus, moved to fit inside the song. In a 60-second song
        // with its chorus at 50 seconds the start becomes 35; a song shorter than the excerpt
        // starts at 0 and is used whole. As len is capped at the master's length, the upper bound
        // cannot go negative, which Math.Clamp would reject.
        int start = Math.Clamp(arr.ChorusStartSample - (int)(arr.SamplesPerStep * 8), 0, master.Length - len);
        var bus = new Bus(len);
        int fadeIn = sr / 2, fadeOut = (int)(2.5 * sr);
        for (int i = 0; i < len; i++)
        {
            // The lower of two ramps, capped at 1. In a full 25-second excerpt the gain rises from
            // 0 over the first half second, stays at 1 until 22.5 seconds, and is 0.5 at 23.75.
            double g = Math.Min(1.0, Math.Min(i / (double)fadeIn, (len - i) / (double)fadeOut));
            bus.L[i] = (float)(master.L[start + i] * g);
            bus.R[i] = (float)(master.R[start + i] * g);
        }
        return bus;
    }

    /// <summary>
    /// Builds one row per song in the order given. Fields are not quoted, so a name or icon must
    /// not contain a comma or line break. Fixed "\n" endings and the invariant culture keep the
    /// text equal across systems; a speed of 2 is written 2.0 and 1.25 stays 1.25.
    /// </summary>
    public static string CatalogueCsv(IReadOnlyList<SongPlan> songs)
    {
        var sb = new StringBuilder();
        sb.Append("# Voxa songs, made by tools/Voxa.ContentGen; ID 0 is the easiest\n");
        sb.Append("ID,name,icon,speed\n");
        foreach (SongPlan s in songs)
        {
            sb.Append(s.Id.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(s.Name).Append(',')
              .Append(s.Icon).Append(',')
              .Append(s.Speed.ToString("0.0##", CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Writes a temporary file beside the target and renames it over the old one, so a reader does
    /// not meet a half-written file. Threads of one process share the temporary name, so no two
    /// jobs may write the same path.
    /// </summary>
    private static void WriteAtomic(string outDir, string relative, byte[] data)
    {
        string path = Path.Combine(outDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A name of its own per process: two builds may run the generator into one folder at once.
        string tmp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, true);
    }

    private static string FormatSong(SongResult r, int count) => string.Create(CultureInfo.InvariantCulture,
        $"song {r.Plan.Id + 1}/{count}  {r.Plan.Name,-15} {r.Plan.StyleName,-14} {r.Plan.Bpm,3} BPM  {r.Plan.KeyName,-9} {r.Seconds,6:F1} s  {r.Notes,3} notes ({r.CentreNotes} centre)  speed {r.Plan.Speed:0.0}  {r.Lufs:F1} LUFS  peak {r.PeakDb:F1} dBFS  ({r.BuildSeconds:F1} s)");

    private static string FormatSummary(GenerationSummary s)
    {
        // Min and Max throw on an empty list, which occurs when zero songs were asked for or each
        // one was skipped.
        if (s.Songs.Count == 0)
        {
            return string.Create(CultureInfo.InvariantCulture, $"done: no songs made, {s.Pictures} pictures, in {s.Seconds:F1} s");
        }
        double lo = s.Songs.Min(r => r.Lufs), hi = s.Songs.Max(r => r.Lufs);
        return string.Create(CultureInfo.InvariantCulture,
            $"done: {s.Songs.Count} songs, {s.Songs.Sum(r => r.Notes)} notes, {s.Songs.Sum(r => r.Seconds):F0} s of music, loudness {lo:F2} to {hi:F2} LUFS (spread {hi - lo:F2} dB), highest peak {s.Songs.Max(r => r.PeakDb):F2} dBFS, {s.Pictures} pictures, in {s.Seconds:F1} s");
    }
}
