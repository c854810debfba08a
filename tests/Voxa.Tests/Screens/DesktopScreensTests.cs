/*
 * Drives the screens through a ScreenStage the way a desktop player would and checks settings,
 * focus navigation, pausing, the marks of play and the result's statistics. A test opens a scene,
 * feeds keys, pad buttons or taps through stage.Host, steps the loop, and then reads texts,
 * components or the scene name back by object path. The play tests start from Playing, which
 * returns a stage whose song is already sounding and leaves its disposal to the caller.
 * GameManager.Instance is replaced when the game scene loads again, so it has to be read after the
 * scene is open.
 */
using Voxa.Engine.Input;
using Voxa.Engine.Platform;
using Voxa.Engine.Ui;
using Voxa.Scenes;

namespace Voxa.Tests.Screens;

/// <summary>What the desktop adds to the screens: settings, navigation by keyboard and gamepad, the pause, the
/// marks of play and the result's statistics.</summary>
public sealed class DesktopScreensTests
{
    /// <summary>
    /// Samples in one second of the stage's audio, so n * R is the song position at second n, as in
    /// gm.InstantOf(2 * R) for the note at 2 s.
    /// </summary>
    private const int R = ScreenStage.Rate;

    /// <summary>
    /// Holds the key for one step and leaves it up for the next, so the screens see a complete
    /// press and release. Without the second step, a repeat such as Tab four times in a row would
    /// look like one long hold.
    /// </summary>
    private static void PressCode(ScreenStage stage, KeyCode key)
    {
        stage.Host.SetKeyCodes(KeySet.Of(key));
        stage.Host.Step();
        stage.Host.SetKeyCodes(default);
        stage.Host.Step();
    }

    /// <summary>
    /// The gamepad counterpart of PressCode: one step with the button down, one with it up, so the
    /// next press starts from a released pad.
    /// </summary>
    private static void PressPad(ScreenStage stage, PadButtons button)
    {
        stage.Host.SetPad(button);
        stage.Host.Step();
        stage.Host.SetPad(PadButtons.None);
        stage.Host.Step();
    }

    [Fact]
    public void Each_settings_control_changes_its_setting_at_once()
    {
        using var stage = new ScreenStage();
        stage.Open(SceneNames.Settings);
        var s = GameSettings.Of(stage.Loop);
        // Two taps down bring the music to 0.8 and one brings the effects to 0.9, so a tap moves a
        // volume by 0.1 from a starting 1.0.
        stage.Tap("SettingsPanel/musicDown");
        stage.Tap("SettingsPanel/musicDown");
        stage.Tap("SettingsPanel/effectsDown");
        // Three steps up and the one down after the loop leave a net two, read below as 10 ms, so
        // one step is worth 5 ms.
        for (int i = 0; i < 3; i++)
        {
            stage.Tap("SettingsPanel/offsetUp");
        }
        stage.Tap("SettingsPanel/offsetDown");
        stage.Tap("SettingsPanel/fullscreenBtn");
        stage.Tap("SettingsPanel/frameCapBtn");
        stage.Tap("SettingsPanel/hitErrorBarBtn");

        Assert.Equal((0.8f, 0.9f, 10, true, 120, false), (s.MusicVolume, s.EffectsVolume, s.AudioOffsetMs, s.Fullscreen, s.FrameCap, s.HitErrorBar));
        // Reads the stored preference while the settings scene is still open, which shows that the
        // value is written on the tap and not on leaving.
        Assert.Equal(0.8f, stage.Loop.Preferences.GetFloat(GameSettings.MusicVolumeKey));
        Assert.Equal(("80%", "90%", "+10 ms"), (stage.Text("SettingsPanel/musicValue"), stage.Text("SettingsPanel/effectsValue"), stage.Text("SettingsPanel/offsetValue")));
        Assert.Equal(("On", "120", "Off"), (stage.Text("SettingsPanel/fullscreenBtn/Text"), stage.Text("SettingsPanel/frameCapBtn/Text"), stage.Text("SettingsPanel/hitErrorBarBtn/Text")));
        // The cap button cycles: from 120, two more taps arrive at 0, which means no cap and is
        // shown as Off.
        stage.Tap("SettingsPanel/frameCapBtn");
        stage.Tap("SettingsPanel/frameCapBtn");
        Assert.Equal(("Off", 0), (stage.Text("SettingsPanel/frameCapBtn/Text"), s.FrameCap));
    }

