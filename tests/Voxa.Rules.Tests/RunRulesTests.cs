namespace Voxa.Rules.Tests;

public sealed class RunRulesTests
{
    private static readonly int[] Beats = { 3 * Fixture.Rate, 4 * Fixture.Rate, 5 * Fixture.Rate, 6 * Fixture.Rate, 7 * Fixture.Rate };

    public static TheoryData<int[], int, int, int, int, int> Sequences => new()
    {
        // Offsets of the presses, one per note in turn -> score, combo, max combo, perfect, great.
        { new[] { 6615 }, 200, 1, 1, 1, 0 },
        { new[] { 6615, 2615 }, 300, 0, 1, 1, 1 },
        // A Great between Perfects starts the combo again; the next Perfect makes it 1.
        { new[] { 6615, 6615, 0, 3500 }, 700, 1, 2, 3, 1 },
        { new[] { 6615, 3500, 6000, 5000, 4000 }, 1000, 5, 5, 5, 0 },
        { new[] { 3499, 0, 1 }, 300, 0, 0, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Presses_add_score_and_combo_by_their_band(int[] offsets, int score, int combo, int maxCombo, int perfect, int great)
    {
        var rules = Fixture.Rules(Beats.Length);
        for (int i = 0; i < offsets.Length; i++)
        {
            Assert.NotEqual(Judgement.Miss, rules.Press(Fixture.LateBy(Beats[i], offsets[i])));
            Assert.Equal(offsets[i], rules.LastOffset);
        }
        Assert.Equal(new RunTally(score, combo, maxCombo, perfect, great, 0, 0, RunResult.None), rules.Tally);
        Assert.Equal(offsets.Length, rules.Oldest);
        Assert.False(rules.IsOver);
    }

    [Fact]
    public void Early_and_late_presses_are_judged_alike()
    {
        var early = Fixture.Rules(1);
        var late = Fixture.Rules(1);
        Assert.Equal(Judgement.Great, early.Press(Beats[0] - 4000));
        Assert.Equal(Judgement.Great, late.Press(Beats[0] + 4000));
        Assert.Equal(early.Tally, late.Tally);
    }

    [Fact]
    public void A_missed_press_kills_the_run_and_leaves_the_note()
    {
        var rules = Fixture.Rules(2);
        rules.Press(Beats[0]);

        Assert.Equal(Judgement.Miss, rules.Press(Beats[1] - Fixture.Window - 1));

        Assert.Equal(new RunTally(200, 0, 1, 1, 0, 1, 0, RunResult.Lose), rules.Tally);
        Assert.Equal(1, rules.Oldest);
        Assert.True(rules.IsOver);
        // While the run is over nothing is judged.
        Assert.Equal(Judgement.None, rules.Press(Beats[1]));
        Assert.Equal(200, rules.Score);
        Assert.Equal(1, rules.Unjudged);
    }

    [Fact]
    public void A_press_with_no_note_in_flight_or_none_left_changes_nothing()
    {
        var rules = Fixture.Rules(1);
        // The note appears a lead ahead of its beat: exactly a lead early it is not there yet.
        Assert.Equal(Judgement.None, rules.Press(Beats[0] - Fixture.Lead));
        Assert.Equal(default, rules.Tally);
        // One sample later it is, and a press two seconds early is a death.
        Assert.Equal(Judgement.Miss, rules.Press(Beats[0] - Fixture.Lead + 1));

        var done = Fixture.Rules(1);
        done.Press(Beats[0]);
        Assert.Equal(Judgement.None, done.Press(Beats[0] + 10));
        Assert.Equal(200, done.Score);
        Assert.Equal(1, done.Presses.Length);
    }

    [Fact]
    public void A_note_a_window_behind_passes_one_sample_later_and_each_pass_is_a_death()
    {
        var rules = new RunRules(Fixture.Settings, new[] { new Note(Beats[0], 0), new Note(Beats[0] + 500, 1), new Note(Beats[2], 0) });
        rules.Press(Beats[0] - 3000);
        Assert.Equal(0, rules.Pass(Beats[0] + Fixture.Window));

        // Both remaining notes behind the window in one step: two deaths, in order, though the first ended the run.
        Assert.False(rules.PassNext(Beats[0] + 500 + Fixture.Window));
        Assert.Equal(1, rules.Pass(Beats[0] + 500 + Fixture.Window + 1));
        Assert.Equal(2, rules.Oldest);

        var both = new RunRules(Fixture.Settings, new[] { new Note(Beats[0], 0), new Note(Beats[0] + 500, 1), new Note(Beats[2], 0) });
        Assert.Equal(2, both.Pass(Beats[0] + 500 + Fixture.Window + 1));
        Assert.Equal(new RunTally(0, 0, 0, 0, 0, 2, 0, RunResult.Lose), both.Tally);
        Assert.Equal(Beats[0] + 500 + Fixture.Window + 1, both.Horizon);
        Assert.Equal(2, both.Oldest);
    }

    [Fact]
    public void A_revive_keeps_score_counts_and_the_missed_note_and_clears_only_the_result()
    {
        var rules = Fixture.Rules(3);
        rules.Press(Beats[0]);
        rules.Press(Beats[1] - 20_000);
        Assert.Equal(RunResult.Lose, rules.Result);

        rules.Revive();

        Assert.Equal(new RunTally(200, 0, 1, 1, 0, 1, 1, RunResult.None), rules.Tally);
        Assert.False(rules.IsOver);
        Assert.Equal(1, rules.Oldest);
        // The note the press missed is still there to hit; the combo starts from 0.
        Assert.Equal(Judgement.Perfect, rules.Press(Beats[1]));
        Assert.Equal(1, rules.Combo);
        Assert.Equal(1, rules.MaxCombo);
        Assert.Equal(400, rules.Score);
    }

    [Fact]
    public void The_song_s_end_wins_whatever_notes_are_left_and_ends_the_combo()
    {
        var rules = Fixture.Rules(3);
        rules.Press(Beats[0]);
        rules.Press(Beats[1]);

        rules.Finish();

        Assert.Equal(new RunTally(400, 0, 2, 2, 0, 0, 0, RunResult.Win), rules.Tally);
        Assert.Equal(Judgement.None, rules.Press(Beats[2]));
        // A loss after the win (any end repeats in full) counts a death and sets the result.
        rules.Lose();
        Assert.Equal((1, RunResult.Lose), (rules.Deaths, rules.Result));
    }

    [Fact]
    public void The_press_log_outgrows_its_first_room_without_losing_a_press()
    {
        var notes = Fixture.EverySecond(40);
        var rules = new RunRules(Fixture.Settings, notes, pressCapacity: 2);
        for (int i = 0; i < notes.Length; i++)
        {
            rules.Press(notes[i].Start + i);
        }
        Assert.Equal(40, rules.Presses.Length);
        Assert.Equal(notes[39].Start + 39, rules.Presses[39]);
        Assert.Equal(39, rules.FarthestFromBeat);
    }
}
