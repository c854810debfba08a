/*
 * Pairs a show with a hide for each of four ad formats. Hides take no key, so a caller cannot say
 * which unit to take down.
 */
using Voxa.Engine.Services.Ads;

namespace Ad.Tool;

/// <summary>The advertising service behind <see cref="AdManager"/>.</summary>
public interface IAdManager
{
    void ShowBanner(string key, AdPosition pos, AdStateCallback? callback);

    void HideBanner();

    void ShowReward(string key, AdStateCallback? callback);

    void HideReward();

    void ShowInterstitial(string key, AdStateCallback? callback);

    void HideInterstitial();

    void ShowRewardedInterstitial(string key, AdStateCallback? callback);

    void HideRewardedInterstitial();
}
