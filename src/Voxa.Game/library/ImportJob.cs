using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Voxa.Analysis;
using Voxa.Engine.Audio;
using Voxa.Engine.Storage;

namespace Voxa.Library;

/// <summary>
/// Turns one audio file into a playable song: reads it (never writes it), hashes it, takes the beat map from
/// the cache when this content was analysed before, else decodes, analyses, and writes the beat map, preview,
/// cover and facts into the cache. Runs on any thread and touches no engine loop; every bad input is an
/// outcome with one line, never an exception.
/// </summary>
public static class ImportJob
{
    /// <summary>Bigger files are refused before they are read (an hour of 24-bit surround WAV is under this).</summary>
    public const long MaxBytes = 1L << 30;

    private static readonly ConcurrentDictionary<string, object> HashLocks = new(StringComparer.Ordinal);

    public static ImportOutcome Run(string path, Difficulty difficulty, string libraryFolder, CancellationToken cancel = default, Action<float>? progress = null)
    {
        try
        {
            return RunCore(path, difficulty, libraryFolder, cancel, progress ?? (_ => { }));
        }
        catch (OperationCanceledException)
        {
            return ImportOutcome.Failure(path, ImportProblem.Cancelled, "the import was cancelled");
        }
        catch (OutOfMemoryException)
        {
            return ImportOutcome.Failure(path, ImportProblem.TooLarge, "there is not enough memory to read it");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ImportOutcome.Failure(path, ImportProblem.Failed, $"the beat map cannot be written to the data folder: {ex.Message}");
        }
        catch (Exception ex)
        {
            return ImportOutcome.Failure(path, ImportProblem.Failed, $"the import failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>The first 128 bits of SHA-256 of the content, in lower-case hex.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16));

    private static ImportOutcome RunCore(string path, Difficulty difficulty, string libraryFolder, CancellationToken cancel, Action<float> progress)
    {
        if (Directory.Exists(path))
        {
            return ImportOutcome.Failure(path, ImportProblem.NotAudio, "it is a folder with no songs in it");
        }
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return ImportOutcome.Failure(path, ImportProblem.Missing, "there is no such file");
        }
        if (file.Length == 0)
        {
            return ImportOutcome.Failure(path, ImportProblem.NotAudio, "the file is empty");
        }
        if (file.Length > MaxBytes)
        {
            return ImportOutcome.Failure(path, ImportProblem.TooLarge, $"the file is {file.Length / (1024 * 1024)} MB, more than any song of 20 minutes");
        }
        byte[]? bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ImportOutcome.Failure(path, ImportProblem.Unreadable, $"the file cannot be read: {ex.Message}");
        }
        cancel.ThrowIfCancellationRequested();
        progress(0.02f);
        string hash = HashOf(bytes);
        var cache = new SongCache(libraryFolder, hash);
        string name = Path.GetFileNameWithoutExtension(path);
        var basics = new Basics(path, hash, file.Length, file.LastWriteTimeUtc, difficulty);

        // Two imports of the same content (a file dropped twice, a copy) wait for each other and share the cache.
        lock (HashLocks.GetOrAdd(hash, static _ => new object()))
        {
            var info = cache.ReadInfo();
            if (cache.CachedChart(info, difficulty) is { } cached)
            {
                progress(1f);
                return basics.Ok(info!.Title.Length > 0 ? info.Title : name, info.Artist, cached, cache.MapFile(difficulty), 0, fromCache: true);
            }
            var format = AudioFormats.Detect(bytes);
            if (format == AudioFormat.Unknown)
            {
                return ImportOutcome.Failure(path, ImportProblem.NotAudio, "it is not an audio file this game reads (OGG, MP3, Opus or WAV)");
            }
            if (format == AudioFormat.Flac)
            {
                return ImportOutcome.Failure(path, ImportProblem.Unsupported, AudioFormats.FlacRefusal);
            }
            var tags = SongTags.Read(bytes, Path.GetFileName(path), format);
            if (tags.Duration is { } d && d.TotalSeconds > BeatMapAnalyzer.MaxSeconds + 10)
            {
                return ImportOutcome.Failure(path, ImportProblem.TooLong, $"the song is {d.TotalMinutes:0.0} minutes long, longer than 20 minutes");
            }
            AudioClip clip;
            try
            {
                clip = AudioClipLoader.Decode(bytes, name);
            }
            catch (NotSupportedException ex)
            {
                return ImportOutcome.Failure(path, ImportProblem.Unsupported, ex.Message);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException and not OperationCanceledException)
            {
                return ImportOutcome.Failure(path, ImportProblem.Corrupt, $"the audio does not decode: {ex.Message}");
            }
            bytes = null;
            cancel.ThrowIfCancellationRequested();
            progress(0.1f);

            float[] mono = Mono(clip);
            var watch = Stopwatch.StartNew();
            var analysis = BeatMapAnalyzer.Analyze(mono, clip.Frequency, difficulty, cancel, new Progress(p => progress(0.1f + 0.8f * (float)p)));
            double ms = watch.Elapsed.TotalMilliseconds;
            if (!analysis.Ok)
            {
                return ImportOutcome.Failure(path, ImportOutcome.ProblemOf(analysis.Error), analysis.Message);
            }
            var result = analysis.Result!;
            Directory.CreateDirectory(cache.Folder);
            AtomicFile.WriteAllText(cache.MapFile(difficulty), BeatMapWriter.ToJson(result, SongLibrary.AudioPathOf(hash)));
            // The preview and the cover are extras: a song whose preview or picture cannot be made still plays.
            string? remark = null;
            if (!File.Exists(cache.PreviewFile))
            {
                remark = Extra("no preview", () => WriteBytes(cache.PreviewFile, PreviewWriter.Encode(clip.Data, clip.Channels, clip.Frequency, result.Preview, cancel)));
            }
            progress(0.95f);
            if (!File.Exists(cache.CoverFile))
            {
                remark ??= Extra("no cover", () =>
                {
                    byte[]? cover = tags.Picture is { } picture ? CoverPainter.FromPicture(picture, result) : null;
                    WriteBytes(cache.CoverFile, cover ?? CoverPainter.FromAnalysis(result, Convert.ToUInt64(hash[..16], 16)));
                });
            }
            var chart = new ChartInfo(Math.Round(result.Bpm, 2), result.Notes.Count, result.NoteSpeed, Math.Round(result.Seconds, 3));
            info ??= new SongCache.Info();
            info.Title = tags.Title.Length > 0 ? tags.Title : name;
            info.Artist = tags.Artist;
            info.Charts[LibrarySong.DifficultyName(difficulty)] = chart;
            cache.WriteInfo(info);
            progress(1f);
            return basics.Ok(info.Title, info.Artist, chart, cache.MapFile(difficulty), ms, fromCache: false, remark);
        }
    }

    /// <summary>The mean of the channels (the clip's own samples when it is mono).</summary>
    internal static float[] Mono(AudioClip clip)
    {
        if (clip.Channels == 1)
        {
            return clip.Data;
        }
        var data = clip.Data;
        int frames = clip.Samples;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            mono[i] = 0.5f * (data[2 * i] + data[2 * i + 1]);
        }
        return mono;
    }

