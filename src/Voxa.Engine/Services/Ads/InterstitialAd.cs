/*
 * Turns the base class's load and open steps into events: Show reports an opening after the
 * service's delay, while the Raise overrides pass on closing and leaving.
 */
namespace Voxa.Engine.Services.Ads;

/// <summary>A full-screen advertisement between screens; closed with its close button.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(string adUnitId)
        : base(adUnitId, FullScreenKind.Interstitial, AdService.Current)
    {
    }

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdOpening;

    public event Action? OnAdClosed;

    public event Action? OnAdLeavingApplication;

    public event Action<AdValue>? OnPaidEvent;

    /// <summary>
    /// The lambdas read the events when they run, so a handler added after this call but before the
    /// answer is still heard.
    /// </summary>
    public void LoadAd(AdRequest request) => StartLoad(() => OnAdLoaded?.Invoke(), m => OnAdFailedToLoad?.Invoke(m));

    public void Show()
    {
        if (!TryOpen(out string reason))
        {
            // A refused show raises no event here; the reason goes to the log alone.
            Log("interstitial not shown: " + reason);
            return;
        }
        // Asked once at show time; the delayed step reuses this answer.
        bool paid = Service.PaidEvent();
        Service.After(Service.EventDelay, () =>
        {
            OnAdOpening?.Invoke();
            if (paid)
            {
                OnPaidEvent?.Invoke(new AdValue(1000, "USD"));
            }
        });
    }

    protected override void RaiseEarned(Reward reward)
    {
    }

    protected override void RaiseClosed() => OnAdClosed?.Invoke();

    protected override void RaiseLeaving() => OnAdLeavingApplication?.Invoke();
}
