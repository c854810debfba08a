/*
 * Checks which requests AdManager passes on to its platform, depending on the stored clear
 * switches. The tests let the stage initialise the manager, then put a RecordingPlatform in place
 * of the real one and compare its call list with the expected one. Clearing and regaining are
 * followed both in those calls and in the values left in Preferences. The class belongs to the
 * "Ads" collection so that it does not run in parallel with the other ad tests, which use the same
 * static services.
 */
using Ad.Tool;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Storage;

namespace Voxa.Tests.Ads;

[Collection("Ads")]
public sealed class AdManagerTests : IDisposable
{
    private const string NoPlatform = "平台对象为空";
    private const string AllCleared = "充值去除广告了，不再显示广告";
    private readonly AdStage stage = new();
    private readonly RecordingPlatform platform = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Sends seven requests in a fixed order, which the expected arrays repeat. The banner callback
    /// throws, so a gate or platform that called it would fail the test; the recorder ignores
    /// callbacks.
    /// </summary>
    private void RequestEverything(AdManager m)
    {
        m.ShowAdBanner("b1", AdPosition.Bottom, _ => throw new InvalidOperationException("no callback expected"));
        m.HideAdBanner();
        m.ShowAdReward("r1");
        m.HideAdReward();
        m.ShowAdInterstitial("i1");
        m.HideAdInterstitial();
        m.ShowRewardedInterstitial("ri1");
    }

