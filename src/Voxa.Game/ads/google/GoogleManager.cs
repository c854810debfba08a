/*
 * Turns the rows of the ad id file into live units and finds them again by key. The constructor
 * starts the service, then walks the kinds and hands each row's key to LoadUnit, which fills one
 * dictionary per kind. Shows go through TakeUnit, which makes the unit its kind's current one and
 * refuses it while it plays; hides take no key and can only act on that current unit. The id file
 * must be loaded before a manager is created, because the constructor reads it straight away.
 */
using Ad.Tool;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;

namespace Ad.Google;

/// <summary>
/// The ad service behind the ad manager: configures and starts the service, makes and loads one unit per
/// row of the ad id file's tables, and routes each show and hide to the unit of its key.
/// </summary>
public class GoogleManager : IAdManager
{
    public bool isTest;
    /// <summary>
    /// The current banner unit: after start-up the last one made, later the last one a show named.
    /// The fields for reward, interstitial and rewarded interstitial follow the same rule.
    /// </summary>
    public IGoogleAd? banner;
    public IGoogleAd? reward;
    public IGoogleAd? interstitial;
    public IGoogleAd? appOpen;
    public IGoogleAd? rewardedInterstitial;
    /// <summary>
    /// Units by the key of their row. Hiding may clear the current unit's field but never removes
    /// an entry here, so the key can be shown again.
    /// </summary>
    public Dictionary<string, IGoogleAd> dict_Banner;
    public Dictionary<string, IGoogleAd> dict_Reward;
    public Dictionary<string, IGoogleAd> dict_Interstitial;
    public Dictionary<string, IGoogleAd> dict_RewardedInterstitial;

    public GoogleManager(bool istest)
    {
        dict_Banner = new Dictionary<string, IGoogleAd>();
        dict_Reward = new Dictionary<string, IGoogleAd>();
        dict_Interstitial = new Dictionary<string, IGoogleAd>();
        dict_RewardedInterstitial = new Dictionary<string, IGoogleAd>();
        isTest = istest;
        var service = AdService.Current;
        service.SetiOSAppPauseOnBackground(true);
        string deviceId = LoadJsonFile.Instance.GetStrByKey("DeviceID");
        var testDevices = new List<string> { "SIMULATOR", deviceId };
        var configuration = new RequestConfiguration.Builder()
            .SetTagForChildDirectedTreatment(TagForChildDirectedTreatment.Unspecified)
            .SetTestDeviceIds(testDevices)
            .Build();
        // Set before Initialize and before InitAdData loads a unit, so the first ad requests
        // already go out under this configuration.
        service.SetRequestConfiguration(configuration);
        service.Initialize(HandleInitCompleteAction);
        // Counts from 0 (Banner) to 3 (RewardedInterstitial). A kind added to AdType is loaded
        // only if its value lies in this range and InitAdData has a case for it.
        for (int t = (int)AdType.Banner; t <= (int)AdType.RewardedInterstitial; t++)
        {
            InitAdData((AdType)t);
        }
    }

