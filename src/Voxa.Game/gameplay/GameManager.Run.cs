using System.Globalization;
using Voxa.Engine.Timeline;
using Voxa.Rules;

/// <summary>The run's rules and its replay: what the judgement, the score and the result come from.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// The rules the run is judged by, over the song's notes once the figure has read them (a run over no notes
    /// before that). <see cref="score"/> and <see cref="comboNum"/> mirror them where they change.
    /// </summary>
    public RunRules Rules { get; private set; } = RunRules.Empty;

    /// <summary>The run so far, as a replay: its judged presses, revives and win, for the same rules to play again.</summary>
    public Replay Replay => Rules.ToReplay(Record.Song);

    /// <summary>The file this run's replay is kept in, named when the run first ends (null until then); reading it
    /// waits for the write in flight.</summary>
    public string? ReplayFileName => replayKeeper?.FileName;

    /// <summary>The board the run counts on: a shipped song's catalogue ID.</summary>
    public string Board => board ??= Record.Song.ToString(CultureInfo.InvariantCulture);

    private string? board;

    // Set up with the rules when this run's replay is kept; the end of the run only hands the run over.
    private ReplayKeeper? replayKeeper;

    /// <summary>
    /// Keeps the run's replay in the data folder, each time the run ends (a revived run's file is rewritten). A run
    /// played back from a replay is not kept again; a game without a data folder keeps none.
    /// </summary>
    private void KeepReplay() => replayKeeper?.Keep(Rules.Copy(), DateTimeOffset.UtcNow);

    /// <summary>Returns once the replay file holds the run's latest end.</summary>
    internal void FlushReplay() => replayKeeper?.Flush();

    private RunTexts? runTexts;

    /// <summary>A score's text, from tables made for the run's notes when its rules start.</summary>
    internal string ScoreText(int score) => (runTexts ??= new RunTexts(Rules.Notes.Length)).Score(score);

    /// <summary>Starts the rules over the note track's events, with the figure's spawn lead.</summary>
    internal void BeginRules(List<BeatEvent> events, int leadSamples)
    {
        var notes = new Note[events.Count];
        for (int i = 0; i < notes.Length; i++)
        {
            notes[i] = new Note(events[i].StartSample, events[i].GetIntValue());
        }
        Rules = new RunRules(new RunSettings(SampleRate, hitWindowsRangeInSamples, leadSamples), notes);
        Record.Rules = Rules;
        // What the end of the run needs is made now: the notes' hash, the board's name and the replay's writer.
        _ = Rules.BeatMapHash;
        runTexts = new RunTexts(notes.Length);
        var options = GameSession.Of(Engine).Options;
        if (options.DataDir.Length > 0 && options.ReplayFile == null && notes.Length > 0)
        {
            replayKeeper ??= new ReplayKeeper(options.DataDir, Record.Song, Board, SampleRate, Engine);
        }
    }
}
