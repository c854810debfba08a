/*
 * Checks the in-game display, the result screen and the revive overlay by driving a real run of
 * the "Game" scene. GameRig opens the scene with an ad recorder in place, starts and ends runs,
 * and looks its objects up on demand. Judgements, scores and countdowns are mostly fed in through
 * EventCenter broadcasts, while advertisement answers are given by calling the recorder's last
 * callback. EventCenter and Clock are static and outlive a scene, so one test also checks that
 * scene changes leave no old subscribers and no stopped time.
 */
using Ad.Tool;
using Voxa.Engine.Input;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Storage;
using Voxa.Engine.Time;
using Voxa.Engine.Ui;
using Voxa.Scenes;

namespace Voxa.Tests.Screens;

/// <summary>The screens of "Game": the in-game display, the result screen and the revive overlay.</summary>
public sealed class GameScreenTests
{
    /// <summary>
    /// Owns the stage and disposes it. Its properties search the current scene on each access, so
    /// they stay valid after Again loads a new game, where a stored reference would point to the
    /// old one.
    /// </summary>
    private sealed class GameRig : IDisposable
    {
        public readonly ScreenStage Stage;
        public readonly RecordingAds Ads;

        /// <summary>
        /// The recorder must be in place before the scene opens, or the advertisement calls made
        /// during its creation would not be counted. The step afterwards lets the scene run its
        /// first frame.
        /// </summary>
        public GameRig(int seed = 7, SystemLanguage language = SystemLanguage.English)
        {
            Stage = new ScreenStage(seed: seed, language: language);
            Ads = Stage.RecordAds();
            Stage.Open(SceneNames.Game);
            Stage.Host.Step();
        }

        public GameManager Game => GameManager.Instance;

        public GamePanel Display => Stage.Get<GamePanel>("GamePanel");

        public GameOverPanel Result => Stage.Get<GameOverPanel>("GameOverPanel");

        public SceneObject Overlay => Stage.Obj("AdNumImgCase");

        public void Start()
        {
            Stage.Host.Tap();
            Assert.True(Game.isGameStart);
        }

        /// <summary>Ends the run and waits out the half second before the result shows.</summary>
        public void End(bool win, int score)
        {
            // The score is set before GameOver because the result screen shows and stores it once
            // the run has ended.
            Game.score = score;
            Game.GameOver(win);
            Assert.True(Stage.Host.RunUntil(() => Result.SceneObject.ActiveSelf, 1), "no result screen");
        }

        public void Dispose() => Stage.Dispose();
    }

