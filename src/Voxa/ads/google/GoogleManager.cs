/*
 * Implements the ad interface without showing anything: every show and hide method is empty, so no
 * callback passed in is ever invoked. Game flow must not wait on one; the only state is the test
 * flag.
 */
using Ad.Tool;
using Voxa.Engine.Services.Ads;

namespace Ad.Google;

/// <summary>The ad service behind the ad manager.</summary>
public class GoogleManager : IAdManager
{
    public bool isTest;

    public GoogleManager(bool istest)
    {
        isTest = istest;
    }

    public void ShowBanner(string key, AdPosition pos, AdStateCallback? callback) { }

    public void HideBanner() { }

    public void ShowReward(string key, AdStateCallback? callback) { }

    public void HideReward() { }

    public void ShowInterstitial(string key, AdStateCallback? callback) { }

    public void HideInterstitial() { }

    public void ShowRewardedInterstitial(string key, AdStateCallback? callback) { }

    public void HideRewardedInterstitial() { }
}
