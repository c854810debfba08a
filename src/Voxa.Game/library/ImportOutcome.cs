using System.Text.Json.Nodes;
using Voxa.Analysis;

namespace Voxa.Library;

/// <summary>Why a file did not become a playable song.</summary>
public enum ImportProblem
{
    None,
    /// <summary>No file at that path (never there, or gone since).</summary>
    Missing,
    /// <summary>The file is there but cannot be read (permissions, an I/O error, a folder).</summary>
    Unreadable,
    /// <summary>Bigger than any song the game takes.</summary>
    TooLarge,
    /// <summary>Not audio of any kind the game knows.</summary>
    NotAudio,
    /// <summary>Audio of a kind the game knows but does not play (FLAC).</summary>
    Unsupported,
    /// <summary>Audio the decoder gives up on.</summary>
    Corrupt,
    TooShort,
    TooLong,
    Silent,
    /// <summary>No beat to make notes on.</summary>
    NoRhythm,
    Cancelled,
    /// <summary>Anything else (the data folder cannot be written, an analysis fault).</summary>
    Failed,
}

/// <summary>What the import of one file came to, on the worker; the library applies it on the frame loop.</summary>
public sealed class ImportOutcome
{
    public required string Path { get; init; }

    public ImportProblem Problem { get; init; }

    /// <summary>The log's wording of the problem (with the decoder's own words), or null.</summary>
    public string? Detail { get; init; }

    public bool Ok => Problem == ImportProblem.None;

    public string Hash { get; init; } = "";

    public long Size { get; init; }

    public DateTime Modified { get; init; }

    public string Title { get; init; } = "";

    public string Artist { get; init; } = "";

    public Difficulty Difficulty { get; init; }

    public ChartInfo? Chart { get; init; }

    /// <summary>The beat map file written (or found in the cache).</summary>
    public string? BeatMapFile { get; init; }

    /// <summary>Milliseconds the analysis took; 0 when the beat map came from the cache.</summary>
    public double AnalysisMs { get; init; }

    public bool FromCache { get; init; }

    /// <summary>An extra that could not be made (the preview, the cover), for the line; null when all were.</summary>
    public string? Remark { get; init; }

    public static ImportOutcome Failure(string path, ImportProblem problem, string detail) => new() { Path = path, Problem = problem, Detail = detail };

    /// <summary>The problem of an analysis error.</summary>
    public static ImportProblem ProblemOf(AnalysisError error) => error switch
    {
        AnalysisError.TooShort => ImportProblem.TooShort,
        AnalysisError.TooLong => ImportProblem.TooLong,
        AnalysisError.Silent => ImportProblem.Silent,
        AnalysisError.NoRhythm => ImportProblem.NoRhythm,
        AnalysisError.Cancelled => ImportProblem.Cancelled,
        AnalysisError.Empty or AnalysisError.NotFinite or AnalysisError.BadSampleRate => ImportProblem.Corrupt,
        _ => ImportProblem.Failed,
    };

    /// <summary>The one line said about this import (stdout of --import, the log).</summary>
    public string Line()
    {
        if (!Ok)
        {
            return $"not imported: {Path}: {Detail}";
        }
        var c = Chart!;
        string length = TimeSpan.FromSeconds(Math.Round(c.Seconds)).ToString(c.Seconds >= 3600 ? @"h\:mm\:ss" : @"m\:ss", System.Globalization.CultureInfo.InvariantCulture);
        string how = FromCache ? "beat map from the cache" : $"analysed in {AnalysisMs:0} ms";
        return System.FormattableString.Invariant(
            $"imported: {Path}: \"{Title}\"{(Artist.Length > 0 ? " by " + Artist : "")}, {c.Bpm:0.0} BPM, {c.Notes} notes ({LibrarySong.DifficultyName(Difficulty)}), {length}, {how}{(Remark != null ? "; " + Remark : "")}");
    }

    /// <summary>The report's entry: path, ok, error, title, bpm, notes, durationS, beatMap, analysisMs.</summary>
    public JsonObject ToJson() => new()
    {
        ["path"] = Path,
        ["ok"] = Ok,
        ["error"] = Ok ? null : Detail,
        ["title"] = Ok ? Title : null,
        ["bpm"] = Chart is { } c ? Math.Round(c.Bpm, 2) : null,
        ["notes"] = Chart?.Notes,
        ["durationS"] = Chart is { } d ? Math.Round(d.Seconds, 3) : null,
        ["beatMap"] = BeatMapFile,
        ["analysisMs"] = Ok ? Math.Round(AnalysisMs, 1) : null,
    };
}
