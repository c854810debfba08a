/*
 * Reads the generated beat maps as raw JSON and checks their header, note spacing, density and fit
 * to the song's audio. Notes extracts the note track for all the tests, and decoded songs come
 * from the cache behind AudioTests.Decoded. Ids from SongIds are used directly as indexes into
 * SongPlan.All, so a plan's Id must equal its position there.
 */
using System.Text.Json;
using Voxa.ContentGen.Analysis;
using Voxa.ContentGen.Audio;

namespace Voxa.Content.Tests;

[Collection("content")]
public sealed class BeatMapTests
{
    private const int Rate = 44100;
    private readonly GeneratedContent content;

    public BeatMapTests(GeneratedContent content) => this.content = content;

    public static TheoryData<int> SongIds()
    {
        var data = new TheoryData<int>();
        foreach (SongPlan s in SongPlan.All)
        {
            data.Add(s.Id);
        }
        return data;
    }

    private (int Start, int Payload)[] Notes(int id)
    {
        using JsonDocument doc = content.BeatMap(id);
        // Single throws when the "Notes" track is missing or appears twice, so such a map fails
        // here.
        JsonElement notes = doc.RootElement.GetProperty("tracks").EnumerateArray().Single(t => t.GetProperty("id").GetString() == "Notes");
        // An event without a payload counts as 0. ToArray must run the query before the method
        // returns, because the elements cannot be read once doc is disposed.
        return notes.GetProperty("events").EnumerateArray()
            .Select(e => (e.GetProperty("start").GetInt32(), e.TryGetProperty("payload", out JsonElement p) ? p.GetInt32() : 0))
            .ToArray();
    }

    [Theory]
    [MemberData(nameof(SongIds))]
    public void Beat_map_is_well_formed_playable_and_spaced(int id)
    {
        SongPlan plan = SongPlan.All[id];
        using (JsonDocument doc = content.BeatMap(id))
        {
            JsonElement root = doc.RootElement;
            Assert.Equal("voxa-beatmap", root.GetProperty("format").GetString());
            Assert.Equal(1, root.GetProperty("version").GetInt32());
            Assert.Equal("Songs/" + plan.Name, root.GetProperty("audio").GetString());
            Assert.Equal(Rate, root.GetProperty("sampleRate").GetInt32());
        }
        (int Start, int Payload)[] notes = Notes(id);
        long songSamples = AudioTests.Decoded(content, "Songs/" + plan.Name).Channels[0].Length;
        Assert.True(notes.Length >= 40, $"{notes.Length} notes");
        Assert.True(notes[0].Start >= 3 * Rate, "the first note needs lead time");
        Assert.True(notes[^1].Start < songSamples);
        for (int i = 1; i < notes.Length; i++)
        {
            Assert.True(notes[i].Start - notes[i - 1].Start >= Rate / 4, $"notes {i - 1} and {i} are closer than 0.25 s");
        }
        int centre = notes.Count(n => n.Payload == 1);
        Assert.All(notes, n => Assert.InRange(n.Payload, 0, 1));
        // At least one centre note and at most two fifths of the total: 40 notes allow up to 16.
        Assert.InRange(centre, 1, notes.Length * 2 / 5);
    }

    [Fact]
    public void Note_density_rises_across_the_catalogue()
    {
        double Density(int id)
        {
            (int Start, int Payload)[] n = Notes(id);
            // Measures from the first note to the last, so a long intro or ending does not lower
            // the figure; 101 notes across 50 s give 2.02. It needs two notes at different
            // samples.
            return n.Length / ((n[^1].Start - n[0].Start) / (double)Rate);
        }
        double first = Density(0), last = Density(SongPlan.All.Count - 1);
        Assert.True(last > first * 2, $"densities {first:F2} and {last:F2} notes per second");
        for (int id = 1; id < SongPlan.All.Count; id++)
        {
            // A song may be up to 5% sparser than the one before it, so small dips pass while the
            // catalogue as a whole must still more than double.
            Assert.True(Density(id) >= Density(id - 1) * 0.95, $"song {id} is much sparser than song {id - 1}");
        }
    }

    /// <summary>
    /// Every note sits on a sound: an onset detector run on the decoded song finds an onset within
    /// 5 ms of nearly all of them. The same notes moved off the grid by half a sixteenth mostly find
    /// none, which shows the detector does not simply fire everywhere.
    /// </summary>
    [Theory]
    [MemberData(nameof(SongIds))]
    public void Notes_coincide_with_onsets_of_the_decoded_song(int id)
    {
        SongPlan plan = SongPlan.All[id];
        float[][] ch = AudioTests.Decoded(content, "Songs/" + plan.Name).Channels;
        var mono = new float[ch[0].Length];
        for (int i = 0; i < mono.Length; i++)
        {
            mono[i] = (ch[0][i] + ch[1][i]) * 0.5f;
        }
        List<int> onsets = OnsetDetector.Detect(mono, Rate);
        // Integer arithmetic gives 220 samples, just under 5 ms.
        int tolerance = Rate * 5 / 1000;
        int[] starts = Notes(id).Select(n => n.Start).ToArray();
        double onBeat = OnsetDetector.MatchRate(onsets, starts, tolerance);
        // A sixteenth is a quarter of a beat, so half of one is an eighth: at 120 BPM that is 2756
        // samples, or 62.5 ms, far outside the tolerance.
        int halfStep = (int)(Rate * 60.0 / plan.Bpm / 8);
        double offBeat = OnsetDetector.MatchRate(onsets, starts.Select(s => s + halfStep), tolerance);
        Assert.True(onBeat >= 0.95, $"{plan.Name}: only {onBeat:P1} of notes are on an onset");
        Assert.True(offBeat < 0.4, $"{plan.Name}: {offBeat:P1} of shifted notes also match; the detector is not selective");
    }
}
