/*
 * Checks the texts of IDesktopTexts at two levels: reflection compares the Chinese and English
 * tables property by property, and scene tests drive a ScreenStage and compare what its widgets
 * show with the table of the chosen language. Properties and Languages feed the theories, and
 * TableOf gives the table to expect. Each scene test makes its own stage and disposes it. The
 * steps within a test are ordered, because each tap or step brings about the state that the next
 * assertion reads.
 */
using System.Text.RegularExpressions;
using Voxa.Engine.Input;
using Voxa.Engine.Platform;
using Voxa.Engine.Services;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Ui;
using Voxa.Scenes;
using Voxa.Tests.Screens;

namespace Voxa.Tests.Data;

/// <summary>Every text the desktop adds, in both languages, and the screens that show them.</summary>
public sealed class DesktopTextsTests
{
    /// <summary>
    /// Built by reflection, so a property added to the interface gets its own case with no change
    /// here. Names are passed instead of values, so a failing case says which text is at fault.
    /// GetProperties on an interface does not list what it inherits from a base interface.
    /// </summary>
    public static TheoryData<string> Properties()
    {
        var data = new TheoryData<string>();
        foreach (var p in typeof(IDesktopTexts).GetProperties())
        {
            data.Add(p.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Properties))]
    public void Each_added_text_has_a_chinese_and_an_english_form_with_the_same_blanks(string property)
    {
        var p = typeof(IDesktopTexts).GetProperty(property)!;
        // The cast means each property of the interface must be a string; another type would fail
        // here with an InvalidCastException.
        string zh = (string)p.GetValue(new Chinese())!;
        string en = (string)p.GetValue(new English())!;
        Assert.False(string.IsNullOrWhiteSpace(zh));
        Assert.False(string.IsNullOrWhiteSpace(en));
        // A text spelled the same in both languages fails, which catches an entry copied over but
        // left untranslated.
        Assert.NotEqual(en, zh);
        // Sorting lets the two languages place their blanks in a different order, while each must
        // occur equally often: "{1} of {0}" and "{0}/{1}" both give {0}, {1}. The pattern sees
        // only single-digit blanks without a format, so {0:F1} or {10} would not be compared.
        static string[] Blanks(string s) => Regex.Matches(s, @"\{\d\}").Select(m => m.Value).Order().ToArray();
        Assert.Equal(Blanks(en), Blanks(zh));
        Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", zh);
    }

    public static TheoryData<SystemLanguage> Languages() => new() { SystemLanguage.English, SystemLanguage.ChineseSimplified };

