/*
 * Checks how taps along a run of metronome clicks become an audio offset, first on the Calibration
 * class alone and then through its screen. The class tests feed tap positions in samples to Tap
 * and read Estimate or Errors. The screen tests begin with OpenAndStart, schedule taps at instants
 * taken from the playing metronome, and step the host until the panel has a result. They then
 * check the status text, the buttons and the stored setting.
 */
using Voxa.Engine.Input;
using Voxa.Engine.Platform;
using Voxa.Engine.Ui;
using Voxa.Scenes;
using Voxa.Tests.Screens;

namespace Voxa.Tests.Gameplay;

public sealed class CalibrationTests
{
    /// <summary>
    /// Sample rate of both clicks and taps, so 441 samples are 10 ms.
    /// </summary>
    private const int R = 44100;

    /// <summary>A tap pattern: the error in ms of the tap on each click (null: no tap on it).</summary>
    public static TheoryData<string, int?[], Calibration.Verdict, int> Patterns() => new()
    {
        { "all late by 40, a little uneven", Enumerable.Range(0, 24).Select(i => (int?)(40 + (i % 3) - 1)).ToArray(), Calibration.Verdict.Accepted, 40 },
        { "four wild taps finding the beat, then early by 25", Enumerable.Range(0, 24).Select(i => (int?)(i < 4 ? 200 : -25)).ToArray(), Calibration.Verdict.Accepted, -25 },
        { "a wild tap among steady ones moves nothing", Enumerable.Range(0, 24).Select(i => (int?)(i == 12 ? 150 : 10)).ToArray(), Calibration.Verdict.Accepted, 10 },
        { "eleven counted taps after the four", Enumerable.Range(0, 24).Select(i => i < 15 ? (int?)5 : null).ToArray(), Calibration.Verdict.TooFewTaps, 0 },
        { "steady but too spread", Enumerable.Range(0, 24).Select(i => (int?)(i % 2 == 0 ? -40 : 40)).ToArray(), Calibration.Verdict.TooSpread, 0 },
        { "taps far from every click do not land", Enumerable.Range(0, 24).Select(i => (int?)(i % 2 == 0 ? 280 : 0)).ToArray(), Calibration.Verdict.TooFewTaps, 0 },
    };

    /// <summary>
    /// The first four taps are left out of the estimate, and at least twelve must remain. Fifteen
    /// taps leave eleven, a refusal; with every other tap 280 ms off, only twelve land and eight
    /// remain. The median shrugs off one 150 ms tap among 10 ms ones, where the mean of the twenty
    /// counted would move to 17.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patterns))]
    public void The_offset_is_the_median_after_four_taps_or_a_refusal(string pattern, int?[] errorsMs, Calibration.Verdict verdict, int offset)
    {
        var clicks = Calibration.ClickSamples(R, 1.5);
        var c = new Calibration(clicks, R);
        for (int i = 0; i < clicks.Length; i++)
        {
            if (errorsMs[i] is { } e)
            {
                // Integer division cuts to a whole sample: 40 ms is exactly 1764, while 41 ms
                // gives 1808 from 1808.1, an error far below 1 ms.
                c.Tap(clicks[i] + e * R / 1000);
            }
        }
        var result = c.Estimate();
        // The pattern's text is the failure message, so a wrong verdict names its case.
        Assert.True(verdict == result.Verdict, pattern);
        Assert.Equal(offset, result.OffsetMs);
    }

    [Fact]
    public void A_click_counts_once()
    {
        var clicks = Calibration.ClickSamples(R, 1.5);
        var c = new Calibration(clicks, R);
        // The second tap, 20 ms after the same click, returns null and adds no error. Errors does
        // hold the first tap, though an estimate would leave it out as one of the first four.
        Assert.Equal(10f, c.Tap(clicks[3] + 441)!.Value, 3);
        Assert.Null(c.Tap(clicks[3] + 882));
        Assert.Single(c.Errors);
    }

    /// <summary>
    /// Returns only once the metronome has moved past sample 0, so callers take click instants from
    /// playback that is under way. The caller must dispose the stage.
    /// </summary>
    private static (ScreenStage Stage, CalibrationPanel Panel) OpenAndStart(SystemLanguage language = SystemLanguage.English)
    {
        var stage = new ScreenStage(language: language);
        stage.Open(SceneNames.Calibration);
        var panel = stage.Get<CalibrationPanel>("CalibrationPanel");
        stage.Tap("CalibrationPanel/startBtn");
        Assert.True(stage.Host.RunUntil(() => panel.Metronome!.TimeSamples > 0, 1));
        return (stage, panel);
    }