    /// <summary>Makes an extra; what stopped it, for the import's line, or null.</summary>
    private static string? Extra(string what, Action make)
    {
        try
        {
            make();
            return null;
        }
        catch (Exception ex) when (ex is not OperationCanceledException and not OutOfMemoryException and not IOException and not UnauthorizedAccessException)
        {
            // The encoder or the picture decoder gave up on this song; the list shows it without.
            return $"{what} ({ex.GetType().Name}: {ex.Message})";
        }
    }

    private static void WriteBytes(string file, byte[] bytes)
    {
        string tmp = file + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, file, overwrite: true);
    }

    private readonly record struct Basics(string Path, string Hash, long Size, DateTime Modified, Difficulty Difficulty)
    {
        public ImportOutcome Ok(string title, string artist, ChartInfo chart, string map, double ms, bool fromCache, string? remark = null) => new()
        {
            Remark = remark,
            Path = Path,
            Hash = Hash,
            Size = Size,
            Modified = Modified,
            Title = title,
            Artist = artist,
            Difficulty = Difficulty,
            Chart = chart,
            BeatMapFile = map,
            AnalysisMs = ms,
            FromCache = fromCache,
        };
    }

    /// <summary>Progress reports straight through on the worker's thread (the framework's Progress would post them).</summary>
    private sealed class Progress : IProgress<double>
    {
        private readonly Action<double> report;

        public Progress(Action<double> report) => this.report = report;

        public void Report(double value) => report(value);
    }
}
