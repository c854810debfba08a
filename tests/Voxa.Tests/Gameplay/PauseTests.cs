using Voxa.Engine.Input;
using Voxa.Engine.Time;

namespace Voxa.Tests.Gameplay;

/// <summary>The player's pause of a run: the song, the notes and game time stand still, and go on where they stood.</summary>
public sealed class PauseTests
{
    private const int R = GameStage.Rate;

    [Fact]
    public void Pause_and_resume_keep_the_song_position_to_the_sample()
    {
        using var stage = new GameStage(new (int, int?)[] { (5 * R / 2, 0), (5 * R, 0) }, seconds: 8f);
        stage.StartPlaying();
        stage.Host.RunSeconds(0.51);
        var gm = stage.Game;
        var audio = gm.musicPlayer!.Audio;
        var note = stage.Player.trackedNotes.Peek();

        Assert.True(gm.Pause());
        int at = audio.TimeSamples;
        float noteY = note.SceneObject.Position.Y;
        double gameTime = stage.Loop.Time.Time;
        // Paused, then counting back in: 2 s, then the 3 s of the count, with nothing moving.
        stage.Host.RunSeconds(2);
        gm.Resume();
        var counted = new List<int>();
        while (gm.IsPaused)
        {
            if (counted.Count == 0 || counted[^1] != gm.ResumeCount)
            {
                counted.Add(gm.ResumeCount);
            }
            Assert.Equal(at, audio.TimeSamples);
            Assert.Equal(at - gm.AudioOffsetSamples, stage.Now);
            stage.Host.Step();
        }
        Assert.Equal(new[] { 3, 2, 1 }, counted);
        Assert.Equal(noteY, note.SceneObject.Position.Y, 5);
        Assert.Equal(gameTime, stage.Loop.Time.Time, 6);

        // The song goes on from that very sample: this stretch of playback starts there, one frame at a time.
        Assert.True(audio.IsPlaying);
        Assert.Equal(at, audio.PlayedFrom);
        Assert.True(stage.Host.RunUntil(() => audio.TimeSamples > at, 0.2));
        Assert.Equal(0, (audio.TimeSamples - at) % 735);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void No_pause_before_the_first_tap_nor_after_the_run_ended()
    {
        using var stage = new GameStage(new (int, int?)[] { (3 * R, 0) });
        var gm = stage.Game;
        Assert.False(gm.Pause());
        stage.StartPlaying();
        Assert.True(gm.Pause());
        Assert.False(gm.Pause());
        gm.Resume();
        Assert.True(stage.Host.RunUntil(() => !gm.IsPaused, 4));
        gm.GameOver(false);
        Assert.False(gm.Pause());
    }

    [Fact]
    public void Taps_while_paused_are_not_judged()
    {
        using var stage = new GameStage(new (int, int?)[] { (3 * R, 0) });
        stage.StartPlaying();
        stage.Game.Pause();
        stage.Host.KeyTapAt(KeyCode.Space, stage.Host.SimTime + 0.001);
        stage.TapFrame();
        stage.Idle(3);
        Assert.Empty(stage.Game.Rules.Presses.ToArray());
        Assert.False(stage.Game.isGameOver);
    }
}