    private void InitAdData(AdType type)
    {
        var rows = LoadJsonFile.Instance.GetObjectsByKeys<string>(type.ToString());
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            // A row holding only a key passes here, although the id table needs two cells. Its
            // unit is made, but outside test mode its Load finds no id, unless another row
            // supplies one, and returns after a log line.
            if (row == null || row.Length < 1 || row[0] == null)
            {
                DebugLog.Log("Ad id file: row " + i + " of " + type + " has no key; skipped.");
                continue;
            }
            string key = row[0];
            switch (type)
            {
                case AdType.Banner:
                    LoadBanner(key);
                    break;
                case AdType.Reward:
                    LoadReward(key);
                    break;
                case AdType.Interstitial:
                    LoadInterstitial(key);
                    break;
                case AdType.RewardedInterstitial:
                    LoadRewardedInterstitial(key);
                    break;
            }
        }
    }

    // The service's start-up answer; nothing waits for it.
    private void HandleInitCompleteAction(InitializationStatus status)
    {
    }

    private void LoadBanner(string key) => LoadUnit(dict_Banner, ref banner, key, static (k, test) => new GoogleBanner(k, test));

    public void LoadReward(string key) => LoadUnit(dict_Reward, ref reward, key, static (k, test) => new GoogleReward(k, test));

    private void LoadInterstitial(string key) => LoadUnit(dict_Interstitial, ref interstitial, key, static (k, test) => new GoogleInterstitial(k, test));

    private void LoadRewardedInterstitial(string key) => LoadUnit(dict_RewardedInterstitial, ref rewardedInterstitial, key, static (k, test) => new GoogleRewardedInterstitial(k, test));

    /// <summary>Registers a new key's unit as its kind's current one, then loads the kind's current unit (so a
    /// repeated key loads whichever unit is current).</summary>
    private void LoadUnit(Dictionary<string, IGoogleAd> units, ref IGoogleAd? current, string key, Func<string, bool, IGoogleAd> make)
    {
        // With rows A, B, A the third finds A registered, leaves B current and loads B again.
        if (!units.ContainsKey(key))
        {
            DebugLog.Log("新加载Key=" + key);
            current = make(key, isTest);
            units.Add(key, current);
        }
        // Not null here: a known key means an earlier call set the field. The kinds whose hide
        // clears it are loaded only from the constructor, and HideReward leaves its field set.
        current!.Load();
    }

    /// <summary>The unit of <paramref name="key"/>, made its kind's current one; null (with a log line) when the key
    /// has no unit or its unit is already playing.</summary>
    private static IGoogleAd? TakeUnit(Dictionary<string, IGoogleAd> units, ref IGoogleAd? current, string key, string playingLine)
    {
        if (!units.TryGetValue(key, out var unit))
        {
            DebugLog.Log("不存在Key=" + key);
            return null;
        }
        // Set before the playing check, so even a refused show makes this unit the target of the
        // next hide.
        current = unit;
        // A refused show never reaches the unit: the new callback hears nothing, and the running
        // ad goes on reporting to the earlier one.
        if (unit.IsPlaying())
        {
            DebugLog.Log(playingLine);
            return null;
        }
        return unit;
    }

    public void ShowBanner(string key, AdPosition pos, AdStateCallback? callback)
    {
        if (TakeUnit(dict_Banner, ref banner, key, "谷歌Banner已经打开") is { } unit)
        {
            unit.Show(callback);
            // Each new view is built at the bottom, so the wanted place is applied again on every
            // accepted show, even when the banner is still loading and Show put nothing on screen.
            unit.SetAdPosition(pos);
        }
    }

    public void HideBanner()
    {
        if (banner == null)
        {
            DebugLog.Log("谷歌Banner对象为空");
            return;
        }
        banner.Hide();
        // The unit stays in dict_Banner; a second hide only logs until ShowBanner makes a unit
        // current again.
        banner = null;
    }

    public void ShowReward(string key, AdStateCallback? callback)
    {
        if (TakeUnit(dict_Reward, ref reward, key, "谷歌Reward已经打开") is { } unit)
        {
            unit.Show(callback);
        }
    }

    public void HideReward()
    {
        if (reward == null)
        {
            DebugLog.Log("谷歌Reward对象为空");
            return;
        }
        // The field is kept, since LoadReward is public and for a known key loads whatever this
        // field holds; null would throw there.
        reward.Hide();
    }

    public void ShowInterstitial(string key, AdStateCallback? callback)
    {
        if (TakeUnit(dict_Interstitial, ref interstitial, key, "谷歌Interstitial广告已经打开") is { } unit)
        {
            unit.Show(callback);
        }
    }

    public void HideInterstitial()
    {
        if (interstitial == null)
        {
            DebugLog.Log("谷歌Interstitial对象为空");
            return;
        }
        interstitial.Hide();
        interstitial = null;
    }

    public void ShowRewardedInterstitial(string key, AdStateCallback? callback)
    {
        if (TakeUnit(dict_RewardedInterstitial, ref rewardedInterstitial, key, "谷歌RewardedInterstitial已经打开") is { } unit)
        {
            unit.Show(callback);
        }
    }

    public void HideRewardedInterstitial()
    {
    }
}
