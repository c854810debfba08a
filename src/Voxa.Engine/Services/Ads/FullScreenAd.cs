using Voxa.Engine.Platform;

namespace Voxa.Engine.Services.Ads;

/// <summary>The kinds of full-screen house advertisement.</summary>
public enum FullScreenKind
{
    Interstitial = 0,
    Rewarded = 1,
    RewardedInterstitial = 2,
}

/// <summary>
/// What the full-screen kinds share: one load, one show, an overlay with a close button; the rewarded kinds
/// count down to their reward while the overlay is up.
/// </summary>
public abstract class FullScreenAd
{
    private readonly AdLoad load = new();

    protected FullScreenAd(string adUnitId, FullScreenKind kind)
    {
        AdUnitId = adUnitId;
        Kind = kind;
        Promotion = AdService.NextPromotion();
    }

    public string AdUnitId { get; }

    public FullScreenKind Kind { get; }

    public string Promotion { get; }

    public bool IsDestroyed => load.Destroyed;

    /// <summary>Has been shown (an advertisement object shows once).</summary>
    public bool IsUsed { get; private set; }

    /// <summary>The reward has been earned during this showing.</summary>
    public bool RewardEarned { get; private set; }

    public bool IsLoaded() => load.Loaded && !load.Destroyed && !IsUsed;

    internal bool IsRewarded => Kind != FullScreenKind.Interstitial;

    /// <summary>Answers a load after the latency, on the worker thread.</summary>
    protected void StartLoad(Action onLoaded, Action<string> onFailed) => load.Start(onLoaded, onFailed);

    internal void MarkLoaded() => load.MarkLoaded();

    /// <summary>Puts the overlay up; false (with the reason) when it cannot be shown.</summary>
    protected bool TryOpen(out string reason)
    {
        if (load.Destroyed)
        {
            reason = "The advertisement was destroyed.";
            return false;
        }
        if (!load.Loaded || IsUsed)
        {
            reason = "The advertisement is not ready.";
            return false;
        }
        if (HouseAdPresenter.FullScreen != null)
        {
            reason = "Another advertisement is on screen.";
            return false;
        }
        if (IsRewarded && AdService.ShowFails())
        {
            reason = "The advertisement could not be presented.";
            return false;
        }
        IsUsed = true;
        RewardEarned = false;
        HouseAdPresenter.Open(this);
        reason = "";
        return true;
    }

    public void Destroy()
    {
        load.Destroy();
        HouseAdPresenter.CloseSilently(this);
    }

    /// <summary>The countdown reached zero (frame loop).</summary>
    internal void RewardDue()
    {
        if (RewardEarned)
        {
            return;
        }
        RewardEarned = true;
        var reward = new Reward("revive", AdService.Settings.RewardAmount);
        AdService.After(AdService.EventDelay, () => RaiseEarned(reward));
    }

    /// <summary>The player closed the overlay (frame loop).</summary>
    internal void Closed() => AdService.After(AdService.EventDelay, RaiseClosed);

    /// <summary>The player clicked the advertisement itself (frame loop).</summary>
    internal void BodyClicked() => AdService.After(AdService.EventDelay, RaiseLeaving);

    protected abstract void RaiseEarned(Reward reward);

    protected abstract void RaiseClosed();

    protected virtual void RaiseLeaving()
    {
    }

    protected static void Log(string line) => DebugLog.Log("House ads: " + line);
}