    [Fact]
    public void A_tap_key_slot_takes_the_next_key_escape_keeps_the_old_and_backspace_empties_it()
    {
        using var stage = new ScreenStage();
        stage.Open(SceneNames.Settings);
        var s = GameSettings.Of(stage.Loop);

        // A tap puts the slot into listening; the next key code goes to the slot instead of to the
        // screen.
        stage.Tap("SettingsPanel/tapKey1");
        Assert.Equal("Press a\nkey…", stage.Text("SettingsPanel/tapKey1/Text"));
        var slotText = stage.Obj("SettingsPanel/tapKey1/Text").GetComponent<UiText>()!;
        // The prompt has two lines, so it needs 2 * 1.25 * font size in height, and the em width
        // of its first line times the font size in width. At size 20, for example, the height
        // needed is 50 units.
        var slot = stage.Obj("SettingsPanel/tapKey1").GetComponent<UiRect>()!.Size;
        // Both lines keep inside the slot.
        Assert.True(2 * 1.25f * slotText.FontSize <= slot.Y && TextFit.EmWidth("Press a") * slotText.FontSize <= slot.X,
            $"\"Press a key…\" at {slotText.FontSize} does not fit its {slot.X}x{slot.Y} slot");
        PressCode(stage, KeyCode.J);
        Assert.Equal((KeyCode.J, "J"), (s.TapKeys[1], stage.Text("SettingsPanel/tapKey1/Text")));

        // Escape would normally leave the settings, so the unchanged scene name matters as much as
        // the kept Space: the listening slot must swallow the key.
        stage.Tap("SettingsPanel/tapKey0");
        PressCode(stage, KeyCode.Escape);
        Assert.Equal((KeyCode.Space, SceneNames.Settings), (s.TapKeys[0], stage.SceneName));

        stage.Tap("SettingsPanel/tapKey2");
        // Backspace is not bound as a tap key but clears the slot to KeyCode.None, shown as a
        // dash.
        PressCode(stage, KeyCode.Back);
        Assert.Equal((KeyCode.None, "—"), (s.TapKeys[2], stage.Text("SettingsPanel/tapKey2/Text")));
        // A ListeningSlot of -1 means no slot is waiting, so later keys go to the screen again.
        Assert.Equal(-1, stage.Get<SettingsPanel>("SettingsPanel").ListeningSlot);
    }

    [Theory]
    [InlineData(SceneNames.Enter, "key")]
    [InlineData(SceneNames.Enter, "gear")]
    [InlineData(SceneNames.Main, "key")]
    public void The_settings_open_from_the_title_and_the_song_list_and_back_returns_there(string from, string how)
    {
        using var stage = new ScreenStage();
        stage.Open(from);
        // The gear is tapped on the title, while the other cases use F1, which has to work from
        // the title and from the song list alike.
        if (how == "gear")
        {
            stage.Tap("EnterPanel/" + TitleExtras.GearName);
        }
        else
        {
            PressCode(stage, KeyCode.F1);
        }
        stage.RunUntilScene(SceneNames.Settings, 2);
        // Escape must lead back to the scene the settings were opened from, so the same variable
        // serves as start and as expected end.
        stage.Host.PressKey(Keys.Escape);
        stage.RunUntilScene(from, 2);
    }

