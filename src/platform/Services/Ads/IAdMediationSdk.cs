using Gulliver.Platform.Core;

namespace Gulliver.Platform.Services.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>
/// What the mediation service tells about one ad: the unit it was loaded for, its format as
/// the service names it ("BANNER", "INTER", "REWARDED", "APPOPEN"), the network that served
/// it, the placement it was shown for (empty when none was given) and the US dollars it earned.
/// </summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string Placement, double Revenue);

/// <summary>Why a load or a display failed: the service's error code and its own wording.</summary>
public sealed record AdErrorInfo(int Code, string Message);

/// <summary>The reward a rewarded ad grants, as configured on the service: a label and an amount.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>What the service reports once it has started: whether it did, and the user's country.</summary>
public sealed record AdSdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);

/// <summary>
/// The ad-mediation service: a banner, interstitial, rewarded and app-open ads, and the
/// revenue each impression earns.
///
/// Calls are made on the main thread. Every notification is raised on the main thread too,
/// between frames' work, never from inside the call that caused it and never from a worker
/// thread: the game's handlers use delayed calls, the time scale and scene state. An
/// implementation that learns things on other threads queues them for the main thread.
///
/// The service starts once: set the key, then initialise; <see cref="Initialized"/> is raised
/// once, on a later turn, for the handlers registered by then (a handler registered afterwards
/// does not hear it; <see cref="IsInitialized"/> tells). Ad operations before that do nothing.
/// </summary>
public interface IAdMediationSdk
{
    // start-up

    /// <summary>The key the studio's account is known by. Never written to a log.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the service; the ad unit ids to prepare early may be none.</summary>
    void InitializeSdk(IReadOnlyList<string>? adUnitIds = null);

    bool IsInitialized { get; }

    event Action<AdSdkConfiguration>? Initialized;

    // banner: created once per unit, then shown and hidden; it loads and refreshes on its own

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    event Action<string, AdInfo>? BannerLoaded;
    event Action<string, AdErrorInfo>? BannerLoadFailed;
    event Action<string, AdInfo>? BannerRevenuePaid;

    // interstitial

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdInfo>? InterstitialRevenuePaid;

    // rewarded

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);

    event Action<string, AdInfo>? RewardedAdLoaded;
    event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
    event Action<string, AdInfo>? RewardedAdHidden;
    /// <summary>Raised before <see cref="RewardedAdHidden"/> of the same ad when the viewer earned the reward.</summary>
    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    event Action<string, AdInfo>? RewardedAdRevenuePaid;

    // app-open

    void LoadAppOpenAd(string adUnitId);
    bool IsAppOpenAdReady(string adUnitId);
    void ShowAppOpenAd(string adUnitId, string? placement = null, string? customData = null);

    event Action<string, AdInfo>? AppOpenAdLoaded;
    event Action<string, AdErrorInfo>? AppOpenAdLoadFailed;
    event Action<string, AdErrorInfo, AdInfo>? AppOpenAdDisplayFailed;
    event Action<string, AdInfo>? AppOpenAdHidden;
    event Action<string, AdInfo>? AppOpenAdRevenuePaid;
}

/// <summary>The ad format names carried in <see cref="AdInfo.AdFormat"/>.</summary>
public static class AdFormats
{
    public const string Banner = "BANNER";
    public const string Interstitial = "INTER";
    public const string Rewarded = "REWARDED";
    public const string AppOpen = "APPOPEN";
}