    /// <summary>
    /// Whatever is not English gets the Chinese table, so a third entry in Languages would need its
    /// own case here.
    /// </summary>
    private static IDesktopTexts TableOf(SystemLanguage language) =>
        language == SystemLanguage.English ? new English() : new Chinese();

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_settings_and_the_calibration_speak_the_games_language(SystemLanguage language)
    {
        var t = TableOf(language);
        using var stage = new ScreenStage(language: language);
        stage.Open(SceneNames.Settings);
        // The two arrays pair up by position, so a new label must go in at the same index in both.
        // The last two entries also rest on the starting values: full screen is off and the hit
        // error bar is on.
        Assert.Equal(
            new[] { t.Settings, t.MusicVolume, t.EffectsVolume, t.AudioOffset, t.Calibrate, t.TapKeys, t.TapKeysHint, t.Fullscreen, t.FrameRateCap, t.HitErrorBar, t.Back, t.Off, t.On },
            new[] { "title", "musicLabel", "effectsLabel", "offsetLabel", "calibrateBtn/Text", "tapKeysLabel", "tapKeysHint", "fullscreenLabel", "frameCapLabel", "hitErrorBarLabel", "backBtn/Text", "fullscreenBtn/Text", "hitErrorBarBtn/Text" }
                .Select(p => stage.Text("SettingsPanel/" + p)));
        Assert.Equal(string.Format(t.Milliseconds, "0"), stage.Text("SettingsPanel/offsetValue"));
        // The tapped slot waits for a key and shows the prompt meanwhile. Wrapping can turn a
        // space into a line break, so spaces are dropped from both sides and breaks from the shown
        // text before comparing.
        stage.Tap("SettingsPanel/tapKey0");
        // Said in full, though it may take two lines in its slot.
        Assert.Equal(t.PressAKey.Replace(" ", ""), stage.Text("SettingsPanel/tapKey0/Text").Replace("\n", "").Replace(" ", ""));

        // Escape is down for one step to end the wait for a key, then the empty set releases it,
        // so that it is not still held when the calibration opens.
        stage.Host.SetKeyCodes(KeySet.Of(KeyCode.Escape));
        stage.Host.Step();
        stage.Host.SetKeyCodes(default);
        stage.Tap("SettingsPanel/calibrateBtn");
        stage.RunUntilScene(SceneNames.Calibration, 2);
        Assert.Equal(
            new[] { t.Calibration, t.CalibrationHint, t.Early, t.Late, t.CalibrationStartButton, t.UseOffset, t.TryAgain, t.Back },
            new[] { "title", "hint", "bar/early", "bar/late", "startBtn/Text", "useBtn/Text", "againBtn/Text", "backBtn/Text" }
                .Select(p => stage.Text("CalibrationPanel/" + p)));
        stage.Tap("CalibrationPanel/startBtn");
        // The status is read after a step has run since the start button was tapped. No tap has
        // been counted yet, hence 0, and the total comes from Calibration.Clicks so the test
        // follows a change of that number.
        stage.Host.Step();
        Assert.Equal(string.Format(t.CalibrationProgress, 0, Calibration.Clicks), stage.Text("CalibrationPanel/status"));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_pause_menu_the_combo_and_the_result_statistics_speak_it_too(SystemLanguage language)
    {
        var t = TableOf(language);
        using var stage = new ScreenStage(language: language);
        stage.RecordAds();
        stage.Open(SceneNames.Game);
        stage.Host.Tap();
        // The combo is written straight into the manager, so no note has to be hit to make the
        // counter show 3. It stays readable while the pause menu is open.
        GameManager.Instance.comboNum = 3;
        stage.Host.PressKey(Keys.Escape);
        Assert.Equal(new[] { t.Paused, t.Resume, t.Restart, t.QuitToSongs },
            new[] { "title", "resumeBtn/Text", "restartBtn/Text", "quitBtn/Text" }.Select(p => stage.Text("PauseMenu/" + p)));
        Assert.Equal("3 " + t.Combo, stage.Text("HudExtras/combo"));
        // Ending the run directly leaves no judged taps, which is why the timing line must fall
        // back to its "no taps" text. The panel may need some steps to appear, so the test waits
        // for it before reading.
        GameManager.Instance.GameOver(false);
        Assert.True(stage.Host.RunUntil(() => stage.Obj("GameOverPanel").ActiveSelf, 1));
        Assert.Equal(t.NewBest, stage.Text("GameOverPanel/stats/newBest"));
        Assert.Equal(t.NoTapsJudged, stage.Text("GameOverPanel/stats/timing"));
        Assert.Equal(t.NoTapsJudged, ResultStats.TimingWords(Array.Empty<float>(), t));
        // The mean of 0.2 and 0.2 rounds to 0, so the words are "on the beat" and not "late by 0".
        Assert.Equal(t.OnTheBeat + ", " + string.Format(t.SpreadBy, 0), ResultStats.TimingWords(new[] { 0.2f, 0.2f }, t));
        // Positive offsets count as late: the mean of 10 and 14 is 12, and both lie 2 away from
        // it. A sample deviation, dividing by n - 1, would give about 2.8 and fail.
        Assert.Equal(string.Format(t.LateBy, 12) + ", " + string.Format(t.SpreadBy, 2), ResultStats.TimingWords(new[] { 10f, 14f }, t));
    }

    [Fact]
    public void The_leaderboard_view_and_the_house_ads_follow_the_language_chosen_on_the_title()
    {
        // An English device, Chinese chosen on the title: the views used to stay English.
        using var stage = new ScreenStage(language: SystemLanguage.English);
        stage.Open(SceneNames.Enter);
        // Index 0 of the dropdown is Chinese, the same number as LangueType.CHINESE. The steps
        // after it let the change take effect before any view opens.
        stage.Get<UiDropdown>("EnterPanel/Dropdown").Value = 0;
        stage.Host.Step(2);
        var zh = new Chinese();
        // Signing in may take several steps, and the leaderboard is opened only once the local
        // player is authenticated.
        Assert.True(stage.Host.RunUntil(() => SocialService.Current.LocalPlayer.Authenticated, 3));
        stage.Tap("EnterPanel/rankBtn");
        var view = SocialService.Current.OpenView!.SceneObject;
        Assert.Equal((zh.Leaderboard, zh.NoScores, zh.Close),
            (view.Find("Title")!.GetComponent<UiText>()!.Text, view.Find("Empty")!.GetComponent<UiText>()!.Text, view.Find("Close/Text")!.GetComponent<UiText>()!.Text));

        // Fetched after the language change, from the loop of this stage, so the ad texts must
        // come from the Chinese table.
        var texts = ServiceTexts.For(stage.Loop);
        Assert.Equal((zh.AdWatchToEnd, zh.AdNewSong, zh.AdRewardEarned), (texts.AdWatchToEnd, texts.AdNewSong, texts.AdRewardEarned));
        Assert.Equal("新歌：Alpha\n点击试玩", ServiceTexts.Format(texts.AdBanner, "Alpha"));
    }
}
