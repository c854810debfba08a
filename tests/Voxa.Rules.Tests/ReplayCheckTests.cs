/*
 * Checks that ReplayCheck.Verify accepts replays a person could have made and refuses the rest
 * with a telling reason. Helpers play a RunRules over the notes and take its ToReplay record, so a
 * replay starts out consistent; a refusal case then spoils one thing in a copy, or plays the run
 * in a way the check must reject. Verify plays the presses again and returns a verdict with a
 * refusal text, null on acceptance, and a tally. The Notes array is shared by the tests, so cases
 * that need other notes build their own array.
 */
namespace Voxa.Rules.Tests;

public sealed class ReplayCheckTests
{
    private static readonly Note[] Notes = Fixture.EverySecond(6);

    /// <summary>A person's run: every note hit a little off its beat, one late enough for a Great.</summary>
    private static Replay Human()
    {
        // With a window of 6615 the fourth press has offset 6615 - 4100 = 2515, below the Perfect
        // band's 3500, so it is a Great and restarts the combo. The other five are Perfect: 5 *
        // 200 + 100 = 1100, with a longest combo of 3.
        var rules = new RunRules(Fixture.Settings, Notes);
        int[] off = { 120, -340, 55, 4100, -900, 10 };
        for (int i = 0; i < Notes.Length; i++)
        {
            rules.Press(Notes[i].Start + off[i]);
        }
        // All six notes are judged by now, so this pass costs no death; it only moves the run past
        // the last beat before the win.
        rules.Pass(Notes[^1].Start + 20_000);
        rules.Finish();
        return rules.ToReplay(3);
    }

    [Fact]
    public void A_person_s_run_is_accepted_with_its_score()
    {
        var verdict = ReplayCheck.Verify(Human(), Notes, Fixture.Settings, claimedScore: 1100);
        Assert.Null(verdict.Refusal);
        Assert.True(verdict.Accepted);
        Assert.Equal(new RunTally(1100, 0, 3, 5, 1, 0, 0, RunResult.Win), verdict.Tally);
    }

