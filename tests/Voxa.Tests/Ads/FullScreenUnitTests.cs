/*
 * Drives full-screen advertisements end to end, from a show call on the ad manager to the states
 * its callback receives, the log lines and the ad canvases left behind. Each test gets its own
 * `AdStage`: settings on `AdService.Current` come first, then `Init`, then a show through
 * `stage.Manager`, and `Settle` after each step whose events must arrive. Watching means running
 * host time, and closing means tapping the presenter's button. The service is reached through a
 * static, so the class sits in the "Ads" collection, whose tests don't run in parallel with one
 * another.
 */
using Ad.Google;
using Ad.Tool;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Time;

namespace Voxa.Tests.Ads;

[Collection("Ads")]
public sealed class FullScreenUnitTests : IDisposable
{
    private readonly AdStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Each kind has one fixed unit id. A kind that matches neither of the first two cases falls
    /// through to the rewarded interstitial, so a misspelt row in `Flows` runs that flow instead of
    /// failing here.
    /// </summary>
    private void Show(string kind, AdStateCallback cb)
    {
        switch (kind)
        {
            case "interstitial":
                stage.Manager.ShowAdInterstitial("i1", cb);
                break;
            case "reward":
                stage.Manager.ShowAdReward("r1", cb);
                break;
            default:
                stage.Manager.ShowRewardedInterstitial("ri1", cb);
                break;
        }
    }

    /// <summary>
    /// Closes as a player would, with a tap on the button's object rather than a call into the
    /// unit. It needs a full-screen ad already on show, and settles afterwards so that the close
    /// events have arrived when it returns.
    /// </summary>
    private void CloseByButton()
    {
        var close = AdService.Current.Presenter!.CloseButton;
        Assert.NotNull(close);
        stage.Host.TapObject(close!.Obj);
        stage.Settle();
    }

    // kind, service settings, what the player does, states the callback receives, ad canvases left after it all.
    public static TheoryData<string, string, string, AdState[], int> Flows => new()
    {
        { "interstitial", "", "close", new[] { AdState.AdEnter, AdState.AdPlaying, AdState.AdSucceed }, 0 },
        { "interstitial", "fill=0", "none", new[] { AdState.AdEnter, AdState.AdDefeated }, 0 },
        { "interstitial", "network=off", "none", new[] { AdState.AdEnter, AdState.NoNetwork }, 0 },
        { "reward", "", "watch", new[] { AdState.AdEnter, AdState.AdPlaying, AdState.AdSucceed }, 1 },
        { "reward", "", "close", new[] { AdState.AdEnter, AdState.AdPlaying, AdState.AdExit }, 1 },
        { "reward", "show-fail=1", "none", new[] { AdState.AdEnter }, 0 },
        { "reward", "load-fail=1", "none", new[] { AdState.AdEnter, AdState.AdDefeated }, 0 },
        { "rewardedInterstitial", "", "watch", new[] { AdState.AdEnter, AdState.AdSucceed }, 0 },
        { "rewardedInterstitial", "", "close", new[] { AdState.AdEnter, AdState.AdExit }, 0 },
        { "rewardedInterstitial", "paid=1", "close", new[] { AdState.AdEnter, AdState.AdSucceed }, 0 },
        { "rewardedInterstitial", "show-fail=1", "none", new[] { AdState.AdEnter }, 0 },
        // A failed load leaves no object: the canvas it placed stays for its 10 seconds.
        { "rewardedInterstitial", "fill=0", "none", new[] { AdState.AdEnter, AdState.AdDefeated }, 1 },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void A_show_request_reports_the_states_of_its_kind(string kind, string settings, string action, AdState[] expected, int canvasesLeft)
    {
        // Settings go in before `Init`, because `Init` already requests the first loads and a row
        // such as "fill=0" has to affect those. The assert makes a settings text that is refused
        // fail here, not later as a puzzling state list.
        if (settings.Length > 0)
        {
            Assert.True(AdService.Current.Settings.Apply(settings));
        }
        stage.Init();
        var states = new List<AdState>();

        Show(kind, states.Add);
        stage.Settle();
        if (action == "watch")
        {
            // The extra 0.2 s carries the run past the moment the reward is due, so that rounding
            // of frame times can't leave it just short.
            stage.Host.RunSeconds(AdService.Current.Settings.RewardSeconds + 0.2);
            stage.Settle();
        }
        // Rows with "none" have no ad on screen, so there is no button to tap. In the others
        // exactly one canvas must exist while the ad is up.
        if (action is "watch" or "close")
        {
            Assert.Equal(1, stage.AdCanvasCount());
            CloseByButton();
        }

        // The whole sequence is compared, so a repeated or reordered state fails too. An early
        // close ends in AdSucceed for an interstitial but in AdExit for a reward.
        Assert.Equal(expected, states);
        Assert.Equal(canvasesLeft, stage.AdCanvasCount());
        Assert.Null(AdService.Current.FullScreen);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_unit_goes_on_to_the_next_load()
    {
        stage.Init();
        var unit = (GoogleReward)stage.Google.dict_Reward["r1"];

        // This callback throws on every state, not just the first, so opening, closing and
        // reloading all have to get past it.
        stage.Manager.ShowAdReward("r1", state => throw new InvalidOperationException("screen fault " + state));
        stage.Settle();
        Assert.True(unit.isPlay);
        CloseByButton();

        Assert.Contains("ad state callback (AdEnter): InvalidOperationException: screen fault AdEnter", stage.Lines);
        // Nobody watched long enough, so the close counts as AdExit. The state still reaches the
        // log although the callback failed.
        Assert.Contains("广告当前状态:AdExit", stage.Lines);
        Assert.False(unit.isPlay);
        Assert.True(unit.rewardedAd!.IsLoaded());
        // A fresh list on the same unit shows that the earlier faults left nothing blocking: the
        // second show goes straight to playing.
        var states = new List<AdState>();
        stage.Manager.ShowAdReward("r1", states.Add);
        stage.Settle();
        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying }, states);
    }

