/*
 * Pins down when notes appear, which template they take, how they move and when they count as
 * missed. Most tests start the stage, then use HoldAt and StepAt to put the song on an exact
 * sample, so both sides of a limit can be checked one sample apart. The queue trackedNotes is the
 * main witness: spawning adds to it and a miss removes from it. The last test lets the music run
 * instead, to see that the fall and the beat agree.
 */
using Voxa.Engine.Tweens;

namespace Voxa.Tests.Gameplay;

public sealed class SpawningTests
{
    /// <summary>
    /// Two seconds in samples. The first test compares it with the player's own spawn offset, so
    /// the other tests can rely on it.
    /// </summary>
    private const int Lead = 2 * GameStage.Rate;

    [Fact]
    public void A_note_is_spawned_once_now_plus_the_lead_has_passed_its_beat()
    {
        const int beat = 5 * GameStage.Rate;
        using var stage = new GameStage(new (int, int?)[] { (beat, 0) });
        stage.StartAndHold();
        Assert.Equal(Lead, stage.Player.GetSpwanSampleOffset());

        // Here now plus the lead equals the beat exactly, and nothing spawns: the limit has to be
        // passed, not just reached. With the beat at 5 s and the lead of 2 s, the note comes one
        // sample after 3 s.
        stage.StepAt(beat - Lead);
        Assert.Empty(stage.Player.trackedNotes);
        stage.StepAt(beat - Lead + 1);
        Assert.Single(stage.Player.trackedNotes);
    }

    [Fact]
    public void A_spawned_note_appears_at_the_top_point_then_eases_down_to_just_under_8_units()
    {
        const int beat = 5 * GameStage.Rate;
        using var stage = new GameStage(new (int, int?)[] { (beat, null) });
        stage.StartAndHold();

        stage.StepAt(beat - Lead + 1);
        var note = stage.Player.trackedNotes.Peek();
        Assert.Equal(10f, note.SceneObject.Position.Y, 3);
        // A payload-less event reads as 0 and takes the second template.
        Assert.Equal("NoteCross", note.SceneObject.Name);
        // Each frame's tween restarts from where the last one left it, so the note closes in on its height.
        stage.HoldAt(beat - Lead + 1, 60);
        // Restarting the ease each frame covers only part of the remaining way, so after 60 frames
        // the note is within 0.01 of 8 but still strictly below it.
        float y = note.SceneObject.Position.Y;
        Assert.InRange(y, 7.99f, 8f);
        Assert.True(y < 8f);
    }

    [Fact]
    public void Payload_1_takes_the_first_template_and_the_two_look_different()
    {
        // Both beats, at 1 s and 100 samples later, lie within the two-second lead from the start,
        // so the notes are already queued without a tap or a step. Payload 2 shows that the second
        // template is not tied to 0.
        using var stage = new GameStage(new (int, int?)[] { (GameStage.Rate, 1), (GameStage.Rate + 100, 2) });
        var notes = stage.Player.trackedNotes.ToArray();
        Assert.Equal("NoteCenter", notes[0].SceneObject.Name);
        Assert.Equal("NoteCross", notes[1].SceneObject.Name);
        var a = notes[0].SceneObject.GetComponent<Voxa.Engine.Rendering.SpriteRenderer>()!;
        var b = notes[1].SceneObject.GetComponent<Voxa.Engine.Rendering.SpriteRenderer>()!;
        // The pictures carry their own colours (a magenta diamond, a cyan ring); the tint stays white.
        Assert.NotEqual(a.Sprite, b.Sprite);
    }

    [Fact]
    public void A_note_exactly_one_window_behind_is_not_missed_one_sample_later_it_is()
    {
        const int beat = 3 * GameStage.Rate;
        using var stage = new GameStage(new (int, int?)[] { (beat, 0) });
        stage.StartAndHold();

        // At exactly beat plus window the note still counts as playable; the single further sample
        // below is what ends the run.
        stage.HoldAt(beat + stage.Window);
        Assert.False(stage.Game.isGameOver);
        Assert.Single(stage.Player.trackedNotes);

        stage.StepAt(beat + stage.Window + 1);
        Assert.True(stage.Game.isGameOver);
        Assert.Empty(stage.Player.trackedNotes);
        Assert.False(stage.Figure.ActiveSelf);
        Assert.Equal(1, stage.Game.Record.Deaths);
    }

    [Fact]
    public void Two_notes_missed_in_one_frame_each_end_the_run_in_queue_order()
    {
        const int beat = 3 * GameStage.Rate;
        using var stage = new GameStage(new (int, int?)[] { (beat, 0), (beat + 500, 1) });
        stage.StartAndHold();
        stage.HoldAt(beat);
        // The notes are copied out first, because the miss takes them off the queue and they are
        // still needed to check that they go on falling.
        var first = stage.Player.trackedNotes.ToArray();
        int shows = 0;
        CallBack<bool> onShow = win => { Assert.False(win); shows++; };
        EventCenter.AddListener(EventDefine.ShowGameOverPanel, onShow);

        // This sample is 1 past the second note's window and 501 past the first one's, so both are
        // found late in the same frame.
        stage.StepAt(beat + 500 + stage.Window + 1);

        Assert.Empty(stage.Player.trackedNotes);
        Assert.Equal(2, stage.Game.Record.Deaths);
        // Left behind, not destroyed: both keep falling.
        Assert.All(first, n => Assert.True(n.SceneObject.ActiveSelf && n.LeftBehind));
        Assert.Equal(2, CountShown("DeathEffect", stage));
        // The panel event does not have to come with the death itself; after 0.6 s both have
        // arrived, one for each miss.
        stage.Host.RunSeconds(0.6);
        Assert.Equal(2, shows);
        EventCenter.RemoveListener(EventDefine.ShowGameOverPanel, onShow);
    }

    [Fact]
    public void Notes_reach_the_figure_on_their_beat_while_the_music_plays()
    {
        const int beat = 3 * GameStage.Rate;
        using var stage = new GameStage(new (int, int?)[] { (beat, 0) });
        stage.TapFrame();
        Assert.True(stage.Host.RunUntil(() => stage.Player.trackedNotes.Count > 0, 2));
        var note = stage.Player.trackedNotes.Peek();
        // The loop stops on the first frame at or after the beat, so the note may have fallen
        // slightly past height 0; the range of 0.2 covers that travel.
        stage.Host.RunUntil(() => stage.Now >= beat, 5);
        // Within one frame of the beat the note is within a frame's travel of the target height.
        Assert.InRange(note.SceneObject.Position.Y, -0.2f, 0.2f);
    }

    /// <summary>
    /// Counts root objects of the active scene by name and leaves out inactive ones, so an effect
    /// that is present but hidden does not count.
    /// </summary>
    private static int CountShown(string name, GameStage stage)
    {
        int n = 0;
        var roots = stage.Loop.Scenes.Active.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].Name == name && roots[i].ActiveSelf)
            {
                n++;
            }
        }
        return n;
    }
}
