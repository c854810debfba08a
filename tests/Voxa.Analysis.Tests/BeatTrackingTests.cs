/*
 * Compares the analyser's tempo, beats and onsets with the true times carried by synthetic pieces.
 * The piece and its analysis both come from Rendered, which caches them across tests, and
 * Rendered.Match turns found and true times into precision and recall.
 */
using Voxa.Analysis.Fixtures;

namespace Voxa.Analysis.Tests;

public class BeatTrackingTests
{
    /// <summary>Steady pieces across the tempo range, straight and swung: the tempo and the beats' phase.</summary>
    [Theory]
    [InlineData("pop kit 120")]
    [InlineData("breakbeat 174")]
    [InlineData("hip-hop swing 88")]
    [InlineData("swing ride 140")]
    [InlineData("slow bells 70")]
    public void Finds_the_tempo_and_lands_on_the_beats(string name)
    {
        SynthPiece p = Rendered.Piece(name);
        AnalysisResult r = Rendered.Analysed(name);

        // A 4% band shuts out half and double tempo: for 120 BPM it runs from 115.2 to 124.8.
        Assert.InRange(r.Bpm, p.MainBpm * 0.96, p.MainBpm * 1.04);
        // On the beat, not between beats: nearly every found beat within 70 ms of a true one and the other way round.
        var (precision, recall) = Rendered.Match(r.BeatSeconds.ToList(), p.Beats, 0.07);
        Assert.True(precision >= 0.9 && recall >= 0.9, $"{name}: beats precision {precision:0.00}, recall {recall:0.00}");
    }

    [Fact]
    public void Follows_a_tempo_change()
    {
        SynthPiece p = Rendered.Piece("tempo step 92-122");
        AnalysisResult r = Rendered.Analysed("tempo step 92-122");
        // Bpm runs parallel to Beats, so the first entry above 110, between the two tempos, gives
        // the time of the step.
        double change = p.Beats[p.Bpm.ToList().FindIndex(b => b > 110)];
        double[] beats = r.BeatSeconds.ToArray();

        double Local(double from, double to)
        {
            // Takes the median gap between neighbouring beats, so a few missed or extra beats do
            // not move the result; a gap of 0.652 s gives about 92 BPM.
            var d = beats.Zip(beats.Skip(1), (a, b) => (a, b - a)).Where(x => x.a >= from && x.a < to).Select(x => x.Item2).OrderBy(x => x).ToList();
            return 60 / d[d.Count / 2];
        }
        // Staying 2 s clear of the change keeps gaps from the other tempo out of the median.
        Assert.InRange(Local(2, change - 2), 92 * 0.96, 92 * 1.04);
        Assert.InRange(Local(change + 2, p.Beats[^1]), 122 * 0.96, 122 * 1.04);
        Assert.Contains(r.TempoCurve, t => Math.Abs(t.Bpm - 92) < 4);
        Assert.Contains(r.TempoCurve, t => Math.Abs(t.Bpm - 122) < 5);
        var (precision, recall) = Rendered.Match(beats, p.Beats, 0.07);
        Assert.True(precision >= 0.9 && recall >= 0.9, $"beats precision {precision:0.00}, recall {recall:0.00}");
    }

    [Fact]
    public void Onsets_are_found_where_sounds_start()
    {
        SynthPiece p = Rendered.Piece("four-floor pluck 128");
        AnalysisResult r = Rendered.Analysed("four-floor pluck 128");

        var (precision, recall) = Rendered.Match(r.Onsets.Select(o => o.Seconds).ToList(), p.Onsets, 0.05);
        Assert.True(precision >= 0.9 && recall >= 0.9, $"onsets precision {precision:0.00}, recall {recall:0.00}");
    }
}
