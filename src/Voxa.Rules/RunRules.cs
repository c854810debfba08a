namespace Voxa.Rules;

/// <summary>
/// The rules of one run over its notes. Presses are judged against the oldest pending note; a good press
/// consumes it, a missed press kills the run and leaves it. A note whose beat lies more than a window behind the
/// song's position has passed: it is consumed and kills the run. A win ends the run when the song has played
/// out, a revive lets an ended run go on with its score, counts and notes as they stand.
/// <para>
/// The run keeps its own log of the presses it judged and of its marks (revives, the win, outside losses), so
/// <see cref="ToReplay"/> can hand the whole run to <see cref="ReplayRunner"/>. Nothing here allocates per press
/// once the press log has room for the song (it starts with room for every note and a few more).
/// </para>
/// </summary>
public sealed class RunRules
{
    private readonly Note[] notes;
    private RunMark[] marks = new RunMark[8];
    private int markCount;
    private int[] presses;
    private int pressCount;
    private string? hash;

    public RunRules(RunSettings settings, ReadOnlySpan<Note> notes)
        : this(settings, notes, notes.Length + 16)
    {
    }

    public RunRules(RunSettings settings, ReadOnlySpan<Note> notes, int pressCapacity)
    {
        Settings = settings;
        this.notes = notes.ToArray();
        presses = new int[Math.Max(pressCapacity, 4)];
    }

    /// <summary>A run over no notes, for a scene whose song has not been read yet.</summary>
    public static RunRules Empty { get; } = new(default, ReadOnlySpan<Note>.Empty);

    public RunSettings Settings { get; }

    public ReadOnlySpan<Note> Notes => notes;

    /// <summary>Index of the oldest note neither hit nor passed (the note count once all are).</summary>
    public int Oldest { get; private set; }

    public int Score { get; private set; }

    /// <summary>Consecutive Perfects; 0 after a Great, a death or the end of the run.</summary>
    public int Combo { get; private set; }

    public int MaxCombo { get; private set; }

    public int Perfect { get; private set; }

    public int Great { get; private set; }

    /// <summary>Every end of the run as lost: missed presses, passed notes and outside losses.</summary>
    public int Deaths { get; private set; }

    public int Revives { get; private set; }

    public RunResult Result { get; private set; }

    /// <summary>True from an end of the run until a revive; presses are not judged meanwhile.</summary>
    public bool IsOver { get; private set; }

    /// <summary>The latest song position the pass check has seen.</summary>
    public int Horizon { get; private set; }

    /// <summary>The offset of the latest judged press (window − distance from its beat).</summary>
    public int LastOffset { get; private set; }

    /// <summary>Presses that had no note to judge (<see cref="Judgement.None"/>); the game never makes one.</summary>
    public int Unjudged { get; private set; }

    /// <summary>The farthest, in samples, that any judged press lay from its note's beat (-1 before the first).</summary>
    public long FarthestFromBeat { get; private set; } = -1;

    /// <summary>The sample positions of the judged presses, in order.</summary>
    public ReadOnlySpan<int> Presses => presses.AsSpan(0, pressCount);

    public ReadOnlySpan<RunMark> Marks => marks.AsSpan(0, markCount);

    public RunTally Tally => new(Score, Combo, MaxCombo, Perfect, Great, Deaths, Revives, Result);

    /// <summary>The hash of the notes at the settings' sample rate (see <see cref="BeatMapHash"/>).</summary>
    public string BeatMapHash => hash ??= Rules.BeatMapHash.Of(notes, Settings.SampleRate);

    /// <summary>
    /// Judges a press made at <paramref name="sample"/> against the oldest pending note. The song's position
    /// is not advanced: notes left behind are passed by <see cref="PassNext"/> or <see cref="Pass"/>.
    /// </summary>
    public Judgement Press(int sample)
    {
        if (IsOver || Oldest >= notes.Length)
        {
            Unjudged++;
            return Judgement.None;
        }
        int beat = notes[Oldest].Start;
        if ((long)beat >= (long)sample + Settings.LeadSamples)
        {
            // The note has not appeared yet.
            Unjudged++;
            return Judgement.None;
        }
        int offset = Judge.Offset(beat, sample, Settings.WindowSamples);
        var level = Judge.Level(offset);
        LastOffset = offset;
        LogPress(sample, beat);
        switch (level)
        {
            case Judgement.Perfect:
                Combo++;
                Perfect++;
                break;
            case Judgement.Great:
                Combo = 0;
                Great++;
                break;
            default:
                Die();
                return level;
        }
        Score += Judge.Points(level);
        MaxCombo = Math.Max(MaxCombo, Combo);
        Oldest++;
        return level;
    }

    /// <summary>
    /// The pass check at song position <paramref name="now"/>: if the oldest note lies more than a window behind
    /// it, that note passes (a death) and the answer is true. Passes go on while the run is over, so two notes
    /// left behind in one step are two deaths.
    /// </summary>
    public bool PassNext(int now)
    {
        if (now > Horizon)
        {
            Horizon = now;
        }
        if (Oldest < notes.Length && Judge.IsPassed(notes[Oldest].Start, now, Settings.WindowSamples))
        {
            Oldest++;
            Die();
            return true;
        }
        return false;
    }

    /// <summary>Every pass at <paramref name="now"/>; the number of notes that passed.</summary>
    public int Pass(int now)
    {
        int n = 0;
        while (PassNext(now))
        {
            n++;
        }
        return n;
    }

    /// <summary>The song has played out: the run is won, whatever notes are left.</summary>
    public void Finish()
    {
        Mark(RunMarkKind.Win);
        Combo = 0;
        Result = RunResult.Win;
        IsOver = true;
    }

    /// <summary>The run ends as lost for a reason other than a note.</summary>
    public void Lose()
    {
        Mark(RunMarkKind.Loss);
        Die();
    }

    /// <summary>
    /// The run goes on: it is no longer over and has no result. Score, counts and the combo (0 since the end)
    /// stay, and so does the oldest note: a note a press missed can still be hit.
    /// </summary>
    public void Revive()
    {
        Mark(RunMarkKind.Revive);
        Revives++;
        Result = RunResult.None;
        IsOver = false;
    }

    /// <summary>The run so far as a replay of the song <paramref name="songId"/>.</summary>
    public Replay ToReplay(int songId) => Copy().ToReplay(songId);

    /// <summary>
    /// The run as it stands now, taken without allocating, for another thread to turn into a replay while the
    /// run goes on: the logs only ever grow at their ends (a bigger log is a new array), so what the copy holds
    /// never changes under it.
    /// </summary>
    public RunCopy Copy() => new(BeatMapHash, presses, pressCount, marks, markCount, Horizon, Tally);

    private void Die()
    {
        Combo = 0;
        Deaths++;
        Result = RunResult.Lose;
        IsOver = true;
    }

    private void Mark(RunMarkKind kind)
    {
        if (markCount == marks.Length)
        {
            Array.Resize(ref marks, marks.Length * 2);
        }
        marks[markCount++] = new RunMark(kind, pressCount, Horizon);
    }

    private void LogPress(int sample, int beat)
    {
        if (pressCount == presses.Length)
        {
            Array.Resize(ref presses, presses.Length * 2);
        }
        presses[pressCount++] = sample;
        long distance = Math.Abs((long)sample - beat);
        if (distance > FarthestFromBeat)
        {
            FarthestFromBeat = distance;
        }
    }
}
