using System.Globalization;

namespace Voxa.Rules;

/// <summary>What a replay check found: the counts the replay gives, and why it was refused (null when accepted).</summary>
public sealed record ReplayVerdict(RunTally Tally, string? Refusal)
{
    public bool Accepted => Refusal == null;
}

/// <summary>
/// Checks a submitted replay before its score is believed: it must be made on the same notes, be in order, hold
/// only presses the game would have judged, look like a person's (no two presses closer than
/// <see cref="MinPressGapMs"/>, not every press within <see cref="BotToleranceMs"/> of its beat), and replay to
/// the claimed score.
/// </summary>
public static class ReplayCheck
{
    /// <summary>No person presses twice within this many milliseconds.</summary>
    public const int MinPressGapMs = 30;

    /// <summary>No person lands every press this close to its beat.</summary>
    public const double BotToleranceMs = 0.1;

    public static ReplayVerdict Verify(Replay? replay, ReadOnlySpan<Note> notes, RunSettings settings, int? claimedScore = null)
    {
        var empty = default(RunTally);
        if (replay?.Presses == null || replay.Marks == null || replay.BeatMapHash == null)
        {
            return new ReplayVerdict(empty, "the replay is incomplete");
        }
        if (settings.SampleRate <= 0)
        {
            return new ReplayVerdict(empty, "the song has no sample rate");
        }
        if (!string.Equals(replay.BeatMapHash, BeatMapHash.Of(notes, settings.SampleRate), StringComparison.Ordinal))
        {
            return new ReplayVerdict(empty, "the replay was made on other notes than this song's");
        }
        if (Structure(replay) is { } broken)
        {
            return new ReplayVerdict(empty, broken);
        }
        if (TooClose(replay.Presses, settings.SampleRate) is { } close)
        {
            return new ReplayVerdict(empty, close);
        }
        var rules = ReplayRunner.Run(replay, notes, settings);
        var tally = rules.Tally;
        if (rules.Unjudged > 0)
        {
            return new ReplayVerdict(tally, $"{rules.Unjudged} press(es) came with no note to judge or while the run was over");
        }
        // Every press within 0.1 ms: farthest * 1000 / rate <= 0.1, in whole numbers.
        if (rules.Presses.Length > 0 && rules.FarthestFromBeat * 10_000 <= settings.SampleRate)
        {
            return new ReplayVerdict(tally, $"every press lies within {Ms(BotToleranceMs)} ms of its beat");
        }
        if (claimedScore is { } claimed && claimed != tally.Score)
        {
            return new ReplayVerdict(tally, $"the replay scores {tally.Score}, not the claimed {claimed}");
        }
        return new ReplayVerdict(tally, null);
    }

    private static string? Structure(Replay replay)
    {
        var presses = replay.Presses;
        for (int i = 1; i < presses.Length; i++)
        {
            if (presses[i] < presses[i - 1])
            {
                return $"press {i} comes before the press ahead of it";
            }
        }
        int after = 0;
        int sample = int.MinValue;
        foreach (var m in replay.Marks)
        {
            if (m.Kind is not (RunMarkKind.Revive or RunMarkKind.Win or RunMarkKind.Loss))
            {
                return $"a mark of unknown kind {(int)m.Kind}";
            }
            if (m.AfterPresses < after || m.AfterPresses > presses.Length || m.Sample < sample)
            {
                return "the marks are out of order";
            }
            after = m.AfterPresses;
            sample = m.Sample;
        }
        if (replay.EndSample < sample)
        {
            return "the run ends before its last mark";
        }
        return null;
    }

    private static string? TooClose(int[] presses, int rate)
    {
        for (int i = 1; i < presses.Length; i++)
        {
            long gap = (long)presses[i] - presses[i - 1];
            if (gap * 1000 < (long)MinPressGapMs * rate)
            {
                return $"presses {i - 1} and {i} are {Ms(gap * 1000.0 / rate)} ms apart, closer than anyone presses ({MinPressGapMs} ms)";
            }
        }
        return null;
    }

    private static string Ms(double ms) => ms.ToString("0.###", CultureInfo.InvariantCulture);
}
