using System.Collections.Concurrent;
using Voxa.Analysis.Fixtures;

namespace Voxa.Analysis.Tests;

/// <summary>Test pieces rendered and analysed once per test run, shared by the test classes.</summary>
internal static class Rendered
{
    public const double Seconds = 28;
    private static readonly ConcurrentDictionary<string, Lazy<SynthPiece>> Pieces = new();
    private static readonly ConcurrentDictionary<(string, Difficulty), Lazy<AnalysisResult>> Results = new();

    public static SynthPiece Piece(string name) =>
        Pieces.GetOrAdd(name, n => new Lazy<SynthPiece>(() =>
            Fixtures.Pieces.All(Seconds).Single(s => s.Name == n).Render(Fixtures.Pieces.SampleRate))).Value;

    public static AnalysisResult Analysed(string name, Difficulty difficulty = Difficulty.Normal) =>
        Results.GetOrAdd((name, difficulty), k => new Lazy<AnalysisResult>(() =>
        {
            SynthPiece p = Piece(k.Item1);
            AnalysisOutcome o = BeatMapAnalyzer.Analyze(p.Samples, p.SampleRate, k.Item2);
            Assert.True(o.Ok, $"{k.Item1}: {o.Message}");
            return o.Result!;
        })).Value;

    /// <summary>Share of the found times that have a true time within the tolerance, and of the true times found.</summary>
    public static (double Precision, double Recall) Match(IReadOnlyList<double> found, IReadOnlyList<double> truth, double tol)
    {
        int hitsFound = found.Count(f => truth.Any(t => Math.Abs(t - f) <= tol));
        int hitsTruth = truth.Count(t => found.Any(f => Math.Abs(t - f) <= tol));
        return (found.Count == 0 ? 0 : hitsFound / (double)found.Count, truth.Count == 0 ? 0 : hitsTruth / (double)truth.Count);
    }
}
