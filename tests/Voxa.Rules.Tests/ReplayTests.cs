namespace Voxa.Rules.Tests;

public sealed class ReplayTests
{
    /// <summary>
    /// A run with everything a replay must carry: Perfects and Greats, a missed press and a revive, a note left
    /// behind (two deaths in one step) and a revive, an outside loss and a revive, then the win.
    /// </summary>
    private static RunRules PlayedRun(out Note[] notes)
    {
        notes = Fixture.EverySecond(8);
        notes[4] = new Note(notes[3].Start + 300, 0);
        var rules = new RunRules(Fixture.Settings, notes);
        rules.Press(notes[0].Start + 10);
        rules.Press(notes[1].Start - 4000);
        rules.Press(notes[2].Start - 30_000);
        rules.Pass(notes[2].Start - 30_000);
        rules.Revive();
        rules.Press(notes[2].Start + 100);
        // Notes 3 and 4 both go by.
        rules.Pass(notes[4].Start + Fixture.Window + 1);
        rules.Revive();
        rules.Press(notes[5].Start);
        rules.Lose();
        rules.Revive();
        rules.Pass(notes[6].Start);
        rules.Press(notes[6].Start + 700);
        rules.Pass(notes[7].Start - 100);
        rules.Finish();
        return rules;
    }

    [Fact]
    public void A_replay_plays_back_to_the_same_score_counts_and_replay()
    {
        var played = PlayedRun(out var notes);
        Assert.Equal(new RunTally(900, 0, 1, 4, 1, 4, 3, RunResult.Win), played.Tally);
        var replay = played.ToReplay(songId: 7);

        var again = ReplayRunner.Run(replay, notes, Fixture.Settings);

        Assert.Equal(played.Tally, again.Tally);
        Assert.Equal(played.Oldest, again.Oldest);
        var copy = again.ToReplay(7);
        Assert.Equal(replay.Presses, copy.Presses);
        Assert.Equal(replay.Marks, copy.Marks);
        Assert.Equal((replay.EndSample, replay.BeatMapHash), (copy.EndSample, copy.BeatMapHash));
        Assert.Equal(3, replay.ReviveCount);
        Assert.Equal(
            new[] { RunMarkKind.Revive, RunMarkKind.Revive, RunMarkKind.Loss, RunMarkKind.Revive, RunMarkKind.Win },
            replay.Marks.Select(m => m.Kind));
    }

    [Fact]
    public void A_mark_replays_the_passes_it_came_after_and_not_later_ones()
    {
        // The run is won while note 1 is still inside its window; it goes by only after the win: the result
        // then turns to a loss, and the replay must keep that order.
        var notes = Fixture.EverySecond(2);
        var rules = new RunRules(Fixture.Settings, notes);
        rules.Press(notes[0].Start);
        rules.Pass(notes[1].Start);
        rules.Finish();
        rules.Pass(notes[1].Start + Fixture.Window + 1);
        Assert.Equal((RunResult.Lose, 1), (rules.Result, rules.Deaths));

        var again = ReplayRunner.Run(rules.ToReplay(0), notes, Fixture.Settings);

        Assert.Equal(rules.Tally, again.Tally);
    }

    [Fact]
    public void Replaying_on_other_notes_gives_another_score()
    {
        var played = PlayedRun(out var notes);
        var shifted = notes.Select(n => n with { Start = n.Start + 4000 }).ToArray();
        Assert.NotEqual(played.Score, ReplayRunner.Run(played.ToReplay(0), shifted, Fixture.Settings).Score);
        Assert.NotEqual(played.BeatMapHash, BeatMapHash.Of(shifted, Fixture.Rate));
    }

    [Fact]
    public void The_beat_map_hash_covers_starts_payloads_and_the_rate()
    {
        var notes = Fixture.EverySecond(3);
        string hash = BeatMapHash.Of(notes, Fixture.Rate);
        Assert.Matches("^[0-9a-f]{64}$", hash);
        Assert.Equal(hash, BeatMapHash.Of(Fixture.EverySecond(3), Fixture.Rate));
        var payload = (Note[])notes.Clone();
        payload[1] = payload[1] with { Payload = 1 };
        Assert.NotEqual(hash, BeatMapHash.Of(payload, Fixture.Rate));
        Assert.NotEqual(hash, BeatMapHash.Of(notes, 48000));
        Assert.NotEqual(hash, BeatMapHash.Of(notes.AsSpan(0, 2), Fixture.Rate));
    }
}
