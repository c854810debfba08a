/*
 * Builds the advertisement only after a load succeeds: the static LoadAd waits out the service's
 * latency, then hands its callback either a ready object or an error. The caller subscribes to
 * that object's events and calls Show, which keeps the reward callback until the base class
 * reports the reward through RaiseEarned.
 */
namespace Voxa.Engine.Services.Ads;

/// <summary>A rewarded interstitial: loaded through <see cref="LoadAd"/>, which hands over the object once it is ready.</summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    /// <summary>
    /// Null until a Show opens; a refused Show leaves it untouched.
    /// </summary>
    private Action<Reward>? earned;

    /// <summary>
    /// Private, so instances come from LoadAd, which passes the service that ran the load.
    /// </summary>
    private RewardedInterstitialAd(string adUnitId, AdService service)
        : base(adUnitId, FullScreenKind.RewardedInterstitial, service)
    {
    }

    public event Action<string>? OnAdFailedToPresentFullScreenContent;

    public event Action? OnAdDidPresentFullScreenContent;

    public event Action? OnAdDidDismissFullScreenContent;

    public event Action<AdValue>? OnPaidEvent;

    /// <summary>Loads one; <paramref name="adLoadCallback"/> receives the object, or null and the error text,
    /// later and on the worker thread.</summary>
    public static void LoadAd(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, string?> adLoadCallback)
    {
        var service = AdService.Current;
        service.BeginFullScreenLoad();
        service.After(service.Latency(), () =>
        {
            // Ends the load begun above before the outcome is known, so success and failure both
            // balance the begin call.
            service.EndFullScreenLoad();
            string? error = service.LoadOutcome();
            if (error == null)
            {
                var ad = new RewardedInterstitialAd(adUnitId, service);
                // Marked before the hand-over, so the callback receives an object already in its
                // loaded state.
                ad.MarkLoaded();
                adLoadCallback(ad, null);
            }
            else
            {
                adLoadCallback(null, error);
            }
        });
    }

    public void Show(Action<Reward> userEarnedRewardCallback)
    {
        if (!TryOpen(out string reason))
        {
            Service.After(Service.EventDelay, () => OnAdFailedToPresentFullScreenContent?.Invoke(reason));
            return;
        }
        // Stored at once rather than in the delayed step, so RaiseEarned finds it even before the
        // presented event.
        earned = userEarnedRewardCallback;
        bool paid = Service.PaidEvent();
        Service.After(Service.EventDelay, () =>
        {
            OnAdDidPresentFullScreenContent?.Invoke();
            if (paid)
            {
                OnPaidEvent?.Invoke(new AdValue(1000, "USD"));
            }
        });
    }

    protected override void RaiseEarned(Reward reward) => earned?.Invoke(reward);

    protected override void RaiseClosed() => OnAdDidDismissFullScreenContent?.Invoke();
}
