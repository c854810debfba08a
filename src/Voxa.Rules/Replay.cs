namespace Voxa.Rules;

/// <summary>
/// A recorded run: the song, the hash of the notes it was played on (<see cref="BeatMapHash"/>), the sample
/// position of every judged press, the marks (revives, the win, outside losses) and the furthest song position
/// the run's pass check saw. With the song's notes and settings, <see cref="ReplayRunner.Run"/> plays it again.
/// </summary>
public sealed record Replay(int SongId, string BeatMapHash, int[] Presses, RunMark[] Marks, int EndSample)
{
    public int ReviveCount
    {
        get
        {
            int n = 0;
            foreach (var m in Marks)
            {
                if (m.Kind == RunMarkKind.Revive)
                {
                    n++;
                }
            }
            return n;
        }
    }
}

/// <summary>Runs a replay through the same rules the game judges by.</summary>
public static class ReplayRunner
{
    /// <summary>
    /// Plays <paramref name="replay"/> over <paramref name="notes"/>: the presses in order, each mark after the
    /// presses it follows (with the notes that had passed by its song position passed first), and at last every
    /// note passed by the end position. The rules it leaves hold the score and the counts.
    /// </summary>
    public static RunRules Run(Replay replay, ReadOnlySpan<Note> notes, RunSettings settings)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var presses = replay.Presses ?? Array.Empty<int>();
        var marks = replay.Marks ?? Array.Empty<RunMark>();
        var rules = new RunRules(settings, notes, presses.Length + 4);
        int m = 0;
        for (int i = 0; i <= presses.Length; i++)
        {
            while (m < marks.Length && marks[m].AfterPresses <= i)
            {
                Apply(rules, marks[m]);
                m++;
            }
            if (i < presses.Length)
            {
                rules.Press(presses[i]);
            }
        }
        rules.Pass(replay.EndSample);
        return rules;
    }

    private static void Apply(RunRules rules, RunMark mark)
    {
        rules.Pass(mark.Sample);
        switch (mark.Kind)
        {
            case RunMarkKind.Revive:
                rules.Revive();
                break;
            case RunMarkKind.Win:
                rules.Finish();
                break;
            case RunMarkKind.Loss:
                rules.Lose();
                break;
        }
    }
}
