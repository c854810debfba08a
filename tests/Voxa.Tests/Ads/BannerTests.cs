/*
 * Follows one banner unit through loading, showing, hiding, failing, retrying and being opened by
 * a tap. The unit in dict_Banner stays the same while its bannerView is replaced or dropped, so
 * the tests compare views to see what happened. Answers come from the service's worker thread and
 * are handled on the frame loop, which is why a Settle stands between an action and the checks on
 * its outcome. Retries run as coroutines under the name "b1_Wait" and depend on game time and on
 * the scene.
 */
using Ad.Google;
using Ad.Tool;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Time;

namespace Voxa.Tests.Ads;

[Collection("Ads")]
public sealed class BannerTests : IDisposable
{
    private readonly AdStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Looked up on each use, so it follows the platform of the current manager; the cast fails if
    /// no banner unit is there.
    /// </summary>
    private GoogleBanner B1 => (GoogleBanner)stage.Google.dict_Banner["b1"];

    [Fact]
    public void A_show_before_the_load_completes_shows_nothing_and_later_hears_of_the_load()
    {
        // Must come before Init, or the loads would be answered during its Settle.
        AdService.Current.HoldAnswers();
        stage.Init();
        var states = new List<AdState>();

        stage.Manager.ShowAdBanner("b1", AdPosition.Top, states.Add);
        // The early show reports nothing, yet its position and callback are kept: the load's
        // states reach that callback later.
        Assert.Empty(states);
        Assert.Equal(AdPosition.Top, B1.pos);
        Assert.Equal(AdPosition.Top, B1.bannerView!.Position);

        AdService.Current.ReleaseAnswers();
        stage.Settle();
        Assert.Equal(new[] { AdState.AdPlaying, AdState.AdSucceed }, states);
        // A finished load does not draw the banner by itself; it takes a second show.
        Assert.False(B1.bannerView!.IsDrawn);

        stage.Manager.ShowAdBanner("b1", AdPosition.Bottom, states.Add);
        stage.Settle();
        Assert.Equal(AdState.AdEnter, states[^1]);
        var strip = AdService.Current.Presenter!.StripOf(B1.bannerView!);
        Assert.NotNull(strip);
        Assert.Equal(HouseAdPresenter.AnchorPosition(AdPosition.Bottom), strip!.Position);

        // Already on screen: the platform only logs, and leaves the position alone.
        stage.Manager.ShowAdBanner("b1", AdPosition.Top, states.Add);
        Assert.Contains("谷歌Banner已经打开", stage.Lines);
        Assert.Equal(AdPosition.Bottom, B1.pos);
    }

    [Fact]
    public void Hiding_takes_the_strip_away_and_reloads_hidden_then_a_second_hide_finds_no_banner()
    {
        stage.Init();
        var states = new List<AdState>();
        stage.Manager.ShowAdBanner("b1", AdPosition.Bottom, states.Add);
        // Kept because hiding puts a new view in B1.bannerView.
        var shown = B1.bannerView!;
        stage.Settle();

        stage.Manager.HideAdBanner();
        // Read without a Settle, so AdExit comes from within the hide call.
        Assert.Equal(AdState.AdExit, states[^1]);
        Assert.True(shown.IsDestroyed);
        Assert.NotSame(shown, B1.bannerView);
        Assert.False(B1.isPlay);
        Assert.True(B1.isLoadOk);
        stage.Settle();
        Assert.Null(AdService.Current.Presenter!.StripOf(shown));
        Assert.Null(AdService.Current.Presenter!.StripOf(B1.bannerView!));

        stage.Manager.HideAdBanner();
        // The reloaded view is hidden, so for the platform there is no open banner to hide.
        Assert.Contains("谷歌Banner对象为空", stage.Lines);
    }

    [Fact]
    public void Without_network_a_show_reports_no_network_and_the_banner_stays_hidden()
    {
        stage.Init();
        var states = new List<AdState>();
        // Switched off after Init, so the load has succeeded and only the show meets the missing
        // network.
        AdService.Current.Settings.Apply("network=off");

        stage.Manager.ShowAdBanner("b1", AdPosition.Bottom, states.Add);
        stage.Settle();

        Assert.Equal(new[] { AdState.NoNetwork }, states);
        Assert.Contains("GoogleBanner无网络连接，请稍后再试～", stage.Lines);
        Assert.False(B1.bannerView!.IsDrawn);
    }

