namespace Voxa.Rules;

/// <summary>How a run stands: playing (or revived), won, or lost.</summary>
public enum RunResult : byte
{
    /// <summary>Not ended, or revived since it last ended.</summary>
    None = 0,
    Win = 1,
    Lose = 2,
}

/// <summary>The counts of a run at one moment: what a run record and a leaderboard keep.</summary>
public readonly record struct RunTally(
    int Score,
    int Combo,
    int MaxCombo,
    int Perfect,
    int Great,
    int Deaths,
    int Revives,
    RunResult Result)
{
    /// <summary>"win", "lose" or "none", as the run report writes it.</summary>
    public string ResultName => Result switch
    {
        RunResult.Win => "win",
        RunResult.Lose => "lose",
        _ => "none",
    };
}
