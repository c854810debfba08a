/*
 * Writes an analysed piece to JSON with BeatMapWriter, reads it back with BeatMapLoader and
 * compares the path, rate, notes and beats.
 */
using Voxa.Engine.Timeline;

namespace Voxa.Analysis.Tests;

public class BeatMapJsonTests
{
    [Fact]
    public void A_made_map_reads_back_through_the_game_loader()
    {
        AnalysisResult r = Rendered.Analysed("rock ride 150");
        // The quotes and backslash break the round trip if the writer does not escape them.
        string json = BeatMapWriter.ToJson(r, "Songs/My \"Best\" Song\\Mix");

        BeatMap map = BeatMapLoader.Parse(json, "made");

        Assert.Equal("Songs/My \"Best\" Song\\Mix", map.AudioPath);
        Assert.Equal(44100, map.SampleRate);
        var notes = map.GetTrackById("Notes")!.GetAllEvents();
        var beats = map.GetTrackById("Beats")!.GetAllEvents();
        // A null payload is compared as 0, the analyser's value for a plain note.
        Assert.Equal(r.Notes.Select(n => (n.Sample, n.Payload)), notes.Select(e => (e.StartSample, e.Payload ?? 0)));
        Assert.Equal(r.BeatSamples, beats.Select(e => e.StartSample));
        Assert.All(beats, e => Assert.Null(e.Payload));
        // A note without the dip has no payload field at all, as in the shipped maps.
        Assert.DoesNotContain("\"payload\": 0", json);
    }
}