    [Fact]
    public void A_failed_load_is_retried_after_ten_seconds_of_game_time_only()
    {
        // With a fill of 0 the loads fail; it must be set before Init starts them.
        AdService.Current.Settings.Fill = 0;
        stage.Init();
        Assert.Null(B1.bannerView);
        Assert.True(B1.isWaitTime);
        Assert.Single(CoroutinesManager.Instance.GetListByName("b1_Wait")!);

        Clock.TimeScale = 0;
        stage.Host.RunSeconds(12);
        // Twelve seconds have run, more than the wait needs, but at time scale 0 none of them
        // count.
        Assert.DoesNotContain("定时加载：b1", stage.Lines);

        AdService.Current.Settings.Fill = 1;
        Clock.TimeScale = 1;
        // The extra 0.1 carries the run past the ten-second wait.
        stage.Host.RunSeconds(10.1);
        stage.Settle();
        Assert.Contains("定时加载：b1", stage.Lines);
        Assert.False(B1.isWaitTime);
        Assert.True(B1.isLoadOk);
        Assert.Empty(CoroutinesManager.Instance.GetListByName("b1_Wait")!);
    }

    [Fact]
    public void Views_dropped_by_failed_loads_are_not_kept_alive_by_the_service()
    {
        AdService.Current.Settings.Fill = 0;
        stage.Init();
        for (int i = 0; i < 6; i++)
        {
            stage.Host.RunSeconds(10.1);
            stage.Settle();
        }
        // Init's load fails first and each round adds one retry, so six rounds make seven failed
        // views per unit.
        Assert.Equal(6, stage.Lines.Count(l => l == "定时加载：b1"));

        // The second collection takes what became free once the finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        stage.Host.Step();
        // Two units ("b1" and "Test") have each dropped seven views by now.
        Assert.InRange(AdService.Current.Banners.Count, 0, 2);
    }

    [Fact]
    public void A_scene_change_ends_a_pending_reload_for_good()
    {
        AdService.Current.Settings.Fill = 0;
        stage.Init();
        stage.Loop.Scenes.Load("B");
        stage.Host.Step();
        stage.Host.RunSeconds(11);

        Assert.DoesNotContain("定时加载：b1", stage.Lines);
        // The wait ended with its scene, so nothing resets the flag and no new retry is started.
        Assert.True(B1.isWaitTime);
        Assert.Null(B1.bannerView);
        Assert.Null(CoroutinesManager.Instance.GetListByName("b1_Wait"));
    }

    [Fact]
    public void Opening_the_banner_and_coming_back_closes_it_for_good()
    {
        stage.Init();
        var states = new List<AdState>();
        stage.Manager.ShowAdBanner("b1", AdPosition.Bottom, states.Add);
        stage.Settle();
        var presenter = AdService.Current.Presenter!;

        // The tap opens the store page, and the tap on its button below is the coming back.
        stage.Host.TapObject(presenter.StripOf(B1.bannerView!)!);
        stage.Settle();
        Assert.Contains("Banner广告被点击打开", stage.Lines);
        Assert.Contains("Banner被点击，打开商城", stage.Lines);

        stage.Host.TapObject(presenter.StoreButton!.Obj);
        stage.Settle();
        Assert.Equal(AdState.AdExit, states[^1]);
        Assert.Contains("Banner被关闭", stage.Lines);
        // Unlike hiding, this leaves no view and loads no new one, so the next show adds no state.
        Assert.Null(B1.bannerView);

        stage.Manager.ShowAdBanner("b1", AdPosition.Bottom, states.Add);
        Assert.Equal(AdState.AdExit, states[^1]);
        // Called on the unit itself, past the manager and platform, to reach the unit's own
        // message.
        B1.Hide();
        Assert.Contains("GoogleBanner对象为空！", stage.Lines);
    }

    [Fact]
    public void Test_mode_loads_every_unit_with_the_test_row_and_a_key_without_a_row_stays_inert()
    {
        stage.Init(isTest: true);
        // In test mode "b1" takes the id of the "Test" row instead of its own.
        Assert.Equal("banner-test", B1.bannerView!.AdUnitId);
        Assert.Equal("banner-test", ((GoogleBanner)stage.Google.dict_Banner["Test"]).bannerView!.AdUnitId);

        // No row has the key "zz", so Load only logs and Show must not touch the throwing
        // callback.
        var orphan = new GoogleBanner("zz", isTest: false);
        orphan.Load();
        Assert.Contains("GoogleBanner广告位:zz为空", stage.Lines);
        orphan.Show(_ => throw new InvalidOperationException("an inert unit reports nothing"));
    }

    [Fact]
    public void Unit_ids_are_trimmed_and_the_first_row_of_a_key_wins()
    {
        stage.Init();
        // The file holds this id with two spaces on either side.
        Assert.Equal("banner-b1", B1.bannerView!.AdUnitId);
        var inter = (GoogleInterstitial)stage.Google.dict_Interstitial["i1"];
        Assert.Equal("inter-i1", inter.interstitial!.AdUnitId);
        // The repeated key created no second unit but loaded the current one again.
        Assert.Equal(2, stage.Google.dict_Interstitial.Count);
        // One line per row: "i1" stands in two rows, and each of them loads the unit.
        Assert.Equal(2, stage.Lines.Count(l => l == "谷歌插屏广告初始化成功:i1"));
    }
}
