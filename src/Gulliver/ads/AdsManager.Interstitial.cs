/*
 * Decides when a full-screen ad may show and keeps one loaded. Requests from the game and the
 * automatic one both go through ShowInterstitialChecked, which tests initialization, connection,
 * permission and the gap timer. The ad service's events drive the rest: a load clears the retry
 * count, a failure schedules another load, and closing an ad restarts the gap and loads the next.
 * Loads and shows are handed to heavyMethod, and their handles are kept so that a newer request
 * can dispose of the older.
 */
using Gulliver.Logging;
using Gulliver.Platform.Services.Ads;
using Gulliver.Telemetry;

namespace Gulliver.Ads;

/// <summary>Interstitials: the policy, the gap timer that keeps them apart, loads and retries.</summary>
public sealed partial class AdsManager
{
    private const int MaxLoadRetries = 3;
    private const float RetryDelay = 5f;
    private const float AutoInterstitialDelay = 5f;

    /// <summary>
    /// The gap counts as over below one second, a little before GapTimerUpdate brings the timer to
    /// zero.
    /// </summary>
    private bool AdsGapOver => _adsGapTimer < 1.0f;

    public static bool InterstitialAdAvailable => Sdk.IsInterstitialReady(InterstitialAdUnitId);

    /// <summary>An interstitial was asked to show and the ad service has not been handed the call yet.</summary>
    public static bool InterstitialOnItsWay => inst?.IShoDis?.IsPending == true;

    /// <summary>Asked between levels; the policy decides whether an interstitial is shown.</summary>
    public static void PlayInterstitialAd()
    {
        // The permission is tested here as well as in the check, so a request made while ads are
        // forbidden does not reach the gap reset there.
        if (inst != null && interstitialAdsAllowed) inst.ShowInterstitialChecked();
        if (inst == null) Debugger.LogError("Instance is null");
    }

    public static void ResetAdTimer() => inst?.ResetAdsTimer();

    /// <summary>Brings the gap's end close: requests pass a second of game time later.</summary>
    public static void ReduceAdTimer()
    {
        if (inst != null) inst._adsGapTimer = 2.0f;
    }

    private void ResetAdsTimer() => _adsGapTimer = adsGapTime;

    /// <summary>
    /// Counts down to 0.5 or less, then sets exactly 0 on the next call. That step happens once per
    /// gap, because a timer at 0 enters neither branch. From 2.0, requests pass after a little over
    /// 1 second and the automatic ad is considered after about 1.5.
    /// </summary>
    private void GapTimerUpdate()
    {
        if (_adsGapTimer > 0.5f)
        {
            _adsGapTimer -= Time.DeltaTime;
        }
        else if (_adsGapTimer != 0f)
        {
            _adsGapTimer = 0f;
            if (InterstitialAdAvailable && interstitialAdsAllowed && AutoInterstitialPlay)
                Invoke(nameof(ShowInterstitialAfterDelay), AutoInterstitialDelay);
        }
    }

    private void ShowInterstitialChecked()
    {
        // Read once, so that the log below names the same conditions the decision was made on.
        bool maxReady = isMaxInitialized, online = isInternetAvailable, allowed = interstitialAdsAllowed, gapOver = AdsGapOver;
        if (maxReady && online && allowed && gapOver)
        {
            if (Sdk.IsInterstitialReady(InterstitialAdUnitId))
            {
                // The earlier handle is disposed before it is replaced. InterstitialOnItsWay reads
                // the new one until the call has been handed over.
                IShoDis?.Dispose();
                IShoDis = heavyMethod.Run(ShowInterstitialNow);
                Analytics.AdShow_Inter();
            }
            else
            {
                // Reports the code of the last failed load and starts a new load. The gap is not
                // restarted here, so the next request may try again at once.
                Analytics.AdFailed_Inter(interError);
                LoadInterstitial();
            }
            return;
        }

        if (DebugLog)
        {
            App.Log.Info("Blocking Interstitial Due To Following Reason(s)");
            if (!maxReady) App.Log.Info("Max is not initialized");
            if (!allowed) App.Log.Info("interstitials blocked by code");
            if (!gapOver) App.Log.Info("Ads Gap is not over yet");
        }
        // A blocked request starts the gap again at its full length, whatever was left of it.
        ResetAdsTimer();
    }

    private void ShowInterstitialNow() => Sdk.ShowInterstitial(InterstitialAdUnitId);

    /// <summary>Called by name when a gap has run out with an ad ready: the automatic interstitial.</summary>
    private void ShowInterstitialAfterDelay()
    {
        // The conditions are tested again because five seconds have passed since the timer found
        // an ad ready.
        ShowInterstitialChecked();
        intertstitialAdsCount++;
        EventsHandler.LogEvent("ads_interstitial_shown", new Dictionary<string, object?>
        {
            ["placement"] = null,
            ["frequency"] = intertstitialAdsCount,
        });
    }

    private void InitializeInterstitialAds()
    {
        if (!isMaxInitialized) return;
        var sdk = Sdk;
        // The handlers are attached before the first load, so that its outcome is heard.
        sdk.InterstitialRevenuePaid += OnAdRevenuePaidEvent;
        sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
        sdk.InterstitialLoadFailed += OnInterstitialFailedEvent;
        sdk.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
        sdk.InterstitialHidden += OnInterstitialDismissedEvent;
        LoadInterstitial();
    }

    /// <summary>Also called by name, as the retry after a failed load.</summary>
    private void LoadInterstitial()
    {
        if (!isMaxInitialized) return;
        DebugLogs("Interstitial loading start=>");
        // Disposes the handle of the previous load request before a new one takes its place.
        IReqDis?.Dispose();
        IReqDis = heavyMethod.Run(LoadInterstitialNow);
    }

    private void LoadInterstitialNow() => Sdk.LoadInterstitial(InterstitialAdUnitId);

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        DebugLogs("Interstitial ad loaded");
        // A successful load gives later failures their full three retries again.
        interRequestTime = 0;
    }

    private void OnInterstitialFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        interError = errorInfo.Code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RetryInterstitialLoad();
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo) => RetryInterstitialLoad();

    /// <summary>
    /// Failed loads and failed displays share one count. The first three failures in a row each
    /// schedule a load 5 seconds later, the fourth schedules none. A new request or a closed ad can
    /// still start a load.
    /// </summary>
    private void RetryInterstitialLoad()
    {
        if (interRequestTime >= MaxLoadRetries) return;
        interRequestTime++;
        Invoke(nameof(LoadInterstitial), RetryDelay);
    }

    /// <summary>
    /// The gap is measured from the moment the ad closes, not from when it was asked for. The time
    /// scale is set to 1 whatever it was before.
    /// </summary>
    private void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        AppsFlyerManager.LogInterstitialShownEvent(adUnitId);
        EventsHandler.LogEvent("ads_interstitial_shown");
        DebugLogs("Interstitial ad is dismissed=>");
        ResetAdsTimer();
        LoadInterstitial();
        Time.TimeScale = 1f;
    }
}
