/*
 * Runs one banner placement through load, show, hide and reload. Load builds a view and subscribes
 * to its events, which reach the handlers through the frame loop; HandleOnAdLoaded sets isLoadOk,
 * and Show puts the view on screen only when that flag is set. Hide destroys the view and requests
 * a new one at once, whereas a failed load drops the view and starts one delayed reload.
 */
using Ad.Tool;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Tasks;

namespace Ad.Google;

/// <summary>The banner unit: loads hidden, goes on screen on a show once loaded, retries 10 s after a failed load.</summary>
public class GoogleBanner : GoogleAdBase, IGoogleAd
{
    /// <summary>
    /// Null before the first load, after a failed load and after a close; Show then only stores the
    /// callback and reports nothing.
    /// </summary>
    public BannerView? bannerView;
    public AdPosition pos;
    public bool isLoadOk;
    public FrameTask? co;

    public GoogleBanner(string key, bool isTest)
    {
        Configure(key, isTest, AdType.Banner);
    }

    public void Load()
    {
        if (!TryGetUnitId(string.Format("GoogleBanner广告位:{0}为空", adkey), "谷歌Banner广告初始化成功:", out string id))
        {
            return;
        }
        bannerView = new BannerView(id, AdSize.Banner, AdPosition.Bottom);
        bannerView.OnAdLoaded += () => OnFrameLoop(HandleOnAdLoaded);
        bannerView.OnAdFailedToLoad += message => OnFrameLoop(() => HandleOnAdFailedToLoad(message));
        bannerView.OnAdOpening += () => OnFrameLoop(HandleOnAdOpened);
        bannerView.OnAdClosed += () => OnFrameLoop(HandleOnAdClosed);
        bannerView.OnAdLeavingApplication += () => OnFrameLoop(HandleOnAdLeavingApplication);
        bannerView.LoadAd(CreateAdRequest());
        bannerView.Hide();
    }

    public void Show(AdStateCallback? callback)
    {
        this.callback = callback;
        if (bannerView == null)
        {
            return;
        }
        if (!AdTool.Instance.IsNetwork())
        {
            SetAdState(AdState.NoNetwork);
            DebugLog.Log("GoogleBanner无网络连接，请稍后再试～");
            return;
        }
        // While the load is still running nothing is shown here, but the callback is already
        // stored, so HandleOnAdLoaded will report to it.
        if (isLoadOk)
        {
            SetAdState(AdState.AdEnter);
            bannerView.Show();
            isPlay = true;
        }
    }

    public void SetAdPosition(AdPosition pos)
    {
        this.pos = pos;
        bannerView?.SetPosition(pos);
    }

    public void Hide()
    {
        if (bannerView == null)
        {
            DebugLog.Log("GoogleBanner对象为空！");
            return;
        }
        // The old view is destroyed first because Load overwrites the field without releasing what
        // it held.
        bannerView.Hide();
        bannerView.Destroy();
        bannerView = null;
        isPlay = false;
        Load();
        SetAdState(AdState.AdExit);
    }

    public void HandleOnAdLoaded()
    {
        DebugLog.Log("Banner加载完成");
        // With no show request yet the callback is null and these states are only recorded and
        // logged.
        SetAdState(AdState.AdPlaying);
        SetAdState(AdState.AdSucceed);
        isLoadOk = true;
    }

    public void HandleOnAdFailedToLoad(string message)
    {
        DebugLog.Log("Banner加载失败" + message);
        isPlay = false;
        bannerView = null;
        isLoadOk = false;
        // Keeps one reload pending at a time: a second failure within the wait starts no second
        // timer.
        if (!isWaitTime)
        {
            co = CoroutinesManager.Instance.Open(adkey + "_Wait", AdTool.Instance.WaitTime(10, ReloadAfterWait), false);
        }
        isWaitTime = true;
    }

    private void ReloadAfterWait()
    {
        // Cleared before Load so that a failure of the new request can start the next wait: a
        // failure at 0 s reloads at about 10 s, and one at 12 s reloads at about 22 s.
        isWaitTime = false;
        DebugLog.Log("定时加载：" + adkey);
        Load();
        CoroutinesManager.Instance.Close(adkey + "_Wait", co);
    }

    public void HandleOnAdOpened() => DebugLog.Log("Banner广告被点击打开");

    public void HandleOnAdClosed()
    {
        SetAdState(AdState.AdExit);
        DebugLog.Log("Banner被关闭");
        isPlay = false;
        bannerView = null;
        isLoadOk = false;
    }

    public void HandleOnAdLeavingApplication() => DebugLog.Log("Banner被点击，打开商城");
}
