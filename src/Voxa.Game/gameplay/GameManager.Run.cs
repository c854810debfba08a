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
    }
}
