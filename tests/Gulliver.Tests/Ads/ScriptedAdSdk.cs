/*
 * Takes the ad service's place behind IAdMediationSdk. Calls from the game are written to a list
 * and have no further effect: a load never completes, a show never ends and initialization never
 * finishes by itself. The test moves things on by setting the readiness flags and calling the Fire
 * methods, which run the game's handlers before they return. A notification nobody has subscribed
 * to is silently dropped, which lets tests fire before start-up. Nothing checks the order of
 * events, so a test can also fire sequences such as a dismissal without a show.
 */
using Gulliver.Platform.Core;
using Gulliver.Platform.Services.Ads;

namespace Gulliver.Tests.Ads;

/// <summary>
/// An ad service a test drives by hand: it records every call as "Operation unit" in order,
/// answers readiness from flags the test sets, and raises a notification only when the test
/// fires it (on the test's thread, which is the game's main thread).
/// </summary>
public sealed class ScriptedAdSdk : IAdMediationSdk
{
    /// <summary>
    /// Holds entries in call order, such as "LoadInterstitial " followed by the unit; SetSdkKey and
    /// InitializeSdk are written without a unit. Readiness questions are answered but leave no
    /// entry.
    /// </summary>
    public readonly List<string> Calls = new();
    public string? SdkKey { get; private set; }
    /// <summary>
    /// One flag per ad kind, whatever unit is asked about. Loads and shows do not touch them, so a
    /// flag keeps its value until the test changes it.
    /// </summary>
    public bool InterstitialReady, RewardedReady, AppOpenReady;
    public Color? BannerBackground { get; private set; }
    public BannerPosition? BannerPositionGiven { get; private set; }

    /// <summary>
    /// Compares the whole entry, so the unit must be part of the text: "LoadRewardedAd" without one
    /// matches nothing.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// Stays false after InitializeSdk and turns true in FireInitialized, so a test can hold the
    /// game in the state between the two.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public void SetSdkKey(string sdkKey)
    {
        // The key is kept here and left out of the call list, so tests look for the plain
        // "SetSdkKey" entry and read the value from the property.
        SdkKey = sdkKey;
        Calls.Add("SetSdkKey");
    }

    /// <summary>
    /// The unit list is not kept; a test can see that the call was made but not which units it
    /// named.
    /// </summary>
    public void InitializeSdk(IReadOnlyList<string>? adUnitIds = null) => Calls.Add("InitializeSdk");

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        BannerPositionGiven = position;
        Calls.Add("CreateBanner " + adUnitId);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        BannerBackground = color;
        Calls.Add("SetBannerBackgroundColor " + adUnitId);
    }

    public void ShowBanner(string adUnitId) => Calls.Add("ShowBanner " + adUnitId);
    public void HideBanner(string adUnitId) => Calls.Add("HideBanner " + adUnitId);

    public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial " + adUnitId);
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    /// <summary>
    /// Placement and custom data are not recorded, here or in the other two show methods, so calls
    /// that differ in those alone count as the same entry.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Calls.Add("ShowInterstitial " + adUnitId);

    public void LoadRewardedAd(string adUnitId) => Calls.Add("LoadRewardedAd " + adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Calls.Add("ShowRewardedAd " + adUnitId);

    public void LoadAppOpenAd(string adUnitId) => Calls.Add("LoadAppOpenAd " + adUnitId);
    public bool IsAppOpenAdReady(string adUnitId) => AppOpenReady;
    public void ShowAppOpenAd(string adUnitId, string? placement = null, string? customData = null) => Calls.Add("ShowAppOpenAd " + adUnitId);

    public event Action<AdSdkConfiguration>? Initialized;
#pragma warning disable CS0067 // the game listens to none of these; the service still offers them
    /// <summary>
    /// No Fire method raises this event or the four after it, so the compiler would warn that they
    /// are never used.
    /// </summary>
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdErrorInfo>? BannerLoadFailed;
    public event Action<string, AdInfo>? AppOpenAdLoaded;
    public event Action<string, AdErrorInfo>? AppOpenAdLoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? AppOpenAdDisplayFailed;
#pragma warning restore CS0067
    public event Action<string, AdInfo>? BannerRevenuePaid;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;
    public event Action<string, AdInfo>? AppOpenAdHidden;
    public event Action<string, AdInfo>? AppOpenAdRevenuePaid;

    /// <summary>
    /// Builds the ad details that go with a notification. Revenue defaults to 0, so tests that are
    /// not about revenue need to give no more than a unit and a format.
    /// </summary>
    public static AdInfo Info(string unit, string format, double revenue = 0, string network = "TestNetwork") =>
        new(unit, format, network, "", revenue);

    public void FireInitialized()
    {
        // Set before the event is raised, so that a handler asking IsInitialized already sees
        // true.
        IsInitialized = true;
        Initialized?.Invoke(new AdSdkConfiguration(true, "NL"));
    }

    public void FireInterstitialLoaded(string unit) => InterstitialLoaded?.Invoke(unit, Info(unit, AdFormats.Interstitial));
    public void FireInterstitialLoadFailed(string unit, int code) => InterstitialLoadFailed?.Invoke(unit, new AdErrorInfo(code, "failed"));
    /// <summary>
    /// A display failure carries the ad's details besides the error, unlike a load failure, which
    /// has no ad to describe.
    /// </summary>
    public void FireInterstitialDisplayFailed(string unit, int code) =>
        InterstitialDisplayFailed?.Invoke(unit, new AdErrorInfo(code, "display failed"), Info(unit, AdFormats.Interstitial));
    public void FireInterstitialHidden(string unit) => InterstitialHidden?.Invoke(unit, Info(unit, AdFormats.Interstitial));

    public void FireRewardedLoaded(string unit) => RewardedAdLoaded?.Invoke(unit, Info(unit, AdFormats.Rewarded));
    public void FireRewardedLoadFailed(string unit, int code) => RewardedAdLoadFailed?.Invoke(unit, new AdErrorInfo(code, "failed"));
    public void FireRewardedDisplayFailed(string unit, int code) =>
        RewardedAdDisplayFailed?.Invoke(unit, new AdErrorInfo(code, "display failed"), Info(unit, AdFormats.Rewarded));
    public void FireRewardedHidden(string unit) => RewardedAdHidden?.Invoke(unit, Info(unit, AdFormats.Rewarded));
    /// <summary>
    /// Raises the reward and nothing else; a test that wants the ad closed as well must call
    /// FireRewardedHidden afterwards. The reward is a fixed 5 coins.
    /// </summary>
    public void FireReward(string unit) => RewardedAdReceivedReward?.Invoke(unit, new AdReward("coins", 5), Info(unit, AdFormats.Rewarded));

    public void FireAppOpenHidden(string unit) => AppOpenAdHidden?.Invoke(unit, Info(unit, AdFormats.AppOpen));

    /// <summary>A revenue notification of one ad kind; app-open revenue too, which the game must not report.</summary>
    public void FireRevenue(string format, AdInfo info)
    {
        // Picks the event's current handlers, which are null when nobody has subscribed. A format
        // other than the three named falls through to app-open.
        var handlers = format switch
        {
            AdFormats.Banner => BannerRevenuePaid,
            AdFormats.Interstitial => InterstitialRevenuePaid,
            AdFormats.Rewarded => RewardedAdRevenuePaid,
            _ => AppOpenAdRevenuePaid,
        };
        // The unit comes from the info, so the two arguments agree. The format is not compared
        // with the one inside the info, so callers pass the same format to both.
        handlers?.Invoke(info.AdUnitIdentifier, info);
    }
}
