/*
 * Plays whole runs on a GameStage and checks how they end: death, revive, win, or a song that
 * cannot start. Tests either let the host run frames until a condition holds, with a limit in
 * seconds, or place the song at an exact sample with HoldAt and StepAt. Results are read from the
 * game's record, the stored preference for song 0, events sent through EventCenter and the
 * session's run report. Beats are given in samples, as multiples of GameStage.Rate.
 */
using System.Text.Json.Nodes;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;
using Voxa.Engine.Time;
using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Tests.Gameplay;

public sealed class RunTests
{
    /// <summary>
    /// Builds one note a second, the first at second from. EverySecond(2, 6) gives beats at 2 to 7
    /// s with payloads 1, 0, 0, 1, 0, 0, so both kinds of note occur.
    /// </summary>
    private static (int, int?)[] EverySecond(int from, int count)
    {
        var notes = new (int, int?)[count];
        for (int i = 0; i < count; i++)
        {
            notes[i] = ((from + i) * GameStage.Rate, i % 3 == 0 ? 1 : 0);
        }
        return notes;
    }

    [Fact]
    public void A_run_with_only_the_starting_tap_dies_at_the_first_window_and_keeps_its_progress()
    {
        const int beat = 3 * GameStage.Rate;
        using var stage = new GameStage(new (int, int?)[] { (beat, 0), (beat + GameStage.Rate, 0) });
        stage.TapFrame();

        Assert.True(stage.Host.RunUntil(() => stage.Game.isGameOver, 6));

        // A note is missed from one sample past the window on, but the check runs once a frame, so
        // the death may come up to a frame's worth of samples later.
        Assert.InRange(stage.Now - beat, stage.Window + 1, stage.Window + 800);
        Assert.Equal(0f, Clock.TimeScale);
        float progress = Preferences.GetFloat("Progcess0");
        // Progress is the playback position over the clip length, taken at the moment of death;
        // the music stands still since then, so the same division gives the very same value.
        Assert.Equal(stage.Game.musicPlayer!.Audio.Time / stage.Clip.Length, progress);
        Assert.InRange(progress, 0.3f, 0.32f);
        // Frozen: the song-end wait never completes and the position stands still.
        int now = stage.Now;
        stage.Host.RunSeconds(12);
        Assert.Equal(now, stage.Now);
        Assert.Equal("lose", stage.Game.Record.Result);
    }

    [Fact]
    public void Progress_is_kept_only_when_not_lower_than_the_stored_one()
    {
        using var stage = new GameStage(new (int, int?)[] { (3 * GameStage.Rate, 0) });
        // Stored after the stage is built but before the run. The death just after 3 s gives a
        // progress of roughly 0.3, which must not overwrite the 0.9.
        Preferences.SetFloat("Progcess0", 0.9f);
        stage.TapFrame();
        stage.Host.RunUntil(() => stage.Game.isGameOver, 6);
        Assert.Equal(0.9f, Preferences.GetFloat("Progcess0"));
    }

    [Fact]
    public void A_revive_resumes_at_the_paused_sample_with_the_same_note_oldest()
    {
        const int beat = 3 * GameStage.Rate;
        using var stage = new GameStage(new (int, int?)[] { (beat, 0), (beat + GameStage.Rate, 0) });
        stage.StartAndHold();
        stage.HoldAt(beat - 20000);
        // The tap comes 20000 samples early, outside the window: it ends the run but leaves the
        // note in the queue, so there is an oldest note to compare after the revive.
        stage.StepAt(beat - 20000, tap: true);
        Assert.True(stage.Game.isGameOver);
        var oldest = stage.Player.trackedNotes.Peek();
        int paused = stage.Game.musicPlayer!.Audio.TimeSamples;
        var counts = new List<int>();
        CallBack<int> onCount = n => counts.Add(n);
        EventCenter.AddListener(EventDefine.ShowTimeCutDown, onCount);
        stage.Host.RunSeconds(1);

        stage.Game.GameReveiw();
        Assert.True(stage.Figure.ActiveSelf);
        // 2.9 s here and at most 0.3 s below bracket the three-second countdown: still dead just
        // before its end, running again just after it. The song position must not move in between.
        stage.Host.RunSeconds(2.9);
        Assert.True(stage.Game.isGameOver);
        Assert.Equal(paused, stage.Game.musicPlayer.Audio.TimeSamples);
        Assert.True(stage.Host.RunUntil(() => !stage.Game.isGameOver, 0.3));

        Assert.Equal(new[] { 3, 2, 1 }, counts);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(stage.Game.musicPlayer.IsPlaying);
        Assert.Same(oldest, stage.Player.trackedNotes.Peek());
        // One frame moves the song on from the paused sample by at least 1 and at most 800, which
        // rules out a restart from zero as well as a jump over the time spent dead.
        stage.Host.Step();
        Assert.InRange(stage.Game.musicPlayer.Audio.TimeSamples - paused, 1, 800);
        EventCenter.RemoveListener(EventDefine.ShowTimeCutDown, onCount);
    }

