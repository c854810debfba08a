namespace Voxa.Rules;

/// <summary>
/// A run as it stood at one moment (<see cref="RunRules.Copy"/>): its counts and the first entries of its press
/// and mark logs, by reference. Taking one allocates nothing; <see cref="ToReplay"/> makes the replay, on any
/// thread, later.
/// </summary>
public readonly struct RunCopy
{
    private readonly int[] presses;
    private readonly int pressCount;
    private readonly RunMark[] marks;
    private readonly int markCount;

    internal RunCopy(string beatMapHash, int[] presses, int pressCount, RunMark[] marks, int markCount, int horizon, RunTally tally)
    {
        BeatMapHash = beatMapHash;
        this.presses = presses;
        this.pressCount = pressCount;
        this.marks = marks;
        this.markCount = markCount;
        Horizon = horizon;
        Tally = tally;
    }

    public string BeatMapHash { get; }

    public int Horizon { get; }

    public RunTally Tally { get; }

    /// <summary>False for the default value, which holds no run.</summary>
    public bool HasRun => presses != null;

    public Replay ToReplay(int songId) =>
        new(songId, BeatMapHash, presses.AsSpan(0, pressCount).ToArray(), marks.AsSpan(0, markCount).ToArray(), Horizon);
}