    [Fact]
    public void On_the_title_tab_and_the_arrows_move_a_focus_and_enter_presses_it()
    {
        using var stage = new ScreenStage();
        stage.Open(SceneNames.Enter);
        var focus = stage.Get<UiFocusGroup>("EnterPanel");
        Assert.Null(focus.Focused);
        var seen = new List<string>();
        // Nothing is focused at first, so the first Tab lands on the first control and the
        // following ones walk forward in the order checked below, ending on the gear.
        for (int i = 0; i < 4; i++)
        {
            PressCode(stage, KeyCode.Tab);
            seen.Add(focus.Focused!.SceneObject.Name);
        }
        Assert.Equal(new[] { "startBtn", "rankBtn", "Dropdown", TitleExtras.GearName }, seen);
        Assert.True(stage.Get<UiButton>("EnterPanel/" + TitleExtras.GearName).IsFocused);
        // Up goes one back, from the gear to the dropdown. The pad's Down then returns to the
        // gear, so Enter opens the settings; keyboard and pad move the same focus.
        stage.Host.PressKey(Keys.Up);
        Assert.Equal("Dropdown", focus.Focused!.SceneObject.Name);
        PressPad(stage, PadButtons.Down);
        stage.Host.PressKey(Keys.Enter);
        stage.RunUntilScene(SceneNames.Settings, 2);
    }

    [Fact]
    public void Enter_with_nothing_focused_starts()
    {
        using var stage = new ScreenStage();
        stage.Open(SceneNames.Enter);
        // With no focused control, the pad's A falls through to the start action. The limit of 3 s
        // leaves room for the title's fade before the scene changes.
        PressPad(stage, PadButtons.A);
        stage.RunUntilScene(SceneNames.Main, 3);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("backspace")]
    [InlineData("pad")]
    [InlineData("button")]
    public void The_song_list_goes_back_to_the_title(string how)
    {
        using var stage = new ScreenStage();
        stage.Open(SceneNames.Main);
        switch (how)
        {
            case "escape":
                stage.Host.PressKey(Keys.Escape);
                break;
            case "backspace":
                PressCode(stage, KeyCode.Back);
                break;
            case "pad":
                PressPad(stage, PadButtons.B);
                break;
            default:
                stage.Tap("MainPanel/backBtn");
                break;
        }
        stage.RunUntilScene(SceneNames.Enter, 2);
    }

    /// <summary>
    /// Opens a six-second song and starts it with a tap. Settings and the ad recorder are put in
    /// place before the scene opens, so the game sees them from its creation. The caller owns the
    /// returned stage and must dispose it.
    /// </summary>
    private static ScreenStage Playing(int offsetMs = 0)
    {
        var stage = new ScreenStage(songSeconds: 6f);
        if (offsetMs != 0)
        {
            GameSettings.Of(stage.Loop).SetAudioOffsetMs(offsetMs);
        }
        stage.RecordAds();
        stage.Open(SceneNames.Game);
        stage.Host.Tap();
        Assert.True(GameManager.Instance.isGameStart);
        // The start flag alone does not show that sound is moving, so this waits for the first
        // samples before a test pauses or times its taps.
        Assert.True(stage.Host.RunUntil(() => GameManager.Instance.musicPlayer!.Audio.TimeSamples > 0, 1));
        return stage;
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("p")]
    [InlineData("start")]
    [InlineData("focus")]
    public void Escape_p_start_or_losing_the_focus_pause_and_the_menu_resumes_after_3_2_1(string how)
    {
        using var stage = Playing();
        var gm = GameManager.Instance;
        switch (how)
        {
            case "escape":
                stage.Host.PressKey(Keys.Escape);
                break;
            case "p":
                PressCode(stage, KeyCode.P);
                break;
            case "start":
                PressPad(stage, PadButtons.Start);
                break;
            default:
                // The loss of focus needs its own step to be noticed. Focus is then given back,
                // and the pause must outlast its return.
                stage.Host.SetFocus(false);
                stage.Host.Step();
                stage.Host.SetFocus(true);
                stage.Host.Step();
                break;
        }
        Assert.True(gm.IsPaused);
        Assert.True(stage.Obj("PauseMenu").ActiveSelf);
        Assert.Equal(("Paused", "Resume", "Restart", "Quit to song list"),
            (stage.Text("PauseMenu/title"), stage.Text("PauseMenu/resumeBtn/Text"), stage.Text("PauseMenu/restartBtn/Text"), stage.Text("PauseMenu/quitBtn/Text")));

        // Resume hides the menu at once, but IsPaused stays true until the count has run out.
        stage.Tap("PauseMenu/resumeBtn");
        Assert.False(stage.Obj("PauseMenu").ActiveSelf);
        var shown = new List<string>();
        // Samples the display step by step and records a text only when it differs from the last
        // one, so the many steps showing "3" leave one entry. Text on a hidden display is skipped
        // because it may be stale.
        while (gm.IsPaused)
        {
            var time = stage.Get<UiText>("GamePanel/time");
            if (time.SceneObject.ActiveSelf && (shown.Count == 0 || shown[^1] != time.Text))
            {
                shown.Add(time.Text);
            }
            stage.Host.Step();
        }
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        Assert.False(stage.Obj("GamePanel/time").ActiveSelf);
        Assert.True(gm.musicPlayer!.IsPlaying);
    }

