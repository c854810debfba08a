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
    private readonly AdLoad load;

    protected FullScreenAd(string adUnitId, FullScreenKind kind, AdService service)
    {
        Service = service;
        load = new AdLoad(service, fullScreen: true);
        AdUnitId = adUnitId;
        Kind = kind;
        Promotion = service.NextPromotion();
    }

    /// <summary>The service that loads and shows this advertisement.</summary>
    internal AdService Service { get; }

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
        if (Service.FullScreen != null)
        {
            reason = "Another advertisement is on screen.";
            return false;
        }
        if (IsRewarded && Service.ShowFails())
        {
            reason = "The advertisement could not be presented.";
            return false;
        }
        IsUsed = true;
        RewardEarned = false;
        Service.Open(this);
        reason = "";
        return true;
    }

    public void Destroy()
    {
        load.Destroy();
        Service.CloseSilently(this);
    }

    /// <summary>The countdown reached zero (frame loop).</summary>
    internal void RewardDue()
    {
        if (RewardEarned)
        {
            return;
        }
        RewardEarned = true;
        var reward = new Reward("revive", Service.Settings.RewardAmount);
        Service.After(Service.EventDelay, () => RaiseEarned(reward));
    }

    /// <summary>The player closed the overlay (frame loop).</summary>
    internal void Closed() => Service.After(Service.EventDelay, RaiseClosed);

    /// <summary>The player clicked the advertisement itself (frame loop).</summary>
    internal void BodyClicked() => Service.After(Service.EventDelay, RaiseLeaving);

    protected abstract void RaiseEarned(Reward reward);

    protected abstract void RaiseClosed();

    protected virtual void RaiseLeaving()
    {
    }

    protected static void Log(string line) => DebugLog.Log("House ads: " + line);
}