    [Fact]
    public void Autoplay_wins_the_song_with_every_note_Perfect_and_reports_it()
    {
        using var stage = new GameStage(EverySecond(2, 6), seconds: 9f, autoplay: true);
        bool? shown = null;
        CallBack<bool> onShow = win => shown = win;
        EventCenter.AddListener(EventDefine.ShowGameOverPanel, onShow);

        Assert.True(stage.Host.RunUntil(() => shown != null, 12));

        Assert.True(shown);
        Assert.True(GameSession.Current.QuitRequested);
        var run = GameSession.Current.RunReport!()!.AsObject();
        Assert.Equal("win", (string?)run["result"]);
        // Six Perfects make 1200 points, 200 a note on average.
        Assert.Equal(1200, (int)run["score"]!);
        Assert.Equal(6, (int)run["perfect"]!);
        Assert.Equal(0, (int)run["great"]!);
        Assert.Equal(0, (int)run["deaths"]!);
        Assert.Equal(6, (int)run["maxCombo"]!);
        Assert.InRange((double)run["progress"]!, 0.98, 1.0);
        // The bot can only press on a frame, so its error may reach one frame at 60 a second,
        // about 16.7 ms, but not more.
        Assert.InRange((double)run["tapErrorMs"]!["p99"]!, 0, 1000.0 / 60);
        Assert.Equal(0, (int)run["song"]!);
        EventCenter.RemoveListener(EventDefine.ShowGameOverPanel, onShow);
    }

    [Fact]
    public void A_win_comes_by_time_alone_at_the_clip_length_less_a_tenth()
    {
        // Notes beyond the end of the clip are never reached.
        using var stage = new GameStage(new (int, int?)[] { (20 * GameStage.Rate, 0) }, seconds: 3f);
        stage.TapFrame();
        // Simulated time is measured from the starting tap: a clip of 3 s less 0.1 s ends the run
        // at 2.9 s, and the range around it allows for whole frames. The kept progress is then
        // about 2.9 / 3 = 0.967.
        double start = stage.Host.SimTime;
        Assert.True(stage.Host.RunUntil(() => stage.Game.isGameOver, 4));
        Assert.InRange(stage.Host.SimTime - start, 2.88, 2.93);
        Assert.Equal("win", stage.Game.Record.Result);
        Assert.InRange(Preferences.GetFloat("Progcess0"), 0.96f, 0.999f);
    }

    /// <summary>
    /// Catalogue text, whether the beat map is written, and the expected log line. The three rows
    /// fail in turn on a missing map, on a catalogue that lists only song 1 while song 0 is wanted,
    /// and on a note speed of 0.
    /// </summary>
    public static TheoryData<string, bool, string> MissingSongs => new()
    {
        { "songs\nID,name,icon,speed\n0,Fixture,cover0,4\n", false, "Beat map 'KoreoAsset/Koreaphy/1' of song 0 is missing; back to the song list." },
        { "songs\nID,name,icon,speed\n1,Other,cover0,4\n", true, "Song 0 is not in the catalogue; back to the song list." },
        { "songs\nID,name,icon,speed\n0,Fixture,cover0,0\n", true, "Song 0 has no usable note speed (0); back to the song list." },
    };

    [Theory]
    [MemberData(nameof(MissingSongs))]
    public void A_song_that_cannot_be_played_logs_one_line_and_goes_back_to_the_song_list(string catalogue, bool writeMap, string line)
    {
        using var stage = new GameStage(new (int, int?)[] { (GameStage.Rate, 0) }, catalogue: catalogue, writeMap: writeMap);
        // The filter also takes "not found" lines, so an extra message from a lower layer about
        // the same missing asset would break the one-line rule.
        var lines = DebugLog.Recent.Where(l => l.Contains("back to the song list") || l.Contains("not found")).ToArray();
        Assert.Equal(new[] { line }, lines);
        Assert.Equal(SceneNames.Main, stage.Loop.Scenes.ActiveSceneName);
        var run = (JsonObject)GameSession.Current.RunReport!()!;
        // No run was started, yet the report can still be asked for and says "none" instead of
        // being null.
        Assert.Equal("none", (string?)run["result"]);
    }
}