    [Fact]
    public void Judgements_show_text_colour_and_combo_and_mirror_with_the_figure()
    {
        using var rig = new GameRig();
        rig.Start();
        // Stops the song, so no judgement from its own notes mixes with the ones broadcast here.
        rig.Game.musicPlayer!.Pause();
        var text = rig.Display.hitLevelText!;
        float startX = text.SceneObject.Position.X;
        var shown = new List<string>();
        for (int combo = 1; combo <= 5; combo++)
        {
            rig.Game.comboNum = combo;
            // The first argument is the level, 2 for Perfect, 1 for Great and 0 for Miss; the
            // second is the side, 1 or -1.
            EventCenter.Broadcast(EventDefine.ChangeHitLevel, 2, 1);
            shown.Add(text.Text);
            Assert.Equal(GamePanel.PerfectColor, text.Color);
        }
        // The combo is appended at 5 but not at 1 to 4.
        Assert.Equal(new[] { "Perfect", "Perfect", "Perfect", "Perfect", "Perfect X5" }, shown);
        Assert.Equal(startX, text.SceneObject.Position.X);

        EventCenter.Broadcast(EventDefine.ChangeHitLevel, 1, -1);
        Assert.Equal(("Great", GamePanel.GreatColor), (text.Text, text.Color));
        // The text is reflected about the centre: with a centre of 100 and a start of 130 it would
        // stand at 70.
        Assert.Equal(GamePanel.CentreX - (startX - GamePanel.CentreX), text.SceneObject.Position.X, 3);
        EventCenter.Broadcast(EventDefine.ChangeHitLevel, 0, -1);
        Assert.Equal(("Miss", GamePanel.MissColor), (text.Text, text.Color));
        // A miss puts the text back at its starting X even though the side is still -1.
        Assert.Equal(startX, text.SceneObject.Position.X, 3);
        Assert.True(text.GetComponent<Voxa.Engine.Animation.AnimationController>()!.GetBool("IsNoteHittable"));

        // Frozen: the text stays; running again, it hides a second after the latest judgement.
        Clock.TimeScale = 0f;
        rig.Stage.Host.RunSeconds(2);
        Assert.True(text.SceneObject.ActiveSelf);
        Clock.TimeScale = 1f;
        // The hiding delay runs on scaled time: the two frozen seconds do not count, 0.9 s is
        // still too short, and 1.1 s passes the one-second limit.
        rig.Stage.Host.RunSeconds(0.9);
        Assert.True(text.SceneObject.ActiveSelf);
        rig.Stage.Host.RunSeconds(0.2);
        Assert.False(text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Score_progress_title_and_countdown_follow_the_run()
    {
        using var rig = new GameRig();
        var display = rig.Display;
        Assert.Equal("Alpha", rig.Stage.Text("GamePanel/Title/musicName"));
        Assert.Equal("0%", rig.Stage.Text("GamePanel/processValue"));
        // Taken before the start, since the title moves up once the run begins; 1.1 s later the
        // rise is complete. The rise is kept in world units and converted to canvas units for the
        // comparison.
        float titleY = rig.Stage.Obj("GamePanel/Title").Position.Y;

        rig.Start();
        Assert.False(rig.Stage.Obj("GamePanel/Guide").ActiveSelf);
        Assert.False(rig.Stage.Obj("GamePanel/mask").ActiveSelf);
        rig.Stage.Host.RunSeconds(1.1);
        Assert.Equal(titleY + GamePanel.TitleRise * GamePanel.CanvasUnitsPerWorldUnit, rig.Stage.Obj("GamePanel/Title").Position.Y, 1);

        EventCenter.Broadcast(EventDefine.UpdateScore, 300);
        Assert.Equal("300", rig.Stage.Text("GamePanel/scoreText"));

        var audio = rig.Game.MusicAudio!;
        var plane = rig.Stage.Obj("GamePanel/processBar/plane");
        // With the music paused, the position set by hand holds through the step.
        rig.Game.musicPlayer!.Pause();
        // The percentage is cut, not rounded, so 0.985 shows 98%. From 0.99 it jumps to 100%, and
        // the plane at the end of the bar appears at the same point.
        foreach (var (fraction, percent, planeShown) in new[] { (0.985f, "98%", false), (0.99f, "100%", true) })
        {
            audio.Time = fraction * audio.Clip!.Length;
            rig.Stage.Host.Step();
            Assert.Equal(percent, rig.Stage.Text("GamePanel/processValue"));
            Assert.Equal(planeShown, plane.ActiveSelf);
        }

        var time = rig.Stage.Get<UiText>("GamePanel/time");
        Assert.False(time.SceneObject.ActiveSelf);
        EventCenter.Broadcast(EventDefine.ShowTimeCutDown, 2);
        Assert.Equal(("2", true), (time.Text, time.SceneObject.ActiveSelf));
        EventCenter.Broadcast(EventDefine.HideTimeCutDown);
        Assert.False(time.SceneObject.ActiveSelf);
        Assert.True(rig.Ads.Count("ShowBanner b1 Bottom") >= 1);
    }

    [Fact]
    public void Loss_shows_the_lose_title_stores_the_best_and_submits_the_total()
    {
        using var rig = new GameRig(language: SystemLanguage.Chinese);
        // Scores are reported for a signed-in player, so the sign-in is set before the run ends.
        SocialService.Current.LocalPlayer.Authenticated = true;
        // A best score on another song: the leaderboard receives the sum over the songs, 300 + 500
        // = 800, and not the score of this run.
        Preferences.SetInt("Bravo", 500);
        rig.Start();
        rig.End(win: false, score: 300);
        var result = rig.Result;
        Assert.Equal(("游戏失败", GameOverPanel.LoseColor), (result.titleText!.Text, result.titleText.Color));
        Assert.Equal("300", rig.Stage.Text("GameOverPanel/lastScore/score"));
        Assert.Equal("最后得分", rig.Stage.Text("GameOverPanel/lastScore"));
        Assert.Equal("Alpha", rig.Stage.Text("GameOverPanel/bestScore"));
        Assert.Equal("300", rig.Stage.Text("GameOverPanel/bestScore/score"));
        Assert.Equal(300, Preferences.GetInt("Alpha", 0));
        Assert.Equal(1, SocialService.Current.ScoreReports);
        Assert.True(SocialService.Current.Leaderboards.TryGet("VOXA", SocialService.Current.LocalPlayer.UserName, out long total));
        Assert.Equal(800, total);
        Assert.True(rig.Stage.Obj("GameOverPanel/reviewBtn").ActiveSelf);
        Assert.Equal(0, rig.Ads.Count("ShowInterstitial i1"));

        // A lower score later stores and submits nothing; the best stays on show.
        result.Hide();
        // Clears the end flag so that a second GameOver in the same scene is carried out.
        rig.Game.isGameOver = false;
        rig.End(win: false, score: 100);
        Assert.Equal(300, Preferences.GetInt("Alpha", 0));
        Assert.Equal("300", rig.Stage.Text("GameOverPanel/bestScore/score"));
        // The count is still 1 because 100 does not beat the stored 300.
        Assert.Equal(1, SocialService.Current.ScoreReports);
    }

    [Fact]
    public void Win_shows_the_win_title_hides_revive_and_asks_for_the_interstitial()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.End(win: true, score: 0);
        Assert.Equal(("Game Win", GameOverPanel.WinColor), (rig.Result.titleText!.Text, rig.Result.titleText.Color));
        Assert.False(rig.Stage.Obj("GameOverPanel/reviewBtn").ActiveSelf);
        Assert.Equal(1, rig.Ads.Count("ShowInterstitial i1"));
        // The default of -1 tells a stored zero apart from a missing entry, so a win with no
        // points must still have written its score.
        Assert.Equal(0, Preferences.GetInt("Alpha", -1));
        Assert.False(rig.Overlay.ActiveSelf);
    }

    /// <summary>
    /// One in three of 99 losses is about 33, and the range of 20 to 46 allows 13 either way. The
    /// fixed seed makes the draws repeatable.
    /// </summary>
    [Theory]
    [InlineData(false, 20, 46)]
    [InlineData(true, 0, 0)]
    public void The_overlay_opens_on_about_one_loss_in_three_and_never_after_a_win(bool win, int min, int max)
    {
        using var rig = new GameRig(seed: 1234);
        int opened = 0;
        for (int i = 0; i < 99; i++)
        {
            rig.Result.Show(win);
            if (rig.Overlay.ActiveSelf)
            {
                opened++;
                // Closes the overlay by its own handler, so that the next round starts with it
                // shut and an active overlay counts as a new opening.
                rig.Overlay.GetComponent<AdNumImgCase>()!.OnCloseButtonClick();
            }
            rig.Result.Hide();
        }
        Assert.InRange(opened, min, max);
    }

    [Fact]
    public void Overlay_counts_down_in_real_time_then_revives_on_an_earned_reward()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.End(win: false, score: 0);
        // The result stops the scaled clock, so the countdown below can advance in real time only.
        Assert.Equal(0f, Clock.TimeScale);
        var overlay = rig.Overlay;
        // Switched on by hand, because a loss opens the overlay only by chance.
        overlay.SetActive(true);
        var number = rig.Stage.Get<UiImage>("AdNumImgCase/numImg");
        var seen = new List<string?> { number.Sprite };
        for (int i = 0; i < 2; i++)
        {
            rig.Stage.Host.RunSeconds(1.0);
            seen.Add(number.Sprite);
        }
        Assert.Equal(new[] { "Textures/num_3", "Textures/num_2", "Textures/num_1" }, seen);
        Assert.Equal("Revive", rig.Stage.Text("AdNumImgCase/caption"));
        Assert.Equal(0, rig.Ads.Count("ShowRewardedInterstitial ri1"));
        // This passes 3 s in total, the end of the count, and the advertisement is requested
        // exactly once.
        rig.Stage.Host.RunSeconds(1.1);
        Assert.Equal(1, rig.Ads.Count("ShowRewardedInterstitial ri1"));

        // AdPlaying is a report along the way and changes nothing; AdSucceed closes overlay and
        // result, and the run resumes through the same 3-2-1 count.
        rig.Ads.LastCallback!(AdState.AdPlaying);
        Assert.True(overlay.ActiveSelf);
        rig.Ads.LastCallback!(AdState.AdSucceed);
        Assert.False(overlay.ActiveSelf);
        Assert.False(rig.Result.SceneObject.ActiveSelf);
        rig.Stage.Host.Step();
        Assert.Equal("3", rig.Stage.Text("GamePanel/time"));
    }

