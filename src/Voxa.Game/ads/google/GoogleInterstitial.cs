/*
 * Keeps one full-screen ad requested ahead of time for a placement. Load creates the ad object,
 * subscribes to it and sends the request; Show puts it up when it is loaded and otherwise reports
 * AdDefeated and requests another. Closing or hiding the ad clears the object and calls Load for
 * the next one. The ad canvas raised by EnterFullScreen is taken down when a load fails, when the
 * ad closes and in Hide.
 */
using Ad.Tool;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;

namespace Ad.Google;

/// <summary>The interstitial unit: shown between screens; closing it is a success.</summary>
public class GoogleInterstitial : GoogleAdBase, IGoogleAd
{
    /// <summary>
    /// Set as soon as the request is made, so a non-null value does not mean the ad can be shown;
    /// Show asks IsLoaded as well.
    /// </summary>
    public InterstitialAd? interstitial;

    public GoogleInterstitial(string key, bool isTest)
    {
        Configure(key, isTest, AdType.Interstitial);
    }

    public void Load()
    {
        if (!TryGetUnitId(string.Format("Interstitial广告位:{0}为空", adkey), "谷歌插屏广告初始化成功:", out string id))
        {
            return;
        }
        var ad = new InterstitialAd(id);
        interstitial = ad;
        if (ad.IsLoaded())
        {
            return;
        }
        // Subscribed before LoadAd, so an answer that comes quickly on the service's thread still
        // finds its handler.
        ad.OnAdLoaded += () => OnFrameLoop(HandleOnAdLoaded);
        ad.OnAdFailedToLoad += message => OnFrameLoop(() => HandleOnAdFailedToLoad(message));
        ad.OnAdOpening += () => OnFrameLoop(HandleOnAdOpened);
        ad.OnAdClosed += () => OnFrameLoop(HandleOnAdClosed);
        ad.OnAdLeavingApplication += () => OnFrameLoop(HandleOnAdLeavingApplication);
        ad.OnPaidEvent += _ => OnFrameLoop(HandleOnPaidEvent);
        ad.LoadAd(CreateAdRequest());
    }

    public void Show(AdStateCallback? callback)
    {
        if (!EnterFullScreen(callback, "GoogleInterstitial无网络连接，请稍后再试～"))
        {
            return;
        }
        if (interstitial == null || !interstitial.IsLoaded())
        {
            // The callback hears AdEnter and then AdDefeated; the ad requested here serves a later
            // show, as nothing puts it up on arrival.
            SetAdState(AdState.AdDefeated);
            DebugLog.Log("谷歌插屏广告加载失败，请重新尝试");
            Load();
            return;
        }
        interstitial.Show();
        DebugLog.Log("打开谷歌插页广告");
        isPlay = true;
    }

    public void Hide()
    {
        if (interstitial == null)
        {
            DebugLog.Log("GoogleInterstitial对象为空！");
            return;
        }
        SetAdState(AdState.AdExit);
        interstitial.Destroy();
        interstitial = null;
        isPlay = false;
        Load();
        AdTool.Instance.HidegoAdCanvasPanel();
    }

    public void SetAdPosition(AdPosition pos)
    {
    }

    public void HandleOnAdLoaded() => DebugLog.Log("插屏广告加载完成");

    public void HandleOnAdFailedToLoad(string message)
    {
        // A show made during the load has already raised the canvas and reported AdDefeated, so
        // only the canvas is left to clear.
        AdTool.Instance.HidegoAdCanvasPanel();
        DebugLog.Log("插屏广告加载失败" + message);
        isPlay = false;
    }

    public void HandleOnAdOpened()
    {
        DebugLog.Log("插屏广告铺满全屏");
        SetAdState(AdState.AdPlaying);
    }

    public void HandleOnAdClosed()
    {
        AdTool.Instance.HidegoAdCanvasPanel();
        // The callback runs while isPlay is still true, so a show of the same key from inside it
        // is turned away by TakeUnit.
        SetAdState(AdState.AdSucceed);
        DebugLog.Log("关闭插屏广告");
        isPlay = false;
        interstitial = null;
        Load();
    }

    public void HandleOnAdLeavingApplication() => DebugLog.Log("插页广告播放完成，点击App后");

    public void HandleOnPaidEvent() => DebugLog.Log("在广告预计可赚钱时调用");
}
