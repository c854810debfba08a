using Voxa.Engine.Input;
using Voxa.Rules;

namespace Voxa.Tests.Gameplay;

/// <summary>
/// A press is judged at the song position of the instant it was made, not at the next frame's: presses scripted
/// between frames land exactly where they were made, with the playing song moving 735 samples a frame.
/// </summary>
public sealed class PressInstantTests
{
    private const int R = GameStage.Rate;

    // 180.4 frames into the song: well inside a frame, so the frame after a press on it is 434 samples later.
    private const int Beat = 180 * 735 + 300;

    [Theory]
    [InlineData(0, Judgement.Perfect)]
    [InlineData(1764, Judgement.Perfect)]   // 40 ms late
    [InlineData(-4410, Judgement.Great)]    // 100 ms early
    [InlineData(6570, Judgement.Great)]     // 149 ms late: in the window, though the frame after it is not (7050 late)
    [InlineData(6700, Judgement.Miss)]      // 151.9 ms late: passed before it was pressed
    public void A_press_between_frames_is_judged_where_it_was_made(int late, Judgement expected)
    {
        using var stage = new GameStage(new (int, int?)[] { (Beat, 0), (Beat + 2 * R, 0) });
        stage.StartPlaying();
        stage.Host.TapAt(stage.InstantOf(Beat + late));

        Assert.True(stage.Host.RunUntil(() => stage.Game.Rules.Presses.Length > 0 || stage.Game.isGameOver, 6));
        var rules = stage.Game.Rules;
        if (expected == Judgement.Miss)
        {
            // The note passed at Beat + window + 1, before the press: a death by a passed note, no press judged.
            Assert.Equal((0, 1), (rules.Presses.Length, rules.Deaths));
            return;
        }
        Assert.Equal(Beat + late, rules.Presses[0]);
        Assert.True(stage.Now > Beat + late, "the frame that judged the press lies after it");
        Assert.Equal(expected == Judgement.Perfect ? 1 : 0, rules.Perfect);
        Assert.Equal(expected == Judgement.Great ? 1 : 0, rules.Great);
        Assert.False(stage.Game.isGameOver);
        Assert.Equal(late * 1000f / R, stage.Game.Record.TapErrorsMs[0], 3);
    }

    [Fact]
    public void Two_presses_in_one_frame_are_one_tap_at_the_first()
    {
        // Frame positions are multiples of 735: 132300 and 133035 enclose both presses.
        const int beat = 180 * 735 + 600;
        using var stage = new GameStage(new (int, int?)[] { (beat, 0), (beat + 400, 0), (beat + 2 * R, 0) });
        stage.StartPlaying();
        stage.Host.KeyTapAt(KeyCode.Space, stage.InstantOf(beat - 441));
        stage.Host.TapAt(stage.InstantOf(beat + 132));

        Assert.True(stage.Host.RunUntil(() => stage.Now > beat + 200, 6));
        var rules = stage.Game.Rules;
        Assert.Equal(new[] { beat - 441 }, rules.Presses.ToArray());
        Assert.Equal(-10f, stage.Game.Record.TapErrorsMs[0], 3);
        // The second press made no tap of its own: the note 400 samples later still waits.
        Assert.Equal(1, rules.Oldest);
        Assert.False(stage.Game.isGameOver);
    }

    [Fact]
    public void A_press_the_host_could_not_time_is_judged_at_its_frame()
    {
        using var stage = new GameStage(new (int, int?)[] { (Beat, 0) });
        stage.StartPlaying();
        stage.RunUntilJustBefore(Beat);
        stage.TapFrame();
        Assert.Equal(stage.Now, stage.Game.Rules.Presses[0]);
    }

    [Fact]
    public void The_bot_presses_on_each_beat_exactly_and_one_a_frame_when_beats_crowd()
    {
        // Two beats 100 samples apart share a frame: the second is pressed at the next frame's start instead.
        var notes = new (int, int?)[] { (Beat, 0), (Beat + R / 2 + 17, 1), (Beat + R, 0), (Beat + R + 100, 0) };
        using var stage = new GameStage(notes, autoplay: true);
        Assert.True(stage.Host.RunUntil(() => stage.Game.Rules.Oldest == notes.Length, 8));
        var errors = stage.Game.Record.TapErrorsMs;
        Assert.Equal(new[] { 0f, 0f, 0f }, errors.Take(3));
        int lateBy = stage.Game.Rules.Presses[3] - (Beat + R + 100);
        Assert.InRange(lateBy, 1, 735);
        Assert.Equal(0, stage.Game.Rules.Deaths);
    }

    [Fact]
    public void The_audio_offset_moves_judgement_passes_and_the_notes_heights_alike()
    {
        const int offsetMs = 50;
        const int offset = R * offsetMs / 1000;
        using var stage = new GameStage(new (int, int?)[] { (Beat, 0), (Beat + R, 0) }, offsetMs: offsetMs);
        Assert.Equal(offset, stage.Game.AudioOffsetSamples);
        stage.StartPlaying();
        // Heard 50 ms after the device reports it: a press 50 ms after the beat's report is right on the beat.
        stage.Host.TapAt(stage.Game.musicPlayer!.InstantOf(Beat + offset));
        Assert.True(stage.Host.RunUntil(() => stage.Game.Rules.Presses.Length > 0, 6));
        Assert.Equal(Beat, stage.Game.Rules.Presses[0]);
        Assert.Equal(0f, stage.Game.Record.TapErrorsMs[0], 3);

        var note = stage.Player.trackedNotes.Peek();
        int raw = stage.Game.playingKoreo!.LatestSampleTime;
        Assert.Equal(raw - offset, stage.Now);
        float expected = -((float)(raw - offset - (Beat + R)) / R) * stage.Game.noteSpeed;
        Assert.Equal(expected, note.IdealHeight(), 4);
        // The next note passes one window after its beat as the player hears it, not as the device reports it.
        Assert.True(stage.Host.RunUntil(() => stage.Game.isGameOver, 6));
        int passedAt = stage.Game.playingKoreo.LatestSampleTime;
        Assert.InRange(passedAt - (Beat + R) - offset, stage.Window + 1, stage.Window + 735);
    }
}

public sealed class TapKeyTests
{
    [Fact]
    public void The_bound_keys_and_the_pads_face_buttons_tap_and_no_others()
    {
        using var stage = new GameStage(new (int, int?)[] { (3 * GameStage.Rate, 0) }, settings: s =>
        {
            s.SetTapKey(0, KeyCode.J);
            s.SetTapKey(1, KeyCode.None);
            s.SetTapKey(2, KeyCode.None);
            s.SetTapKey(3, KeyCode.None);
        });
        stage.Host.KeyTapAt(KeyCode.Space, stage.Host.SimTime);
        stage.Idle(2);
        Assert.False(stage.Game.isGameStart);
        stage.Host.KeyTapAt(KeyCode.J, stage.Host.SimTime);
        stage.Idle(2);
        Assert.True(stage.Game.isGameStart);
        stage.Host.RunSeconds(2.9);
        stage.Host.PadTapAt(PadButtons.Y, stage.Host.SimTime + 0.001);
        stage.Idle(2);
        Assert.Single(stage.Game.Rules.Presses.ToArray());
    }
}