    [Fact]
    public void A_reward_is_earned_in_real_time_while_the_game_is_frozen()
    {
        stage.Init();
        var states = new List<AdState>();
        // Game time stands still from here on, so whatever still advances, the reward and the
        // canvas's end, must be measured in real time.
        Clock.TimeScale = 0;

        stage.Manager.ShowAdReward("r1", states.Add);
        stage.Settle();
        stage.Host.RunSeconds(1.2);
        stage.Settle();
        CloseByButton();

        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying, AdState.AdSucceed }, states);
        Assert.Contains("谷歌激励广告观看完毕，可领取奖励", stage.Lines);
        // The next one starts loading at once.
        Assert.Equal(2, stage.Lines.Count(l => l == "谷歌激励广告初始化成功：r1"));
        // The canvas is not removed on close; it ends itself after 10 s of real time.
        Assert.Equal(1, stage.AdCanvasCount());
        stage.Host.RunSeconds(10);
        Assert.Equal(0, stage.AdCanvasCount());
    }

    [Fact]
    public void After_a_failed_interstitial_load_a_show_loads_a_new_one_and_its_failure_removes_the_canvas()
    {
        // Fill stays 0 for the whole test, so both the load made by `Init` and the one the show
        // starts will fail.
        AdService.Current.Settings.Fill = 0;
        stage.Init();
        var unit = (GoogleInterstitial)stage.Google.dict_Interstitial["i1"];
        var failed = unit.interstitial;
        var states = new List<AdState>();
        // Holding the answers keeps the new load pending. Without it the failure could arrive at
        // once, and the canvas would be gone before it could be counted.
        AdService.Current.HoldAnswers();

        stage.Manager.ShowAdInterstitial("i1", states.Add);
        stage.Host.Step();

        Assert.Equal(new[] { AdState.AdEnter, AdState.AdDefeated }, states);
        // A different object proves that the show started a new load, while AdDefeated was
        // reported for the one that had already failed.
        Assert.NotSame(failed, unit.interstitial);
        Assert.Equal(1, stage.AdCanvasCount());
        AdService.Current.ReleaseAnswers();
        stage.Settle();
        Assert.Equal(0, stage.AdCanvasCount());
    }

    [Fact]
    public void A_rewarded_unit_hidden_off_screen_reports_exit_and_defeats_the_next_show()
    {
        stage.Init();
        var states = new List<AdState>();
        var unit = (GoogleReward)stage.Google.dict_Reward["r1"];
        // No show has happened yet, so the current unit and its callback are set by hand to give
        // the clear, regain and hide calls something to act on.
        stage.Google.reward = unit;
        unit.callback = states.Add;

        stage.Manager.ClearAdReward(null);
        stage.Manager.RegainAdReward(null);
        Assert.Null(unit.rewardedAd);
        stage.Manager.HideAdReward();
        Assert.Contains("GoogleReward对象为空！", stage.Lines);

        stage.Manager.ShowAdReward("r1", states.Add);
        // The leading AdExit comes from the calls before the show. With `rewardedAd` null the show
        // itself yields AdEnter and AdDefeated, and no `Settle` is needed because both are
        // reported before the call returns.
        Assert.Equal(new[] { AdState.AdExit, AdState.AdEnter, AdState.AdDefeated }, states);
    }

    /// <summary>
    /// Default .NET formatting would turn 1e20 into "1E+20" and 0.00001 into "1E-05". The rows pin
    /// plain digits with no exponent at both ends of the scale, and no trailing ".0" for whole
    /// amounts.
    /// </summary>
    [Theory]
    [InlineData(1.0, "激励数量：1")]
    [InlineData(2.5, "激励数量：2.5")]
    [InlineData(1e20, "激励数量：100000000000000000000")]
    [InlineData(0.00001, "激励数量：0.00001")]
    [InlineData(1.5e-7, "激励数量：0.00000015")]
    public void The_rewarded_interstitial_logs_its_reward_amount_plainly(double amount, string line)
    {
        AdService.Current.Settings.RewardAmount = amount;
        stage.Init();
        // A null callback is accepted here; the reward is still logged.
        stage.Manager.ShowRewardedInterstitial("ri1", null);
        stage.Settle();
        stage.Host.RunSeconds(1.2);
        stage.Settle();
        Assert.Contains(line, stage.Lines);
    }

    [Fact]
    public void A_second_show_of_a_playing_unit_is_dropped_by_the_platform()
    {
        stage.Init();
        var states = new List<AdState>();
        stage.Manager.ShowAdReward("r1", states.Add);
        stage.Settle();
        // Neither the repeated show nor the unknown id may add to `states`. Each leaves just a log
        // line.
        stage.Manager.ShowAdReward("r1", states.Add);
        stage.Manager.ShowAdReward("nope", states.Add);

        Assert.Equal(new[] { AdState.AdEnter, AdState.AdPlaying }, states);
        Assert.Contains("谷歌Reward已经打开", stage.Lines);
        Assert.Contains("不存在Key=nope", stage.Lines);
    }

    [Fact]
    public void Every_event_of_the_service_is_handled_on_the_frame_loop_thread()
    {
        // Turns on the paid events, whose two log lines are checked at the end, so those handlers
        // are covered by the thread check as well.
        AdService.Current.Settings.Paid = 1;
        stage.Init();
        var threads = new HashSet<int>();
        // Only the thread id is recorded. As a set it collapses to one entry when every callback
        // ran on the same thread, and any other thread adds a second.
        AdStateCallback cb = _ => threads.Add(Environment.CurrentManagedThreadId);

        stage.Manager.ShowAdBanner("b1", AdPosition.Bottom, cb);
        stage.Manager.ShowAdInterstitial("i1", cb);
        stage.Settle();
        CloseByButton();
        stage.Manager.ShowAdReward("r1", cb);
        stage.Settle();
        stage.Host.RunSeconds(1.2);
        stage.Settle();
        CloseByButton();
        stage.Manager.ShowRewardedInterstitial("ri1", cb);
        stage.Settle();
        CloseByButton();
        stage.Manager.HideAdBanner();
        stage.Settle();

        Assert.Contains("在广告预计可赚钱时调用", stage.Lines);
        Assert.Contains("插屏激励广告，有奖插播广告已收到付费活动", stage.Lines);
        Assert.Equal(new[] { stage.Loop.MainThreadId }, threads);
        Assert.Equal(new[] { stage.Loop.MainThreadId }, stage.LineThreads);
    }
}