    [Fact]
    public void No_pause_before_the_first_tap_and_escape_during_the_count_stops_it()
    {
        using var stage = new ScreenStage();
        stage.RecordAds();
        stage.Open(SceneNames.Game);
        // Before the first tap there is no run to pause, so Escape must leave both the flag and
        // the menu alone.
        stage.Host.PressKey(Keys.Escape);
        Assert.False(GameManager.Instance.IsPaused);
        Assert.False(stage.Obj("PauseMenu").ActiveSelf);

        stage.Host.Tap();
        // Escape opens the menu and Enter chooses Resume, which starts the count at 3. The next
        // Escape cancels it: the count returns to 0, the menu comes back and the game was paused
        // throughout.
        stage.Host.PressKey(Keys.Escape);
        stage.Host.PressKey(Keys.Enter);
        Assert.Equal(3, GameManager.Instance.ResumeCount);
        stage.Host.PressKey(Keys.Escape);
        Assert.Equal(0, GameManager.Instance.ResumeCount);
        Assert.True(stage.Obj("PauseMenu").ActiveSelf);
        Assert.True(GameManager.Instance.IsPaused);
    }

    [Theory]
    [InlineData("restartBtn", SceneNames.Game)]
    [InlineData("quitBtn", SceneNames.Main)]
    public void Restart_plays_the_song_again_and_quit_goes_to_the_song_list(string button, string scene)
    {
        using var stage = Playing();
        // Kept for comparison, since a restart loads a scene of the same name and the name alone
        // cannot show that a new run began.
        var before = GameManager.Instance;
        stage.Host.PressKey(Keys.Escape);
        stage.Tap("PauseMenu/" + button);
        stage.RunUntilScene(scene, 2);
        // The time scale is global to the loop, so a value left over from the pause would carry
        // into the next scene.
        Assert.Equal(1f, stage.Loop.Time.TimeScale);
        if (scene == SceneNames.Game)
        {
            Assert.NotSame(before, GameManager.Instance);
            Assert.False(GameManager.Instance.isGameStart);
        }
    }

    [Fact]
    public void In_play_the_marker_flashes_on_a_press_and_the_bar_ticks_each_press_where_its_error_lies()
    {
        using var stage = Playing();
        var gm = GameManager.Instance;
        var marker = stage.Get<TargetMarker>("TargetMarker");
        var bar = stage.Get<HitErrorBar>("HudExtras/HitErrorBar");
        // The first note (2 s) 30 ms early, the second (3 s) 60 ms late.
        stage.Host.TapAt(gm.InstantOf(2 * R) - 0.030);
        // TapAt takes an instant in the future, so the loop runs until the rules have registered
        // the press.
        Assert.True(stage.Host.RunUntil(() => gm.Rules.Presses.Length == 1, 3));
        Assert.True(marker.FlashLeft > 0);
        stage.Host.TapAt(gm.InstantOf(3 * R) + 0.060);
        Assert.True(stage.Host.RunUntil(() => gm.Rules.Presses.Length == 2, 3));
        stage.Host.Step();
        // The bar draws two units per millisecond, with early to the left: 30 ms early gives -60
        // and 60 ms late gives 120. Rounding absorbs small timing differences.
        Assert.Equal(new[] { -60f, 120f }, bar.TickOffsets.Select(x => MathF.Round(x)));
        Assert.True(stage.Obj("HudExtras/HitErrorBar/body").ActiveSelf);

        // The setting is read during play, so one step is enough to hide the bar's body without
        // reopening the scene.
        GameSettings.Of(stage.Loop).SetHitErrorBar(false);
        stage.Host.Step();
        Assert.False(stage.Obj("HudExtras/HitErrorBar/body").ActiveSelf);
    }

