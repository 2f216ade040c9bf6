using System.Globalization;
using Gulliver.Platform.Services.Ads;
using Gulliver.Telemetry;

namespace Gulliver.Ads;

/// <summary>
/// Rewarded ads for buttons that offer a reward: the request with its result callback, the
/// short pause of availability checks after each request, loads and retries.
/// </summary>
public sealed partial class AdsManager
{
    /// <summary>Real seconds a dismissed ad must have run to count as watched when no reward came.</summary>
    private const float WatchedLongEnough = 25f;
    private const float AdButtonCheckPause = 3f;

    public static bool RewardAdAvailable => Sdk.IsRewardedAdReady(RewardedAdUnitId);

    public bool IsVideoLoaded => isMaxInitialized && RewardAdAvailable;

    /// <summary>
    /// Shows a rewarded ad; <paramref name="callback"/> hears once whether the reward was earned.
    /// Before the ad service has started the request is dropped and the callback never runs.
    /// </summary>
    public void ShowRewardedAd(Action<bool> callback)
    {
        if (DebugLog) DebugLogs(Time.RealtimeSinceStartup.ToString(CultureInfo.CurrentCulture));
        ResetAdsTimer();
        PauseAdButtonCheck(AdButtonCheckPause);
        if (!isMaxInitialized) return;

        Callback = callback;
        if (!Sdk.IsRewardedAdReady(RewardedAdUnitId))
        {
            Callback = null;
            callback(false);
            Analytics.AdFailed_Reward(rewardedError);
            LoadRewardedAd();
            return;
        }

        RShoDis?.Dispose();
        RShoDis = heavyMethod.Run(ShowRewardedNow);
        Analytics.Ad_VideoTimerStart();
        rewardedStartShowTime = Time.RealtimeSinceStartup;
    }

    private void ShowRewardedNow() => Sdk.ShowRewardedAd(RewardedAdUnitId);

    public void PauseAdButtonCheck(float pauseTime)
    {
        CanCheckAdButtonAdAvailability = false;
        Invoke(nameof(EnableAdButtonAdAvailabilityCheck), pauseTime);
    }

    private void EnableAdButtonAdAvailabilityCheck() => CanCheckAdButtonAdAvailability = true;

    private void InitializeRewardedAds()
    {
        if (!isMaxInitialized) return;
        DebugLogs("Initializing video");
        var sdk = Sdk;
        sdk.RewardedAdRevenuePaid += OnAdRevenuePaidEvent;
        sdk.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        sdk.RewardedAdLoadFailed += OnRewardedAdFailedEvent;
        sdk.RewardedAdDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedAdHidden += OnRewardedAdDismissedEvent;
        sdk.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    /// <summary>Also called by name, as the retry after a failed load.</summary>
    private void LoadRewardedAd()
    {
        DebugLogs("Rewarded loading start=>");
        RReqDis?.Dispose();
        RReqDis = heavyMethod.Run(LoadRewardedNow);
    }

    private void LoadRewardedNow() => Sdk.LoadRewardedAd(RewardedAdUnitId);

    /// <summary>Hands the pending result over once: cleared before the call, so a callback that asks again keeps its new request.</summary>
    private void Answer(bool rewarded)
    {
        var callback = Callback;
        if (callback == null) return;
        Callback = null;
        callback(rewarded);
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        DebugLogs("RewardedAd Loaded event");
        rewardRequestTime = 0;
    }

    private void OnRewardedAdFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        string code = errorInfo.Code.ToString(CultureInfo.InvariantCulture);
        if (DebugLog) DebugLogs("Rewarded Failed ToReceive with error code" + code);
        rewardedError = code;
        Answer(false);
        if (rewardRequestTime >= MaxLoadRetries) return;
        rewardRequestTime++;
        Invoke(nameof(LoadRewardedAd), RetryDelay);
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        App.Log.Info("RewardedAd Failed ToShow with error code" + errorInfo.Code.ToString(CultureInfo.InvariantCulture));
        Answer(false);
    }

    private void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Analytics.AdShow_VideoWithTime();
        DebugLogs("RewardedAd Dismissed event received");
        ResetAdsTimer();
        Answer(rewardedStartShowTime + WatchedLongEnough < Time.RealtimeSinceStartup);
        LoadRewardedAd();
        LogShowSpan();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        AppsFlyerManager.LogRewardedVideoEvent(RewardedAdUnitId);
        EventsHandler.LogEvent("ads_rewarded_shown");
        Analytics.Ad_RewardReceived();
        DebugLogs("RewardedAd event received for EarnedReward");
        Answer(true);
        rewardRequestTime = 0;
        LoadRewardedAd();
        LogShowSpan();
    }

    private void LogShowSpan()
    {
        if (!DebugLog) return;
        DebugLogs(rewardedStartShowTime.ToString(CultureInfo.CurrentCulture) + "," + Time.RealtimeSinceStartup.ToString(CultureInfo.CurrentCulture));
    }
}
