/*
 * Guards and forwards the ad requests of the game's screens. DataInit fetches the id file and,
 * once it is there, creates the platform object and then reads the suppression switches from the
 * preferences. A show or hide goes on to iad only when iad exists and neither the kind's own
 * switch nor isClearAllAd is 1; a refused show never calls its callback. The Clear methods store 1
 * in the switches, after hiding where the kind has a hide, and the Regain methods store 0.
 */
using Ad.Google;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Storage;

namespace Ad.Tool;

/// <summary>
/// The one way in for screens that want advertisements. Every request passes a gate built from the five
/// stored suppression switches; until <see cref="DataInit"/> has created a platform, everything is refused.
/// </summary>
public class AdManager : SingletonClass<AdManager>
{
    /// <summary>
    /// These names are the keys of the stored preferences; renaming one would make a saved switch
    /// read as 0, and the ads it suppressed would return.
    /// </summary>
    public const string ISCLEARADBANNER = "isClearAdBanner";
    public const string ISCLEARADREWARD = "isClearAdReward";
    public const string ISCLEARADINTERSTITIAL = "isClearAdInterstitial";
    public const string ISCLEARALLAD = "isClearAllAd";
    public const string ISCLEARADREWARDEDINTERSTITIAL = "isClearAdRewardedInterstitial";

    public bool isTest;
    public PlatformType platformType;
    /// <summary>
    /// Null until DataInit's fetch has completed, and still null after it when the chosen platform
    /// is not Google.
    /// </summary>
    public IAdManager? iad;
    /// <summary>
    /// Exactly 1 suppresses the kind; any other value lets it through. The field mirrors the stored
    /// preference, so change both together through Store.
    /// </summary>
    public int isClearAdBanner;
    public int isClearAdReward;
    public int isClearAdInterstitial;
    public int isClearAdRewardedInterstitial;
    /// <summary>
    /// At 1 it blocks shows and hides of every kind, whatever the separate switches hold.
    /// </summary>
    public int isClearAllAd;

    // ---- initialisation ------------------------------------------------------------------------

    /// <summary>Starts the manager with the Android id file.</summary>
    public void Init(int index, bool isTest, Action onfinish) => DataInit(AdIDFileName.AndroidAdID, index, isTest, onfinish);

    /// <summary>Fetches the ad id file, then creates the platform, reads the switches and runs <paramref name="onfinish"/>.
    /// Returns at once; nothing happens until the fetch completes, and a failed fetch ends it there: the manager
    /// stays uninitialised and only <paramref name="onUnreadable"/>, when given, hears of it.</summary>
    public void DataInit(AdIDFileName name, int index, bool isTest, Action onfinish, Action? onUnreadable = null)
    {
        // The work sits in the completion callback because GoogleManager's constructor reads the
        // id file as soon as it runs.
        LoadJsonFile.Instance.InitJson(name.ToString(), () =>
        {
            // The cast checks nothing: with an index other than 0 no platform is created, yet the
            // switches are still read and onfinish still runs.
            platformType = (PlatformType)index;
            DebugLog.Log("1类型：" + platformType);
            // Has to be set before PlatformTypeCheack, which passes it to GoogleManager; the
            // manager and its units keep their own copies, so a later change here does not reach
            // them.
            this.isTest = isTest;
            PlatformTypeCheack(platformType);
            // Read after the platform is created, so ads are requested for suppressed kinds too;
            // the switches stop only shows and hides. A preference never stored counts as 0, not
            // suppressed.
            isClearAdBanner = Preferences.GetInt(ISCLEARADBANNER, 0);
            isClearAdInterstitial = Preferences.GetInt(ISCLEARADINTERSTITIAL, 0);
            isClearAdReward = Preferences.GetInt(ISCLEARADREWARD, 0);
            isClearAllAd = Preferences.GetInt(ISCLEARALLAD, 0);
            isClearAdRewardedInterstitial = Preferences.GetInt(ISCLEARADREWARDEDINTERSTITIAL, 0);
            onfinish?.Invoke();
        }, onUnreadable);
    }

    /// <summary>Creates the platform object for <paramref name="type"/>; only Google has one.</summary>
    public void PlatformTypeCheack(PlatformType type)
    {
        if (type == PlatformType.Google)
        {
            // Construction starts the service and requests an ad for each usable row, so a second
            // call repeats that work and replaces the earlier manager with its units.
            iad = new GoogleManager(isTest);
        }
    }

    // ---- gate ------------------------------------------------------------------------------------

    /// <summary>True (with a log line) when advertising is blocked as a whole.</summary>
    public bool CheackAdCondition()
    {
        // Tested first, because callers rely on a false result to mean that iad is not null. The
        // kind's own switch is not looked at here; each caller tests it beside this call.
        if (iad == null)
        {
            DebugLog.Log("平台对象为空");
            return true;
        }
        if (isClearAllAd == 1)
        {
            DebugLog.Log("充值去除广告了，不再显示广告");
            return true;
        }
        return false;
    }

