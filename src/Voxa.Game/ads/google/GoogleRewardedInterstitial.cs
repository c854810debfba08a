/*
 * Loads a rewarded interstitial through a static call whose answer brings the finished ad, and
 * reports how its viewing ended. Show sets isPlay, an earned reward or a paid event clears it, and
 * HandleAdDidDismiss reports AdExit if it is still set and AdSucceed if not, then loads the next
 * ad. The service's answers and events pass through the frame loop before they touch the unit's
 * fields. PlainDecimal only formats the reward amount for the log.
 */
using System.Globalization;
using Ad.Tool;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;

namespace Ad.Google;

/// <summary>The rewarded-interstitial unit: the object exists only once a load has succeeded; a reward or a paid
/// event before the dismissal makes it a success.</summary>
public class GoogleRewardedInterstitial : GoogleAdBase, IGoogleAd
{
    /// <summary>
    /// Null means that no ad is ready, so Show needs no separate IsLoaded test.
    /// </summary>
    public RewardedInterstitialAd? rewardedInterstitial;

    public GoogleRewardedInterstitial(string key, bool isTest)
    {
        Configure(key, isTest, AdType.RewardedInterstitial);
    }

    public void Load()
    {
        if (!TryGetUnitId(string.Format("RewardedInterstitial广告位:{0}为空", adkey), "谷歌插页激励广告初始化成功：", out string id))
        {
            return;
        }
        // Returns before the answer is known; the field keeps its old value until AdLoadCallback
        // runs on the frame loop.
        RewardedInterstitialAd.LoadAd(id, CreateAdRequest(),
            (ad, error) => OnFrameLoop(() => AdLoadCallback(ad, error)));
    }

    public void Show(AdStateCallback? callback)
    {
        if (!EnterFullScreen(callback, "GoogleRewardedInterstitial无网络连接，请稍后再试～"))
        {
            return;
        }
        // A load still under way looks the same as a failed one here: AdDefeated is reported and
        // another request goes out.
        if (rewardedInterstitial == null)
        {
            DebugLog.Log("谷歌插页激励广告加载失败，请重新尝试");
            SetAdState(AdState.AdDefeated);
            Load();
            return;
        }
        rewardedInterstitial.Show(reward => OnFrameLoop(() => userEarnedRewardCallback(reward)));
        isPlay = true;
    }

    public void Hide()
    {
        if (rewardedInterstitial == null)
        {
            DebugLog.Log("RewardedInterstitialAd对象为空！");
            return;
        }
        SetAdState(AdState.AdExit);
        // No load is started here; a show that finds the field null starts one.
        rewardedInterstitial = null;
        AdTool.Instance.HidegoAdCanvasPanel();
    }

    public void SetAdPosition(AdPosition pos)
    {
    }

    public void AdLoadCallback(RewardedInterstitialAd? ad, string? error)
    {
        // Both tests are needed: an answer without an error may still bring no ad, which is logged
        // as "no advertisement".
        if (error == null && ad != null)
        {
            DebugLog.Log("激励插页广告事件注册");
            // The field is set and the handlers are attached in one frame loop step, so a show
            // made on that loop cannot meet an ad without its handlers.
            rewardedInterstitial = ad;
            ad.OnAdFailedToPresentFullScreenContent += message => OnFrameLoop(() => HandleAdFailedToPresent(message));
            ad.OnAdDidPresentFullScreenContent += () => OnFrameLoop(HandleAdDidPresent);
            ad.OnAdDidDismissFullScreenContent += () => OnFrameLoop(HandleAdDidDismiss);
            ad.OnPaidEvent += _ => OnFrameLoop(HandlePaidEvent);
        }
        else
        {
            DebugLog.Log("激励插页广告错误：" + (error ?? "no advertisement"));
            rewardedInterstitial = null;
        }
    }

    public void userEarnedRewardCallback(Reward reward)
    {
        DebugLog.Log("激励数量：" + PlainDecimal(reward.Amount));
        // Tells HandleAdDidDismiss that the viewing counts; the ad itself may still be open.
        isPlay = false;
    }

    /// <summary>The shortest digits that give back <paramref name="value"/>, written out without an exponent
    /// (1, 2.5, 100000000000000000000, 0.00001).</summary>
    private static string PlainDecimal(double value)
    {
        // The invariant culture fixes the point as the decimal sign, which the search for '.'
        // below relies on.
        string r = value.ToString("R", CultureInfo.InvariantCulture);
        int e = r.IndexOf('E');
        if (e < 0 || !double.IsFinite(value))
        {
            return r;
        }
        // The exponent carries its sign in both directions, as in E+16 and E-07, hence
        // AllowLeadingSign.
        int exp = int.Parse(r.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        string mantissa = r[..e];
        string sign = "";
        if (mantissa.StartsWith('-'))
        {
            sign = "-";
            mantissa = mantissa[1..];
        }
        int dot = mantissa.IndexOf('.');
        string digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        // Number of digits before the decimal point, negative when zeros must follow it. 1.5E+16
        // has digits 15 and whole 1 + 16 = 17, so 15 zeros are appended; 2.5E-07 has digits 25 and
        // whole 1 - 7 = -6, which gives 0.00000025.
        int whole = (dot < 0 ? mantissa.Length : dot) + exp;
        // The last branch puts the point inside the digits: 12345 with whole 3 becomes 123.45.
        string plain = whole <= 0 ? "0." + new string('0', -whole) + digits
            : whole >= digits.Length ? digits + new string('0', whole - digits.Length)
            : digits[..whole] + "." + digits[whole..];
        return sign + plain;
    }

    public void HandleAdFailedToPresent(string message)
    {
        DebugLog.Log("插屏激励广告显示失败");
        rewardedInterstitial = null;
        // Lets TakeUnit accept this key again; with the ad cleared as well, the next show requests
        // a new one.
        isPlay = false;
        AdTool.Instance.HidegoAdCanvasPanel();
    }

    public void HandleAdDidPresent() => DebugLog.Log("插屏激励广告显示完成");

    public void HandleAdDidDismiss()
    {
        if (isPlay)
        {
            SetAdState(AdState.AdExit);
            DebugLog.Log("播放未完成,关闭插屏激励广告");
        }
        else
        {
            SetAdState(AdState.AdSucceed);
            DebugLog.Log("播放完成,关闭插屏激励广告");
        }
        isPlay = false;
        rewardedInterstitial = null;
        Load();
        AdTool.Instance.HidegoAdCanvasPanel();
    }

    public void HandlePaidEvent()
    {
        // From here on TakeUnit no longer counts the unit as playing, even if the ad is still on
        // screen.
        isPlay = false;
        DebugLog.Log("插屏激励广告，有奖插播广告已收到付费活动");
    }
}
