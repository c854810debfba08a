/*
 * Covers AdManager.DataInit from reading the id file to its completion or refusal. The fetch ends
 * on the frame loop, so each test calls DataInit, settles the stage and then looks at the
 * callbacks, the platform and the log. Index 0 gives a Google platform and index 1 gives none,
 * though both complete. A file that can't be read leaves the manager without a platform and calls
 * only the unreadable callback, if there is one.
 */
using Ad.Google;
using Ad.Tool;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Storage;

namespace Voxa.Tests.Ads;

[Collection("Ads")]
public sealed class DataInitTests
{
    [Fact]
    public void Index_0_creates_the_platform_loads_every_unit_then_reads_the_switches()
    {
        using var stage = new AdStage();
        // Stored before Init so that the switch is there when initialisation reads it.
        Preferences.SetInt(AdManager.ISCLEARADBANNER, 1);
        stage.Init();

        var lines = stage.Lines;
        Assert.Contains("1类型：Google", lines);
        Assert.IsType<GoogleManager>(stage.Manager.iad);
        Assert.Equal(PlatformType.Google, stage.Manager.platformType);
        // Suppressed banners still get their units and loads.
        Assert.Equal(new[] { "b1", "Test" }, stage.Google.dict_Banner.Keys);
        Assert.Contains("谷歌Banner广告初始化成功:b1", lines);
        Assert.Equal(1, stage.Manager.isClearAdBanner);
        // The second id is the file's DeviceID.
        Assert.Equal(new[] { "SIMULATOR", "device-42" }, AdService.Current.RequestConfiguration.TestDeviceIds);
        Assert.Equal(TagForChildDirectedTreatment.Unspecified, AdService.Current.RequestConfiguration.TagForChildDirectedTreatment);
        Assert.True(AdService.Current.PauseAppOnFullScreen);

        stage.ClearLog();
        stage.Manager.ShowAdBanner("b1", AdPosition.Bottom, null);
        stage.Settle();
        // The suppressed show is refused silently, so neither the manager nor the unit logs a
        // line.
        Assert.Empty(stage.Lines);
    }

    [Fact]
    public void Index_1_names_the_other_service_and_leaves_the_manager_without_a_platform()
    {
        using var stage = new AdStage();
        var states = new List<AdState>();
        stage.Init(index: 1);

        // The leading 1 is part of the text and not the index: index 0 logs "1类型：Google".
        Assert.Contains("1类型：TouTiao", stage.Lines);
        Assert.Null(stage.Manager.iad);
        stage.Manager.ShowAdReward("r1", states.Add);
        stage.Manager.ShowAdInterstitial("i1", states.Add);
        stage.Settle();
        // With no platform, both requests are dropped without calling back.
        Assert.Empty(states);
    }

    [Fact]
    public void A_missing_file_is_logged_and_initialisation_never_completes()
    {
        using var stage = new AdStage(idFile: null);
        bool done = false;
        // Called directly because stage.Init asserts completion, which must not happen here.
        stage.Manager.DataInit(AdIDFileName.AndroidAdID, 0, false, () => done = true);
        stage.Settle();

        Assert.False(done);
        Assert.Null(stage.Manager.iad);
        Assert.Contains(stage.Lines, l => l.Contains("AndroidAdID.json", StringComparison.Ordinal));
        // The type line is missing, so initialisation stopped before it chose a platform.
        Assert.DoesNotContain(stage.Lines, l => l.StartsWith("1类型：", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_does_not_parse_stops_initialisation_with_one_line()
    {
        using var stage = new AdStage(idFile: "{ not json");
        bool done = false;
        stage.Manager.DataInit(AdIDFileName.AndroidAdID, 0, false, () => done = true);
        stage.Settle();

        Assert.False(done);
        Assert.Null(LoadJsonFile.Instance.jsonData);
        Assert.Single(stage.Lines, l => l.Contains("not valid JSON", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways to be unreadable: null writes no file, the second text does not parse, and "[1,
    /// 2]" is valid JSON but an array where named members are needed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void An_unreadable_file_is_told_once_to_whoever_asked_and_never_completes(string? idFile)
    {
        using var stage = new AdStage(idFile);
        int done = 0, unreadable = 0;
        stage.Manager.DataInit(AdIDFileName.AndroidAdID, 0, false, () => done++, () => unreadable++);
        stage.Settle();

        // Counters instead of flags, so a callback called twice would fail as well.
        Assert.Equal((0, 1), (done, unreadable));
        Assert.Null(stage.Manager.iad);
    }

    [Fact]
    public void A_good_file_completes_without_a_word_of_unreadability()
    {
        using var stage = new AdStage();
        int done = 0, unreadable = 0;
        stage.Manager.DataInit(AdIDFileName.AndroidAdID, 0, false, () => done++, () => unreadable++);
        stage.Settle();

        Assert.Equal((1, 0), (done, unreadable));
    }

    [Fact]
    public void A_show_request_while_the_fetch_runs_meets_the_uninitialised_manager()
    {
        using var stage = new AdStage();
        var states = new List<AdState>();
        // No Settle follows, so both requests arrive while the platform is still null.
        stage.Manager.DataInit(AdIDFileName.AndroidAdID, 0, false, () => { });
        stage.Manager.ShowRewardedInterstitial("ri1", states.Add);
        stage.Manager.ShowAdReward("r1", states.Add);
        // One line for two requests: the refused rewarded interstitial logs, the refused reward
        // does not.
        Assert.Equal(new[] { "平台对象为空" }, stage.Lines.ToArray());

        stage.Settle();
        Assert.NotNull(stage.Manager.iad);
        // Requests made too early are dropped, not queued; completing the initialisation does not
        // replay them.
        Assert.Empty(states);
    }

    [Fact]
    public void The_json_file_is_logged_whole_and_members_are_read_back()
    {
        using var stage = new AdStage();
        stage.Init();

        // This file is short enough to be logged uncut and without a size suffix.
        Assert.Contains("json内容：" + AdStage.IdFile, stage.Lines);
        var file = LoadJsonFile.Instance;
        Assert.Equal("device-42", file.GetStrByKey("DeviceID"));
        // Counts rows, not distinct keys: "i1" appears twice and "Test" once.
        Assert.Equal(3, file.GetObjectsByKeys<string>("Interstitial").Length);
        // A missing member gives an empty result, not null.
        Assert.Empty(file.GetObjectsByKeys<string>("Missing"));
        Assert.True(file.Obj.KeepAcrossLoads);
    }
}