    [Fact]
    public void Scripted_taps_along_the_clicks_give_the_offset_which_the_settings_keep()
    {
        var (stage, panel) = OpenAndStart();
        using var _ = stage;
        var clicks = panel.ClickSamples;
        for (int i = 0; i < clicks.Count; i++)
        {
            // 35 ms late, give or take 2 ms; taps by key, by pointer and by pad alike.
            double at = panel.Metronome!.InstantOf(clicks[i]) + (35 + (i % 5) - 2) / 1000.0;
            switch (i % 3)
            {
                case 0:
                    stage.Host.KeyTapAt(KeyCode.Space, at);
                    break;
                case 1:
                    stage.Host.TapAt(at);
                    break;
                default:
                    stage.Host.PadTapAt(PadButtons.A, at);
                    break;
            }
        }
        Assert.True(stage.Host.RunUntil(() => panel.LastResult != null, 20));
        // Errors keeps all 24 taps, the first four included. The twenty that count hold each value
        // from 33 to 37 ms four times, so their median is 35.
        Assert.Equal(24, panel.Session!.Errors.Count);
        Assert.Equal((Calibration.Verdict.Accepted, 35), (panel.LastResult!.Value.Verdict, panel.LastResult.Value.OffsetMs));
        Assert.Equal("Your offset: +35 ms", stage.Text("CalibrationPanel/status"));
        Assert.Equal(24, stage.Obj("CalibrationPanel/bar/marks").Children.Count);

        stage.Tap("CalibrationPanel/useBtn");
        stage.Host.Step();
        Assert.Equal(35, GameSettings.Of(stage.Loop).AudioOffsetMs);
        Assert.Equal(SceneNames.Settings, stage.SceneName);
    }

    [Theory]
    [InlineData(10, false, "Only 6 taps landed (12 needed). Try again.")]
    [InlineData(24, true, "Your taps were too uneven (spread 50 ms, at most 30). Try again.")]
    public void Too_few_or_too_uneven_taps_are_refused_with_try_again(int taps, bool uneven, string told)
    {
        var (stage, panel) = OpenAndStart();
        using var _ = stage;
        var clicks = panel.ClickSamples;
        for (int i = 0; i < taps; i++)
        {
            // An uneven run alternates 50 ms late and 50 ms early; otherwise the shift is
            // multiplied by zero and each tap is right on its click. Ten such taps less the first
            // four give the 6 in the message.
            stage.Host.KeyTapAt(KeyCode.Space, panel.Metronome!.InstantOf(clicks[i]) + (uneven && i % 2 == 0 ? 0.05 : -0.05) * (uneven ? 1 : 0));
        }
        Assert.True(stage.Host.RunUntil(() => panel.LastResult != null, 20));
        // Said in full, in lines that keep inside the panel, with Try again alone in the middle.
        string status = stage.Text("CalibrationPanel/status");
        // Line breaks become spaces, so the wording is checked wherever the text wraps.
        Assert.Equal(told, status.Replace("\n", " ", StringComparison.Ordinal));
        float size = stage.Obj("CalibrationPanel/status").GetComponent<Voxa.Engine.Ui.UiText>()!.FontSize;
        Assert.All(status.Split('\n'), line => Assert.True(Voxa.Engine.Ui.TextFit.EmWidth(line) * size <= CalibrationScene.StatusWidth, $"\"{line}\" is wider than the panel"));
        Assert.False(stage.Obj("CalibrationPanel/useBtn").ActiveSelf);
        Assert.True(stage.Obj("CalibrationPanel/againBtn").ActiveSelf);
        Assert.Equal(CalibrationScene.CentreX, stage.Obj("CalibrationPanel/againBtn").LocalPosition.X);
        Assert.Equal(0, GameSettings.Of(stage.Loop).AudioOffsetMs);

        stage.Tap("CalibrationPanel/againBtn");
        Assert.True(panel.Running);
        Assert.Empty(panel.Session!.Errors);
        // Destroyed marks may still be listed as children, so the check is for live ones.
        Assert.DoesNotContain(stage.Obj("CalibrationPanel/bar/marks").Children, m => !m.IsDestroyed);
    }
}
