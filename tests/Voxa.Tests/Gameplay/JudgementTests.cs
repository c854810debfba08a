/*
 * Checks what a judged tap does to score, combo, tracked notes, events and the figure in a running
 * Game scene. Each test builds a GameStage with its own notes and most start it with StartAndHold,
 * whose first tap is not judged and which then pauses the music. HoldAt and StepAt pin the song
 * position, so a tap falls on an exact sample. Results are read from the game and player, and from
 * EventCenter listeners added before the tap and removed at the end.
 */
using Voxa.Engine.Platform;

namespace Voxa.Tests.Gameplay;

public sealed class JudgementTests
{
    // The band edges themselves are tested with the rules (tests/Voxa.Rules.Tests); here, what a tap does in the scene.
    private const int Beat = 3 * GameStage.Rate;

    /// <summary>
    /// The note's hitOffset is the window less the distance from the beat. With a window of 6615
    /// samples, -6000 means a tap 12615 samples early and -5999 one sample nearer; both kill, but
    /// the log line starts at -6000.
    /// </summary>
    [Theory]
    [InlineData(-6000, true)]
    [InlineData(-5999, false)]
    public void A_tap_far_outside_the_window_dies_and_only_the_farthest_logs(int offset, bool logs)
    {
        using var stage = new GameStage(new (int, int?)[] { (Beat, 0) });
        stage.StartAndHold();
        // Early by window - offset samples, so the note is not yet missed.
        int now = Beat - (stage.Window - offset);
        stage.HoldAt(now);
        // A combo above zero is set first, so that the reset to 0 can be seen.
        stage.Game.comboNum = 4;
        int shows = 0;
        int levels = 0;
        // Kept in a variable so that RemoveListener is given the same delegate that was added.
        CallBack<bool> onShow = _ => shows++;
        CallBack<int, int> onLevel = (_, _) => levels++;
        EventCenter.AddListener(EventDefine.ShowGameOverPanel, onShow);
        EventCenter.AddListener(EventDefine.ChangeHitLevel, onLevel);
        // Emptied just before the tap, so that an earlier death line cannot satisfy the log check.
        DebugLog.ClearRecent();

        stage.StepAt(now, tap: true);

        Assert.Equal(offset, (int)stage.Player.trackedNotes.Peek().hitOffset);
        Assert.True(stage.Game.isGameOver);
        Assert.False(stage.Figure.ActiveSelf);
        Assert.Equal(0, stage.Game.comboNum);
        Assert.Equal(0, stage.Game.score);
        Assert.Single(stage.Player.trackedNotes);
        Assert.Equal(logs, DebugLog.Recent.Contains("死亡"));
        // Game time runs on before the count is read, so a delayed or repeated game over
        // announcement would be counted too.
        stage.Host.RunSeconds(0.6);
        Assert.Equal(1, shows);
        Assert.Equal(0, levels);
        EventCenter.RemoveListener(EventDefine.ShowGameOverPanel, onShow);
        EventCenter.RemoveListener(EventDefine.ChangeHitLevel, onLevel);
    }

    /// <summary>
    /// Level 2 is a Perfect worth 200 and level 1 a Great worth 100, each announced before the new
    /// score. The second number follows the note's payload: 1 gives 1 and 0 gives -1, whichever
    /// side the figure is on.
    /// </summary>
    [Fact]
    public void Perfect_then_Great_scores_300_and_announces_each_in_order()
    {
        int second = Beat + GameStage.Rate;
        int third = second + GameStage.Rate;
        using var stage = new GameStage(new (int, int?)[] { (Beat, 1), (second, 0), (third, 0) });
        var heard = new List<string>();
        CallBack<int, int> onLevel = (level, dir) => heard.Add($"level {level} {dir}");
        CallBack<int> onScore = s => heard.Add($"score {s}");
        EventCenter.AddListener(EventDefine.ChangeHitLevel, onLevel);
        EventCenter.AddListener(EventDefine.UpdateScore, onScore);
        stage.StartAndHold();

        stage.HoldAt(Beat);
        stage.StepAt(Beat, tap: true);
        Assert.Equal(1, stage.Game.comboNum);
        // 4000 samples late: offset 2615, below the Perfect band.
        stage.HoldAt(second + 4000);
        stage.StepAt(second + 4000, tap: true);
        // A Great scores but sets the combo back to 0, so the Perfect after it counts as 1 again.
        Assert.Equal(0, stage.Game.comboNum);
        stage.HoldAt(third);
        stage.StepAt(third, tap: true);

        Assert.Equal(new[] { "level 2 1", "score 200", "level 1 -1", "score 300", "level 2 -1", "score 500" }, heard);
        Assert.Equal(1, stage.Game.comboNum);
        Assert.Empty(stage.Player.trackedNotes);
        EventCenter.RemoveListener(EventDefine.ChangeHitLevel, onLevel);
        EventCenter.RemoveListener(EventDefine.UpdateScore, onScore);
    }

    [Fact]
    public void A_tap_with_no_note_in_flight_changes_and_announces_nothing()
    {
        // The only note lies beyond the first lead, so nothing is in flight yet.
        using var stage = new GameStage(new (int, int?)[] { (8 * GameStage.Rate, 0) });
        stage.StartAndHold();
        int heard = 0;
        CallBack<int> onScore = _ => heard++;
        EventCenter.AddListener(EventDefine.UpdateScore, onScore);

        // The run has already started, so this tap is not excused as the first one; it does
        // nothing because the queue is empty.
        stage.StepAt(GameStage.Rate, tap: true);

        Assert.Empty(stage.Player.trackedNotes);
        Assert.Equal(0, heard);
        Assert.False(stage.Game.isGameOver);
        Assert.True(stage.Figure.ActiveSelf);
        EventCenter.RemoveListener(EventDefine.UpdateScore, onScore);
    }

    [Fact]
    public void A_tap_in_the_frame_a_note_appears_is_judged_by_its_distance_from_the_beat()
    {
        // Nothing in flight until the note appears two seconds ahead of its beat; a tap in that very frame
        // is two seconds early, not a Great.
        const int beat = 5 * GameStage.Rate;
        using var stage = new GameStage(new (int, int?)[] { (beat, 0) });
        stage.StartAndHold();
        // At exactly two seconds ahead the note is not there yet; one sample later it is. The tap
        // is then 88199 samples early, which puts hitOffset at -81584, well past the logging
        // bound.
        stage.StepAt(beat - 2 * GameStage.Rate);
        Assert.Empty(stage.Player.trackedNotes);
        DebugLog.ClearRecent();

        stage.StepAt(beat - 2 * GameStage.Rate + 1, tap: true);

        Assert.Equal(0, stage.Game.score);
        Assert.True(stage.Game.isGameOver);
        Assert.Single(stage.Player.trackedNotes);
        Assert.Contains("死亡", DebugLog.Recent);
    }

    [Fact]
    public void The_first_tap_starts_the_run_without_judging_a_note_at_the_figure()
    {
        using var stage = new GameStage(new (int, int?)[] { (0, 0) });
        Assert.Single(stage.Player.trackedNotes);

        // TapFrame is used rather than StartAndHold, which would pause the music that must be
        // playing at the end.
        stage.TapFrame();

        Assert.True(stage.Game.isGameStart);
        Assert.Single(stage.Player.trackedNotes);
        Assert.Equal(0, stage.Game.score);
        Assert.True(stage.Game.musicPlayer!.IsPlaying);
    }
}
