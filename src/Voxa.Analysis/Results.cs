namespace Voxa.Analysis;

/// <summary>How many notes a made beat map asks for; chosen by the player per song.</summary>
public enum Difficulty
{
    Easy,
    Normal,
    Hard,
}

/// <summary>Why an analysis gave no beat map.</summary>
public enum AnalysisError
{
    None,
    Empty,
    BadSampleRate,
    NotFinite,
    TooShort,
    TooLong,
    Silent,
    NoRhythm,
    Cancelled,
    Failed,
}

/// <summary>A detected onset: where a sound starts, its strength (1 = a typical onset of the song) and its spectral weight.</summary>
public readonly record struct Onset(int Sample, double Seconds, double Strength, double Low, double Mid, double High);

/// <summary>A placed note: its sample and payload (1: the figure dips to the centre, 0: it jumps across).</summary>
public readonly record struct PlacedNote(int Sample, int Payload);

/// <summary>The local tempo from a given time on.</summary>
public readonly record struct TempoPoint(double Seconds, double Bpm);

/// <summary>The part of the song a preview plays, with its fades, in seconds.</summary>
public readonly record struct PreviewWindow(double Start, double Length, double FadeIn, double FadeOut);

/// <summary>A colour of the cover, 0-255 per channel.</summary>
public readonly record struct PaletteColour(byte R, byte G, byte B)
{
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}";
}

/// <summary>Everything the analysis found in one song.</summary>
public sealed class AnalysisResult
{
    public required int SampleRate { get; init; }
    public required double Seconds { get; init; }
    public required Difficulty Difficulty { get; init; }
    /// <summary>The song's main tempo in beats per minute.</summary>
    public required double Bpm { get; init; }
    /// <summary>The tempo over time: one point wherever it changes noticeably, the first at 0.</summary>
    public required IReadOnlyList<TempoPoint> TempoCurve { get; init; }
    /// <summary>Every tracked beat (quarter note), in samples, ascending.</summary>
    public required IReadOnlyList<int> BeatSamples { get; init; }
    /// <summary>Indices into <see cref="BeatSamples"/> of the bars' first beats.</summary>
    public required IReadOnlyList<int> DownbeatIndices { get; init; }
    public required IReadOnlyList<Onset> Onsets { get; init; }
    public required IReadOnlyList<PlacedNote> Notes { get; init; }
    /// <summary>The note speed (scene units per second) that suits the notes' density.</summary>
    public required float NoteSpeed { get; init; }
    public required PreviewWindow Preview { get; init; }
    /// <summary>Cover colours from the spectrum: background, main, accent, highlight.</summary>
    public required IReadOnlyList<PaletteColour> Palette { get; init; }

    public IEnumerable<double> BeatSeconds => BeatSamples.Select(b => b / (double)SampleRate);
}

/// <summary>An analysis's answer: a result, or the reason there is none with one line for the log.</summary>
public sealed class AnalysisOutcome
{
    private AnalysisOutcome(AnalysisResult? result, AnalysisError error, string message)
    {
        Result = result;
        Error = error;
        Message = message;
    }

    public AnalysisResult? Result { get; }
    public AnalysisError Error { get; }
    public string Message { get; }
    public bool Ok => Result != null;

    public static AnalysisOutcome Success(AnalysisResult result) => new(result, AnalysisError.None, "");

    public static AnalysisOutcome Failure(AnalysisError error, string message) => new(null, error, message);
}