    // switch name, stored value, the calls that reach the platform, the refusal lines logged.
    public static TheoryData<string?, int, string[], string[]> Gates => new()
    {
        { null, 0, new[] { "ShowBanner b1 Bottom", "HideBanner", "ShowReward r1", "HideReward", "ShowInterstitial i1", "HideInterstitial", "ShowRewardedInterstitial ri1" }, Array.Empty<string>() },
        { "isClearAdBanner", 1, new[] { "ShowReward r1", "HideReward", "ShowInterstitial i1", "HideInterstitial", "ShowRewardedInterstitial ri1" }, Array.Empty<string>() },
        { "isClearAdBanner", 2, new[] { "ShowBanner b1 Bottom", "HideBanner", "ShowReward r1", "HideReward", "ShowInterstitial i1", "HideInterstitial", "ShowRewardedInterstitial ri1" }, Array.Empty<string>() },
        { "isClearAdReward", 1, new[] { "ShowBanner b1 Bottom", "HideBanner", "ShowInterstitial i1", "HideInterstitial", "ShowRewardedInterstitial ri1" }, Array.Empty<string>() },
        { "isClearAdInterstitial", 1, new[] { "ShowBanner b1 Bottom", "HideBanner", "ShowReward r1", "HideReward", "ShowRewardedInterstitial ri1" }, Array.Empty<string>() },
        { "isClearAdRewardedInterstitial", 1, new[] { "ShowBanner b1 Bottom", "HideBanner", "ShowReward r1", "HideReward", "ShowInterstitial i1", "HideInterstitial" }, Array.Empty<string>() },
        { "isClearAllAd", 1, Array.Empty<string>(), new[] { AllCleared, AllCleared } },
        { "isClearAllAd", -1, new[] { "ShowBanner b1 Bottom", "HideBanner", "ShowReward r1", "HideReward", "ShowInterstitial i1", "HideInterstitial", "ShowRewardedInterstitial ri1" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Every_request_passes_the_gate_of_its_switches(string? key, int value, string[] reached, string[] refusals)
    {
        // A null key stands for the row in which no switch is stored.
        if (key != null)
        {
            // In these rows a gate closes on 1 only: 2 for the banner switch and -1 for the
            // all-ads switch let all seven requests through.
            Preferences.SetInt(key, value);
        }
        // The switch has to be stored before this call, because DataInit reads the switches.
        stage.Init();
        var m = stage.Manager;
        // Must follow Init, which sets a platform of its own and would replace the recorder.
        m.iad = platform;
        stage.ClearLog();

        RequestEverything(m);

        Assert.Equal(reached, platform.Calls);
        // A switch for one kind refuses without a word, while the all-ads switch blocks seven
        // requests and logs only two lines.
        Assert.Equal(refusals, stage.Lines.Where(l => l is NoPlatform or AllCleared).ToArray());
    }

    [Fact]
    public void Before_initialisation_only_banner_and_rewarded_interstitial_say_why_they_are_refused()
    {
        RequestEverything(stage.Manager);

        Assert.Null(stage.Manager.iad);
        // Seven requests are refused but two lines appear; the other five are dropped silently.
        Assert.Equal(new[] { NoPlatform, NoPlatform }, stage.Lines.ToArray());
    }

    [Fact]
    public void Clearing_everything_hides_first_then_stores_four_switches_and_regaining_restores_three()
    {
        stage.Init();
        var m = stage.Manager;
        m.iad = platform;
        int finished = 0;

        m.ClearAllAd(() => finished++);

        // The hides reach the platform only because they are sent before the switches are stored;
        // a stored switch would refuse them. No hide is sent for the rewarded interstitial.
        Assert.Equal(new[] { "HideReward", "HideBanner", "HideInterstitial" }, platform.Calls);
        foreach (var key in new[] { AdManager.ISCLEARADBANNER, AdManager.ISCLEARADREWARD, AdManager.ISCLEARADINTERSTITIAL, AdManager.ISCLEARADREWARDEDINTERSTITIAL })
        {
            // The default of -5 tells a missing key from a stored value.
            Assert.Equal(1, Preferences.GetInt(key, -5));
        }
        // Clearing everything works through the four separate switches, so the all-ads key stays
        // absent.
        Assert.False(Preferences.HasKey(AdManager.ISCLEARALLAD));

        platform.Calls.Clear();
        RequestEverything(m);
        Assert.Empty(platform.Calls);

        m.RegainAllAd(() => finished++);
        RequestEverything(m);
        // Six calls instead of seven: the rewarded interstitial is still suppressed after
        // RegainAllAd.
        Assert.Equal(new[] { "ShowBanner b1 Bottom", "HideBanner", "ShowReward r1", "HideReward", "ShowInterstitial i1", "HideInterstitial" }, platform.Calls);
        Assert.Equal(1, Preferences.GetInt(AdManager.ISCLEARADREWARDEDINTERSTITIAL));
        Assert.Equal(0, Preferences.GetInt(AdManager.ISCLEARADBANNER, -5));

        // The fourth switch needs its own regain, and a null callback is accepted here.
        m.RegainAdRewardedInterstitial(null);
        platform.Calls.Clear();
        m.ShowRewardedInterstitial("ri1", null);
        Assert.Equal(new[] { "ShowRewardedInterstitial ri1" }, platform.Calls);
        Assert.Equal(0, Preferences.GetInt(AdManager.ISCLEARADREWARDEDINTERSTITIAL, -5));
        // One call from ClearAllAd and one from RegainAllAd.
        Assert.Equal(2, finished);
    }

    // clear operation, the hide it sends first (or none), the key it stores.
    public static TheoryData<string, string?, string> SingleClears => new()
    {
        { "banner", "HideBanner", AdManager.ISCLEARADBANNER },
        { "reward", "HideReward", AdManager.ISCLEARADREWARD },
        { "interstitial", "HideInterstitial", AdManager.ISCLEARADINTERSTITIAL },
        { "rewardedInterstitial", null, AdManager.ISCLEARADREWARDEDINTERSTITIAL },
    };

    [Theory]
    [MemberData(nameof(SingleClears))]
    public void Clearing_one_kind_hides_it_while_still_allowed_and_regaining_stores_zero(string kind, string? hide, string key)
    {
        stage.Init();
        var m = stage.Manager;
        m.iad = platform;
        bool finished = false;
        // The default arm serves "rewardedInterstitial", so a misspelt kind in the data would land
        // there too.
        Action<Action?> clear = kind switch
        {
            "banner" => m.ClearAdBanner,
            "reward" => m.ClearAdReward,
            "interstitial" => m.ClearAdInterstitial,
            _ => m.ClearAdRewardedInterstitial,
        };
        Action<Action?> regain = kind switch
        {
            "banner" => m.RegainAdBanner,
            "reward" => m.RegainAdReward,
            "interstitial" => m.RegainAdInterstitial,
            _ => m.RegainAdRewardedInterstitial,
        };

        clear(() => finished = true);
        // A null hide means the recorder must stay empty.
        Assert.Equal(hide == null ? Array.Empty<string>() : new[] { hide }, platform.Calls);
        Assert.Equal(1, Preferences.GetInt(key));
        Assert.True(finished);

        // A second clear finds the kind suppressed: its hide is refused.
        platform.Calls.Clear();
        clear(null);
        Assert.Empty(platform.Calls);

        regain(null);
        // Regaining writes 0 and keeps the key; a deleted key would give -5.
        Assert.Equal(0, Preferences.GetInt(key, -5));
    }
}