    public void ShowAdBanner(string key, AdPosition pos, AdStateCallback? callback = null)
    {
        if (!CheackAdCondition() && isClearAdBanner != 1)
        {
            iad!.ShowBanner(key, pos, callback);
        }
    }

    public void HideAdBanner()
    {
        // Applies the same conditions as the show but without log lines, so a hide refused here
        // leaves no trace.
        if (iad != null && isClearAdBanner != 1 && isClearAllAd != 1)
        {
            iad.HideBanner();
        }
    }

    public void ShowAdReward(string key, AdStateCallback? callback = null)
    {
        // A refusal is silent: no log line, and the callback hears no state.
        if (iad != null && isClearAdReward != 1 && isClearAllAd != 1)
        {
            iad.ShowReward(key, callback);
        }
    }

    public void HideAdReward()
    {
        if (iad != null && isClearAdReward != 1 && isClearAllAd != 1)
        {
            iad.HideReward();
        }
    }

    public void ShowAdInterstitial(string key, AdStateCallback? callback = null)
    {
        if (iad != null && isClearAdInterstitial != 1 && isClearAllAd != 1)
        {
            iad.ShowInterstitial(key, callback);
        }
    }

    public void HideAdInterstitial()
    {
        if (iad != null && isClearAdInterstitial != 1 && isClearAllAd != 1)
        {
            iad.HideInterstitial();
        }
    }

    public void ShowRewardedInterstitial(string key, AdStateCallback? callback = null)
    {
        if (!CheackAdCondition() && isClearAdRewardedInterstitial != 1)
        {
            iad!.ShowRewardedInterstitial(key, callback);
        }
    }

    // ---- clear and regain ----------------------------------------------------------------------

    public void ClearAdBanner(Action? onFinish = null)
    {
        // The hide has to come before the switch: once isClearAdBanner is 1, HideAdBanner returns
        // without doing anything and the banner would stay on screen.
        HideAdBanner();
        isClearAdBanner = Store(ISCLEARADBANNER, 1);
        onFinish?.Invoke();
    }

    public void ClearAdReward(Action? onFinish = null)
    {
        HideAdReward();
        isClearAdReward = Store(ISCLEARADREWARD, 1);
        onFinish?.Invoke();
    }

    public void ClearAdInterstitial(Action? onFinish = null)
    {
        HideAdInterstitial();
        isClearAdInterstitial = Store(ISCLEARADINTERSTITIAL, 1);
        onFinish?.Invoke();
    }

    public void ClearAdRewardedInterstitial(Action? onFinish = null)
    {
        // There is no hide for this kind, so an ad already on screen runs on and only later shows
        // are refused.
        isClearAdRewardedInterstitial = Store(ISCLEARADREWARDEDINTERSTITIAL, 1);
        onFinish?.Invoke();
    }

    public void ClearAllAd(Action? onFinish = null)
    {
        // All hides run before the first switch is stored, since each is refused once its own
        // switch is 1. Callbacks of units hidden here can therefore hear AdExit while the switches
        // are still open.
        HideAdReward();
        HideAdBanner();
        HideAdInterstitial();
        // Each kind gets its own switch, so one of the Regain methods can open a single kind again
        // while isClearAllAd is not 1.
        isClearAdBanner = Store(ISCLEARADBANNER, 1);
        isClearAdReward = Store(ISCLEARADREWARD, 1);
        isClearAdInterstitial = Store(ISCLEARADINTERSTITIAL, 1);
        isClearAdRewardedInterstitial = Store(ISCLEARADREWARDEDINTERSTITIAL, 1);
        onFinish?.Invoke();
    }

    public void RegainAdBanner(Action? onFinish = null)
    {
        // Only opens the gate; nothing is shown until a screen asks again. The unit stayed
        // registered in the platform object, so the next show finds it by its key.
        isClearAdBanner = Store(ISCLEARADBANNER, 0);
        onFinish?.Invoke();
    }

    public void RegainAdReward(Action? onFinish = null)
    {
        isClearAdReward = Store(ISCLEARADREWARD, 0);
        onFinish?.Invoke();
    }

    public void RegainAdInterstitial(Action? onFinish = null)
    {
        isClearAdInterstitial = Store(ISCLEARADINTERSTITIAL, 0);
        onFinish?.Invoke();
    }

    public void RegainAdRewardedInterstitial(Action? onFinish = null)
    {
        isClearAdRewardedInterstitial = Store(ISCLEARADREWARDEDINTERSTITIAL, 0);
        onFinish?.Invoke();
    }

    public void RegainAllAd(Action? onFinish = null)
    {
        isClearAdBanner = Store(ISCLEARADBANNER, 0);
        isClearAdReward = Store(ISCLEARADREWARD, 0);
        isClearAdInterstitial = Store(ISCLEARADINTERSTITIAL, 0);
        onFinish?.Invoke();
    }

    /// <summary>
    /// Returns the value it stored, so callers set the field and the preference in one statement
    /// and the two stay equal. Each call saves at once, so ClearAllAd saves four times.
    /// </summary>
    private static int Store(string key, int value)
    {
        Preferences.SetInt(key, value);
        Preferences.Save();
        return value;
    }
}