    [Fact]
    public void Closing_the_overlay_during_the_countdown_asks_for_no_advertisement()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.End(win: false, score: 0);
        rig.Overlay.SetActive(true);
        // Closes the overlay halfway through the count, then waits well past its end, where a
        // countdown still running would have made the request.
        rig.Stage.Host.RunSeconds(1.5);
        rig.Stage.Tap("AdNumImgCase/closeBtn");
        Assert.False(rig.Overlay.ActiveSelf);
        rig.Stage.Host.RunSeconds(3);
        Assert.Equal(0, rig.Ads.Count("ShowRewardedInterstitial ri1"));
    }

    [Fact]
    public void Revive_button_asks_for_the_reward_and_only_success_revives()
    {
        using var rig = new GameRig();
        rig.Start();
        rig.End(win: false, score: 0);
        // The overlay may have opened by chance and would lie over the button, so it is closed
        // before the tap.
        rig.Overlay.SetActive(false);
        rig.Stage.Tap("GameOverPanel/reviewBtn");
        Assert.Equal(1, rig.Ads.Count("ShowReward r1"));
        // Leaving the advertisement early earns nothing, so the result stays; the success that
        // follows revives the player.
        rig.Ads.LastCallback!(AdState.AdExit);
        Assert.True(rig.Result.SceneObject.ActiveSelf);
        rig.Ads.LastCallback!(AdState.AdSucceed);
        Assert.False(rig.Result.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The cover and the result follow different rules: the cover goes on exit or success, the
    /// result on success alone, and AdPlaying leaves both.
    /// </summary>
    [Theory]
    [InlineData(AdState.AdPlaying, true, true)]
    [InlineData(AdState.AdExit, false, true)]
    [InlineData(AdState.AdSucceed, false, false)]
    public void The_rewards_cover_goes_when_the_advertisement_closes(AdState answer, bool coverLeft, bool resultLeft)
    {
        using var rig = new GameRig();
        rig.Start();
        rig.End(win: false, score: 0);
        rig.Overlay.SetActive(false);
        rig.Stage.Tap("GameOverPanel/reviewBtn");
        // What the rewarded unit does on a show request: the dimmed cover over the game.
        AdTool.Instance.ShowAdCanvanPanel();
        // Holds on to the cover object itself, so its destruction can be checked after the answer.
        var cover = AdTool.Instance.goAdCanvas!;

        rig.Ads.LastCallback!(answer);
        rig.Stage.Host.Step();

        Assert.Equal(coverLeft, !cover.IsDestroyed);
        Assert.Equal(resultLeft, rig.Result.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The events a live game scene listens to, with one subscriber for each.
    /// </summary>
    private static readonly EventDefine[] GameEvents =
    {
        EventDefine.ChangeHitLevel, EventDefine.UpdateScore, EventDefine.ShowGameOverPanel, EventDefine.HideGameOverPanel,
        EventDefine.SetPlayerShow, EventDefine.HideGuidePanel, EventDefine.HideTitle, EventDefine.ShowTimeCutDown,
        EventDefine.HideTimeCutDown,
    };

    /// <summary>
    /// Walks through all event ids and demands one listener for the expected ones and none for the
    /// rest. This catches a subscriber left by an old scene as well as one that was never added.
    /// </summary>
    private static void AssertOnlySubscribers(params EventDefine[] expected)
    {
        foreach (var id in Enum.GetValues<EventDefine>())
        {
            Assert.True(EventCenter.ListenerCount(id) == (expected.Contains(id) ? 1 : 0), $"{id} has {EventCenter.ListenerCount(id)} subscribers");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Again_and_return_restore_the_time_scale_and_leave_only_the_new_scenes_subscribers(bool useEscape)
    {
        using var rig = new GameRig();
        AssertOnlySubscribers(GameEvents);
        rig.Start();
        rig.End(win: false, score: 0);
        rig.Overlay.SetActive(false);
        Assert.Equal(0f, Clock.TimeScale);

        rig.Stage.Tap("GameOverPanel/againBtn");
        Assert.Equal(SceneNames.Game, rig.Stage.SceneName);
        // The scene name is the same before and after Again, so the second entry in LoadedNames is
        // what proves the reload.
        Assert.Equal(2, rig.Stage.Loop.Scenes.LoadedNames.Count);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal(1, rig.Ads.Count("HideBanner"));
        AssertOnlySubscribers(GameEvents);
        Assert.Equal(0, GameManager.Instance.score);

        // Start and End act on the new scene's manager, because the rig looks it up again.
        rig.Start();
        rig.End(win: true, score: 0);
        if (useEscape)
        {
            rig.Stage.Host.PressKey(Keys.Escape);
        }
        else
        {
            rig.Stage.Tap("GameOverPanel/returnBtn");
        }
        Assert.Equal(SceneNames.Main, rig.Stage.SceneName);
        Assert.Equal(1f, Clock.TimeScale);
        // The count is still the one from Again, so returning from a won run asks for no further
        // HideBanner.
        Assert.Equal(1, rig.Ads.Count("HideBanner"));
        AssertOnlySubscribers(EventDefine.UpdateEnergy);

        // Enters the game once more from the song list, to show that the list's UpdateEnergy
        // listener goes and the game's come back once each.
        rig.Stage.Host.Step();
        rig.Stage.Get<MainPanel>("MainPanel").OnStartBtnClick();
        rig.Stage.Host.Step();
        AssertOnlySubscribers(GameEvents);
    }

    [Fact]
    public void A_song_missing_from_the_catalogue_leaves_one_log_line_and_opens_the_song_list()
    {
        using var stage = new ScreenStage();
        // Indices start at 0, so the number of songs is the first index past the end: with three
        // songs the log names song 3.
        Preferences.SetInt(PreferenceKeys.MUSIC, ScreenStage.Songs.Length);
        DebugLog.ClearRecent();

        stage.Open(SceneNames.Game);
        stage.RunUntilScene(SceneNames.Main, 2);

        // The filter also keeps lines with "Exception", so a crash on the way to the song list
        // would add an entry and break the comparison.
        Assert.Equal(new[] { "Song 3 is not in the catalogue; back to the song list." },
            DebugLog.Recent.Where(l => l.Contains("song", StringComparison.OrdinalIgnoreCase) || l.Contains("Exception")).ToArray());
    }
}
