namespace Voxa.Rules;

/// <summary>What happened to a run at a mark.</summary>
public enum RunMarkKind : byte
{
    /// <summary>The run was revived: it goes on from where it ended.</summary>
    Revive = 1,

    /// <summary>The song played out: the run is won.</summary>
    Win = 2,

    /// <summary>The run was ended as lost by something other than a note (a press or a passed note is not marked).</summary>
    Loss = 3,
}

/// <summary>
/// A turn of a run that presses and beats alone do not tell: a revive, the win at the song's end, or a loss from
/// outside the notes. It came after <paramref name="AfterPresses"/> presses of the replay, when the pass check had
/// seen the song up to <paramref name="Sample"/>: every note a window or more behind that had passed by then.
/// </summary>
public readonly record struct RunMark(RunMarkKind Kind, int AfterPresses, int Sample);