    /// <summary>
    /// The first string picks the case in the test's switch, the second is a piece of the expected
    /// refusal text; a name missing from the switch throws.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "other notes", "other notes" },
        { "out of order", "comes before" },
        { "29 ms apart", "closer than anyone presses (30 ms)" },
        { "all on the beat", "within 0.1 ms of its beat" },
        { "press after the end", "no note to judge" },
        { "press while dead", "while the run was over" },
        { "claimed too much", "scores 1100, not the claimed 1300" },
        { "mark beyond the presses", "marks are out of order" },
        { "mark of no kind", "unknown kind 9" },
        { "end before the last mark", "ends before its last mark" },
        { "no presses array", "incomplete" },
        { "wild samples", "no note to judge" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_replay_no_person_or_game_could_make_is_refused_with_its_reason(string name, string reason)
    {
        var notes = Notes;
        var human = Human();
        int? claimed = null;
        // The with expressions copy the record, so human stays as it was played. Mark 7 lies
        // beyond its six presses, and 1279 samples are 29 ms at 44.1 kHz.
        Replay replay = name switch
        {
            "other notes" => human,
            "out of order" => human with { Presses = Swap(human.Presses, 2, 3) },
            "29 ms apart" => Close(1279, out notes),
            "all on the beat" => OnTheBeat(4),
            "press after the end" => human with { Presses = human.Presses.Append(Notes[^1].Start + 10 * Fixture.Rate).ToArray() },
            "press while dead" => Dead(),
            "claimed too much" => human,
            "mark beyond the presses" => human with { Marks = new[] { new RunMark(RunMarkKind.Win, 7, 0) } },
            "mark of no kind" => human with { Marks = new[] { new RunMark((RunMarkKind)9, 1, 0) } },
            "end before the last mark" => human with { EndSample = human.Marks[^1].Sample - 1 },
            "no presses array" => human with { Presses = null! },
            "wild samples" => human with { Presses = new[] { int.MinValue, int.MaxValue }, Marks = Array.Empty<RunMark>() },
            _ => throw new ArgumentException(name),
        };
        // Flipping the payloads leaves the starts alone, so the presses would still score 1100;
        // what differs is the beat map hash, which covers payloads.
        if (name == "other notes")
        {
            notes = Notes.Select(n => n with { Payload = 1 - n.Payload }).ToArray();
        }
        if (name == "claimed too much")
        {
            // One Perfect more than the 1100 the presses earn. In the other cases the claim stays
            // null.
            claimed = 1300;
        }

        var verdict = ReplayCheck.Verify(replay, notes, Fixture.Settings, claimed);

        Assert.False(verdict.Accepted);
        Assert.Contains(reason, verdict.Refusal);
    }

    /// <summary>
    /// 30 ms at 44.1 kHz is exactly 1323 samples, and the limit itself is allowed.
    /// </summary>
    [Theory]
    [InlineData(1323, true)]
    [InlineData(1322, false)]
    public void Presses_30_ms_apart_are_a_person_s_and_closer_ones_are_not(int gap, bool accepted)
    {
        var replay = Close(gap, out var notes);
        Assert.Equal(accepted, ReplayCheck.Verify(replay, notes, Fixture.Settings).Accepted);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Only_a_run_with_every_press_within_a_tenth_of_a_millisecond_is_a_bot_s(int farthest, bool accepted)
    {
        // 0.1 ms at 44.1 kHz is 4.41 samples: one press 5 samples off is enough for a person.
        Assert.Equal(accepted, ReplayCheck.Verify(OnTheBeat(farthest), Notes, Fixture.Settings).Accepted);
    }

    /// <summary>
    /// With no presses, "every press is on its beat" holds trivially, so the bot rule must not fire
    /// on an empty list.
    /// </summary>
    [Fact]
    public void A_replay_of_no_presses_is_not_taken_for_a_bot_s()
    {
        var rules = new RunRules(Fixture.Settings, Notes);
        // One sample beyond the window is the earliest point at which the first note passes,
        // giving exactly one death.
        rules.Pass(Notes[0].Start + Fixture.Window + 1);
        var verdict = ReplayCheck.Verify(rules.ToReplay(0), Notes, Fixture.Settings, claimedScore: 0);
        Assert.True(verdict.Accepted);
        Assert.Equal((1, RunResult.Lose), (verdict.Tally.Deaths, verdict.Tally.Result));
    }

    /// <summary>Two notes and two Perfect presses <paramref name="gap"/> samples apart.</summary>
    private static Replay Close(int gap, out Note[] notes)
    {
        notes = new[] { new Note(Fixture.Rate * 3, 0), new Note(Fixture.Rate * 3 + gap, 1) };
        var rules = new RunRules(Fixture.Settings, notes);
        // Both presses are 20 samples late: the gap between them stays exact, and 20 is well over
        // the 4.41 samples of the bot rule, so only the gap decides.
        rules.Press(notes[0].Start + 20);
        rules.Press(notes[1].Start + 20);
        return rules.ToReplay(0);
    }

    /// <summary>Every note pressed on its beat but the last, pressed <paramref name="farthest"/> samples late.</summary>
    private static Replay OnTheBeat(int farthest)
    {
        var rules = new RunRules(Fixture.Settings, Notes);
        for (int i = 0; i < Notes.Length; i++)
        {
            rules.Press(Notes[i].Start + (i == Notes.Length - 1 ? farthest : 0));
        }
        return rules.ToReplay(0);
    }

    /// <summary>A press after a death with no revive between.</summary>
    private static Replay Dead()
    {
        var rules = new RunRules(Fixture.Settings, Notes);
        // The offset is 6615 - 20000 = -13385, a Miss that ends the run; the note is already in
        // flight, as the lead is 88200 samples.
        rules.Press(Notes[0].Start - 20_000);
        var replay = rules.ToReplay(0);
        // The rules judge nothing once a run is over, so the extra press is added to the record
        // itself.
        return replay with { Presses = replay.Presses.Append(Notes[0].Start + 5).ToArray() };
    }

    private static int[] Swap(int[] a, int i, int j)
    {
        // Cloned so that the replay the array came from keeps its order.
        var b = (int[])a.Clone();
        (b[i], b[j]) = (b[j], b[i]);
        return b;
    }
}
