using Voxa.Analysis.Fixtures;

namespace Voxa.Analysis.Tests;

public class NoteRulesTests
{
    public static TheoryData<string, Difficulty> Cases() => new()
    {
        { "pop kit 120", Difficulty.Easy },
        { "pop kit 120", Difficulty.Hard },
        { "breakbeat 174", Difficulty.Hard },
        { "slow bells 70", Difficulty.Normal },
        { "tempo step 92-122", Difficulty.Normal },
    };

    /// <summary>What the run needs of any chart: spacing, a first note after the lead, and notes on real sounds.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Notes_keep_the_game_rules(string name, Difficulty difficulty)
    {
        SynthPiece p = Rendered.Piece(name);
        AnalysisResult r = Rendered.Analysed(name, difficulty);
        var notes = r.Notes;

        Assert.NotEmpty(notes);
        for (int i = 1; i < notes.Count; i++)
        {
            Assert.True(notes[i].Sample - notes[i - 1].Sample >= 11025, $"notes {i - 1} and {i} are {(notes[i].Sample - notes[i - 1].Sample) / 44100.0:0.000} s apart");
        }
        // A note of speed s appears whole seconds of 10 / s ahead of its beat; the first must come after that and the starting tap.
        int lead = (int)(10f / r.NoteSpeed) * 44100;
        Assert.True(notes[0].Sample >= Math.Max(3 * 44100, lead), $"first note at {notes[0].Sample / 44100.0:0.00} s");
        Assert.True(notes[^1].Sample < p.Samples.Length);
        Assert.InRange(r.NoteSpeed, 4f, 7.5f);
        double onOnset = notes.Count(n => p.Onsets.Any(o => Math.Abs(o - n.Sample / 44100.0) <= 0.025)) / (double)notes.Count;
        Assert.True(onOnset >= 0.95, $"{onOnset:P0} of the notes on a real onset");
    }

    [Fact]
    public void Harder_difficulties_place_more_notes_and_ask_for_a_faster_speed()
    {
        AnalysisResult easy = Rendered.Analysed("pop kit 120", Difficulty.Easy);
        AnalysisResult normal = Rendered.Analysed("pop kit 120", Difficulty.Normal);
        AnalysisResult hard = Rendered.Analysed("pop kit 120", Difficulty.Hard);

        Assert.True(easy.Notes.Count < normal.Notes.Count && normal.Notes.Count < hard.Notes.Count,
            $"easy {easy.Notes.Count}, normal {normal.Notes.Count}, hard {hard.Notes.Count}");
        Assert.True(easy.NoteSpeed <= normal.NoteSpeed && normal.NoteSpeed <= hard.NoteSpeed);
    }

    /// <summary>The centre dip goes on accented downbeats: a minority, never twice in a row, on bar lines.</summary>
    [Theory]
    [InlineData("pop kit 120")]
    [InlineData("four-floor pluck 128")]
    public void Centre_notes_fall_on_downbeats(string name)
    {
        SynthPiece p = Rendered.Piece(name);
        AnalysisResult r = Rendered.Analysed(name);
        var notes = r.Notes;
        var centre = notes.Where(n => n.Payload == 1).ToList();

        Assert.NotEmpty(centre);
        Assert.InRange(centre.Count / (double)notes.Count, 0.03, 0.12);
        for (int i = 1; i < notes.Count; i++)
        {
            Assert.False(notes[i].Payload == 1 && notes[i - 1].Payload == 1, $"two centre notes in a row at {i}");
        }
        foreach (PlacedNote n in centre)
        {
            Assert.Contains(p.Downbeats, d => Math.Abs(d - n.Sample / 44100.0) <= 0.05);
        }
    }

    [Fact]
    public void Preview_and_palette_describe_the_song()
    {
        SynthPiece p = Rendered.Piece("pop kit 120");
        AnalysisResult r = Rendered.Analysed("pop kit 120");

        Assert.InRange(r.Preview.Length, 20, 30);
        Assert.True(r.Preview.Start >= 0 && r.Preview.Start + r.Preview.Length <= p.Seconds + 1e-6);
        Assert.True(r.Preview.FadeIn > 0 && r.Preview.FadeOut > 0 && r.Preview.FadeIn + r.Preview.FadeOut < r.Preview.Length);
        // The intro has no drums: the loudest 25 s start after it.
        Assert.True(r.Preview.Start >= 2, $"preview starts at {r.Preview.Start:0.0} s");
        Assert.Equal(4, r.Palette.Count);
        // A night sky behind bright lights.
        Assert.True(Brightness(r.Palette[0]) < 60 && Brightness(r.Palette[2]) > 150);
    }

    private static int Brightness(PaletteColour c) => Math.Max(c.R, Math.Max(c.G, c.B));
}