    [Fact]
    public void The_combo_counter_shows_from_two_on()
    {
        using var stage = Playing();
        var gm = GameManager.Instance;
        var combo = stage.Get<UiText>("HudExtras/combo");
        var shown = new List<string>();
        foreach (int n in new[] { 0, 1, 2, 12, 0 })
        {
            // Sets the combo directly instead of playing notes. The text stays empty for 0 and 1,
            // and the last 0 checks that "12 Combo" is cleared again.
            gm.comboNum = n;
            stage.Host.Step();
            shown.Add(combo.Text);
        }
        Assert.Equal(new[] { "", "", "2 Combo", "12 Combo", "" }, shown);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Perfect 3  Great 0  Max combo 3  Accuracy 100%", "12 ms early, spread ±0 ms", "New best!")]
    [InlineData(SystemLanguage.ChineseSimplified, "Perfect 3  Great 0  最大连击 3  准确率 100%", "平均早 12 毫秒, 离散 ±0 毫秒", "新纪录！")]
    public void The_result_shows_the_counts_the_timing_in_words_and_a_new_best(SystemLanguage language, string counts, string timing, string best)
    {
        using var stage = new ScreenStage(language: language, songSeconds: 6f);
        stage.RecordAds();
        // Both rounds share one stage, so the best score stored by the first is there for the
        // second to equal.
        for (int round = 0; round < 2; round++)
        {
            stage.Open(SceneNames.Game);
            stage.Host.Tap();
            Assert.True(stage.Host.RunUntil(() => GameManager.Instance.musicPlayer!.Audio.TimeSamples > 0, 1));
            var gm = GameManager.Instance;
            // All three taps are 12 ms early, so the mean is 12 ms, the spread is 0 and three
            // Perfects give a combo of 3 and 100% accuracy.
            foreach (int beat in new[] { 2 * R, 3 * R, 4 * R })
            {
                stage.Host.TapAt(gm.InstantOf(beat) - 0.012);
            }
            Assert.True(stage.Host.RunUntil(() => stage.Obj("GameOverPanel").ActiveSelf, 8));
            Assert.Equal(counts, stage.Text("GameOverPanel/stats/counts"));
            Assert.Equal(timing, stage.Text("GameOverPanel/stats/timing"));
            // The first run beats the best of none; the second only equals it.
            Assert.Equal(round == 0, stage.Obj("GameOverPanel/stats/newBest").ActiveSelf);
            Assert.Equal(best, stage.Text("GameOverPanel/stats/newBest"));
            Assert.True(stage.Obj("GameOverPanel/stats/histogram/bar6").ActiveSelf, "the bin of -30..-10 ms");
            // The result's own score stays where it always was.
            Assert.Equal(GameManager.Instance.score.ToString(System.Globalization.CultureInfo.InvariantCulture), stage.Text("GameOverPanel/lastScore/score"));
        }
    }

    [Fact]
    public void Escape_closes_the_revive_overlay_before_it_leaves_the_result()
    {
        using var stage = Playing();
        // Ends the run directly; the result follows after a short delay, hence the wait of up to
        // one second.
        GameManager.Instance.GameOver(false);
        Assert.True(stage.Host.RunUntil(() => stage.Obj("GameOverPanel").ActiveSelf, 1));
        // A loss opens the overlay by chance, so it is switched on here to make the case certain.
        // The first Escape is then used up by the overlay, and the second leaves for the song
        // list.
        stage.Obj("AdNumImgCase").SetActive(true);
        stage.Host.PressKey(Keys.Escape);
        Assert.False(stage.Obj("AdNumImgCase").ActiveSelf);
        Assert.Equal(SceneNames.Game, stage.SceneName);
        stage.Host.PressKey(Keys.Escape);
        stage.RunUntilScene(SceneNames.Main, 2);
    }
}
