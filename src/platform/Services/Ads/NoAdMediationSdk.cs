/*
 * Implements the whole ad interface without state: methods have empty bodies, queries return a
 * constant false, and event accessors discard their handlers. Arguments are never read, so null or
 * empty ids pass without an exception, and calls may come in any order, repeatedly. No call leads
 * to a callback, so game code has to branch on the queries rather than wait for an event.
 */
using Gulliver.Platform.Core;

namespace Gulliver.Platform.Services.Ads;

/// <summary>
/// An ad service that never comes up: it takes every call and answers that nothing is ready,
/// so a game built without ads behaves as one whose ad service has not started.
/// </summary>
public sealed class NoAdMediationSdk : IAdMediationSdk
{
    /// <summary>
    /// Constant, so InitializeSdk does not change it; a loop that waits for true would not end.
    /// </summary>
    public bool IsInitialized => false;

    public void SetSdkKey(string sdkKey) { }
    public void InitializeSdk(IReadOnlyList<string>? adUnitIds = null) { }

    /// <summary>
    /// Nothing is remembered here, so showing, hiding or colouring a banner does not depend on an
    /// earlier create.
    /// </summary>
    public void CreateBanner(string adUnitId, BannerPosition position) { }
    public void SetBannerBackgroundColor(string adUnitId, Color color) { }
    public void ShowBanner(string adUnitId) { }
    public void HideBanner(string adUnitId) { }

    /// <summary>
    /// Neither a loaded nor a load-failed event follows, so a retry chained to the failure event
    /// never starts.
    /// </summary>
    public void LoadInterstitial(string adUnitId) { }
    public bool IsInterstitialReady(string adUnitId) => false;
    /// <summary>
    /// Returns with no hidden or display-failed event; a caller that pauses before showing must
    /// test readiness first, or nothing here resumes it.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) { }

    public void LoadRewardedAd(string adUnitId) { }
    public bool IsRewardedAdReady(string adUnitId) => false;
    /// <summary>
    /// No reward event follows either, so a grant tied to it is not made.
    /// </summary>
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) { }

    public void LoadAppOpenAd(string adUnitId) { }
    public bool IsAppOpenAdReady(string adUnitId) => false;
    public void ShowAppOpenAd(string adUnitId, string? placement = null, string? customData = null) { }

    // nothing is ever raised; the accessors drop handlers so none is kept alive
    public event Action<AdSdkConfiguration>? Initialized { add { } remove { } }
    /// <summary>
    /// Explicit accessors give the event no backing delegate, so raising it from this class would
    /// not compile; removing a handler that was never added is harmless.
    /// </summary>
    public event Action<string, AdInfo>? BannerLoaded { add { } remove { } }
    public event Action<string, AdErrorInfo>? BannerLoadFailed { add { } remove { } }
    public event Action<string, AdInfo>? BannerRevenuePaid { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialLoaded { add { } remove { } }
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed { add { } remove { } }
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialHidden { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialRevenuePaid { add { } remove { } }
    public event Action<string, AdInfo>? RewardedAdLoaded { add { } remove { } }
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed { add { } remove { } }
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed { add { } remove { } }
    public event Action<string, AdInfo>? RewardedAdHidden { add { } remove { } }
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward { add { } remove { } }
    public event Action<string, AdInfo>? RewardedAdRevenuePaid { add { } remove { } }
    public event Action<string, AdInfo>? AppOpenAdLoaded { add { } remove { } }
    public event Action<string, AdErrorInfo>? AppOpenAdLoadFailed { add { } remove { } }
    public event Action<string, AdErrorInfo, AdInfo>? AppOpenAdDisplayFailed { add { } remove { } }
    public event Action<string, AdInfo>? AppOpenAdHidden { add { } remove { } }
    public event Action<string, AdInfo>? AppOpenAdRevenuePaid { add { } remove { } }
}
