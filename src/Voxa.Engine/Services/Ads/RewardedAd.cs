/*
 * Passes the base class's load, reward and close steps on as events, and has Show answer later
 * with either an opening or a failure, never both.
 */
namespace Voxa.Engine.Services.Ads;

/// <summary>A rewarded advertisement: the reward is earned once it has been watched for the reward time.</summary>
public sealed class RewardedAd : FullScreenAd
{
    public RewardedAd(string adUnitId)
        : base(adUnitId, FullScreenKind.Rewarded, AdService.Current)
    {
    }

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdOpening;

    public event Action<string>? OnAdFailedToShow;

    public event Action<Reward>? OnUserEarnedReward;

    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request) => StartLoad(() => OnAdLoaded?.Invoke(), m => OnAdFailedToLoad?.Invoke(m));

    public void Show()
    {
        if (!TryOpen(out string reason))
        {
            // The refusal waits the same delay as an opening, so Show returns before either event
            // and a handler attached right after it can still hear the reason.
            Service.After(Service.EventDelay, () => OnAdFailedToShow?.Invoke(reason));
            return;
        }
        Service.After(Service.EventDelay, () => OnAdOpening?.Invoke());
    }

    /// <summary>
    /// The reward goes to whoever is subscribed at this moment; with no handler it is dropped.
    /// </summary>
    protected override void RaiseEarned(Reward reward) => OnUserEarnedReward?.Invoke(reward);

    protected override void RaiseClosed() => OnAdClosed?.Invoke();
}
