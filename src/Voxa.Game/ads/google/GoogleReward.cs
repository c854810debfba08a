/*
 * Keeps a rewarded ad for one placement and decides whether a viewing counts. Show sets isPlay,
 * HandleUserEarnedReward clears it, and HandleRewardedAdClosed reads it to choose between AdExit
 * and AdSucceed before loading the next ad. The flag thus has two readers: TakeUnit, which refuses
 * a show while it is set, and the close handler, which takes it as a reward not yet earned. This
 * depends on the reward event being handled before the close.
 */
using Ad.Tool;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;

namespace Ad.Google;

/// <summary>The rewarded unit: a close counts as success only when the reward was earned first.</summary>
public class GoogleReward : GoogleAdBase, IGoogleAd
{
    /// <summary>
    /// Holds the latest requested ad, loaded or not; null after a hide, a close or a failed show.
    /// </summary>
    public RewardedAd? rewardedAd;

    public GoogleReward(string key, bool isTest)
    {
        Configure(key, isTest, AdType.Reward);
    }

    public void Load()
    {
        if (!TryGetUnitId("谷歌广告没有此位置的激励广告：" + adkey, "谷歌激励广告初始化成功：", out string id))
        {
            return;
        }
        var ad = new RewardedAd(id);
        rewardedAd = ad;
        if (ad.IsLoaded())
        {
            return;
        }
        // All handlers are attached before LoadAd, so no early answer is missed.
        ad.OnAdLoaded += () => OnFrameLoop(HandleRewardedAdLoaded);
        ad.OnAdFailedToLoad += message => OnFrameLoop(() => HandleRewardedAdFailedToLoad(message));
        ad.OnAdOpening += () => OnFrameLoop(HandleRewardedAdOpening);
        ad.OnAdFailedToShow += message => OnFrameLoop(() => HandleRewardedAdFailedToShow(message));
        ad.OnUserEarnedReward += reward => OnFrameLoop(() => HandleUserEarnedReward(reward));
        ad.OnAdClosed += () => OnFrameLoop(HandleRewardedAdClosed);
        ad.LoadAd(CreateAdRequest());
    }

    public void Show(AdStateCallback? callback)
    {
        if (!EnterFullScreen(callback, "GoogleReward无网络连接，请稍后再试～"))
        {
            return;
        }
        if (rewardedAd == null || !rewardedAd.IsLoaded())
        {
            // AdDefeated ends this request; the ad requested next waits for another show.
            SetAdState(AdState.AdDefeated);
            DebugLog.Log("谷歌激励广告加载失败，请重新尝试");
            Load();
            return;
        }
        rewardedAd.Show();
        DebugLog.Log("打开谷歌激励广告");
        isPlay = true;
    }

    public void Hide()
    {
        if (rewardedAd == null)
        {
            DebugLog.Log("GoogleReward对象为空！");
            return;
        }
        SetAdState(AdState.AdExit);
        // Only the reference is dropped. The next request comes from the close handler or from a
        // show that finds no loaded ad.
        rewardedAd = null;
        AdTool.Instance.HidegoAdCanvasPanel();
    }

    public void SetAdPosition(AdPosition pos)
    {
    }

    public void HandleRewardedAdLoaded() => DebugLog.Log("谷歌激励广告加载成功:" + adkey);

    public void HandleRewardedAdFailedToLoad(string message)
    {
        // A show made while the load was running has put the canvas up, so a failed load has to
        // take it down.
        AdTool.Instance.HidegoAdCanvasPanel();
        isPlay = false;
        DebugLog.Log("谷歌激励广告加载失败" + message);
    }

    public void HandleRewardedAdOpening()
    {
        SetAdState(AdState.AdPlaying);
        DebugLog.Log("谷歌激励广告铺满全屏");
    }

    public void HandleRewardedAdFailedToShow(string message)
    {
        AdTool.Instance.HidegoAdCanvasPanel();
        isPlay = false;
        DebugLog.Log("谷歌激励广告显示失败" + message);
        // With the field null, the next show takes the AdDefeated path, which requests a
        // replacement.
        rewardedAd = null;
    }

    public void HandleUserEarnedReward(Reward reward)
    {
        // Marks the reward as earned, not the ad as closed; the ad may still be on screen when
        // this runs.
        isPlay = false;
        DebugLog.Log("谷歌激励广告观看完毕，可领取奖励");
    }

    public void HandleRewardedAdClosed()
    {
        // Show, reward, close arrives here with false and gives AdSucceed; show, close without a
        // reward arrives with true and gives AdExit.
        if (isPlay)
        {
            DebugLog.Log("显示未完成，谷歌激励广告被关闭");
            SetAdState(AdState.AdExit);
        }
        else
        {
            DebugLog.Log("显示完成，谷歌激励广告被关闭");
            SetAdState(AdState.AdSucceed);
        }
        isPlay = false;
        rewardedAd = null;
        Load();
    }
}
