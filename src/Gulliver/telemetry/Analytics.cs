/*
 * Turns static calls from game code into events on the current run's analytics SDK, so callers
 * need no component reference to report something. The component instance matters for lifecycle
 * only: waking it registers it and initialises the SDK, and starting it schedules a single
 * remote-config read that ends in the preference store. Ad events take their placement from the
 * ads manager and a fixed SDK name. Rewarded-video timing spans several calls that share nothing
 * but the placement string, which is the timer's key.
 */
using Gulliver.Ads;
using Gulliver.Persistence;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services.Analytics;

namespace Gulliver.Telemetry;

/// <summary>
/// Thin wrapper over the game-analytics service: progression, design and ad events, the
/// rewarded-video timer, and the remote "CrossPromo" switch read 3 s after the first frame.
/// Placements are built from the ad unit ids at the moment of the call, so a changed id shows
/// up at once.
/// </summary>
public sealed class Analytics : Component
{
    /// <summary>
    /// Resolved through the current run on each access, so these statics change with
    /// GameRun.Current instead of living for the whole process.
    /// </summary>
    public static Analytics? inst { get => Shared.inst; set => Shared.inst = GameRun.Current.Own(value); }
    public static bool isNewUser { get => Shared.isNewUser; set => Shared.isNewUser = value; }

    private static RunState Shared => GameRun.Current.Analytics;

    /// <summary>What the statics above stand on, one per run.</summary>
    internal sealed class RunState
    {
        public Analytics? inst;
        /// <summary>
        /// False in a new RunState until someone assigns it; nothing in this class derives it.
        /// </summary>
        public bool isNewUser;
    }

    private const string AdSdkName = "admob";

#pragma warning disable CS0169 // kept for the authored scene's layout; no code uses them
    private int interStartRecallTime, xtraTubeRecallTime, adStrategyRecallTime, tutorialRecallTime;
#pragma warning restore CS0169

    private static IGameAnalyticsSdk Sdk => GameContext.Sdk.GameAnalytics;

    protected override void Awake()
    {
        // Registered before the SDK is initialised; if a second component wakes in the same run,
        // it replaces the first here.
        inst = this;
        Sdk.Initialize();
    }

    protected override void OnDestroy()
    {
        // Only the registered component clears the slot, so destroying an older one leaves its
        // replacement in place.
        if (inst == this) inst = null;
    }

    /// <summary>
    /// Scheduled by method name, hence nameof: a rename follows through, but the target must stay
    /// callable without arguments.
    /// </summary>
    protected override void Start() => Invoke(nameof(GetRemoteConfig_CrossPromoValue), 3f);

    // --- progression and design ----------------------------------------------------------------
    public static void GA_ProgStart(string val1, string val2) => Sdk.NewProgressionEvent(GameAnalyticsProgressionStatus.Start, val1, val2);
    public static void GA_ProgComplete(string val1, string val2) => Sdk.NewProgressionEvent(GameAnalyticsProgressionStatus.Complete, val1, val2);
    public static void GA_ProgFailed(string val1, string val2) => Sdk.NewProgressionEvent(GameAnalyticsProgressionStatus.Fail, val1, val2);
    public static void GA_DesignEvent(string eventName) => Sdk.NewDesignEvent(eventName);

    // --- ads ----------------------------------------------------------------------------------
    private static string InterPlacement => "[" + AdsManager.InterstitialAdUnitId + "]";
    private static string BannerPlacement => "[" + AdsManager.BannerAdUnitId + "]";
    /// <summary>
    /// The brackets are part of the placement: an id of abc is reported, and timed, as [abc].
    /// </summary>
    private static string RewardedPlacement => "[" + AdsManager.RewardedAdUnitId + "]";

    public static void AdShow_Inter() => Ad(GameAnalyticsAdAction.Show, GameAnalyticsAdType.Interstitial, InterPlacement);
    public static void AdClicked_Inter() => Ad(GameAnalyticsAdAction.Clicked, GameAnalyticsAdType.Interstitial, InterPlacement);

    public static void AdFailed_Inter(string noAdError)
    {
        var placement = InterPlacement;
        // The error text is mapped by exact match, so null or unfamiliar wording, even "no fill"
        // in lower case, is reported as Unknown.
        Sdk.NewAdEvent(GameAnalyticsAdAction.FailedShow, GameAnalyticsAdType.Interstitial, AdSdkName, placement, GetLatestAdError(noAdError));
    }

    public static void AdShow_Banner() => Ad(GameAnalyticsAdAction.Show, GameAnalyticsAdType.Banner, BannerPlacement);
    public static void AdClicked_Banner() => Ad(GameAnalyticsAdAction.Clicked, GameAnalyticsAdType.Banner, BannerPlacement);

    public static void AdFailed_Banner(string noAdError)
    {
        var placement = BannerPlacement;
        Sdk.NewAdEvent(GameAnalyticsAdAction.FailedShow, GameAnalyticsAdType.Banner, AdSdkName, placement, GetLatestAdError(noAdError));
    }

    public static void AdShow_Video() => Ad(GameAnalyticsAdAction.Show, GameAnalyticsAdType.RewardedVideo, RewardedPlacement);

    /// <summary>
    /// Ends the timer begun by Ad_VideoTimerStart and sends its result as the event's duration. Use
    /// AdShow_Video when no timer was started.
    /// </summary>
    public static void AdShow_VideoWithTime()
    {
        var placement = RewardedPlacement;
        long duration = Sdk.StopTimer(placement);
        Sdk.NewAdEvent(GameAnalyticsAdAction.Show, GameAnalyticsAdType.RewardedVideo, AdSdkName, placement, duration);
    }

    public static void Ad_RewardReceived() => Ad(GameAnalyticsAdAction.RewardReceived, GameAnalyticsAdType.RewardedVideo, RewardedPlacement);

    public static void AdFailed_Reward(string noAdError)
    {
        var placement = RewardedPlacement;
        Sdk.NewAdEvent(GameAnalyticsAdAction.FailedShow, GameAnalyticsAdType.RewardedVideo, AdSdkName, placement, GetLatestAdError(noAdError));
    }

    /// <summary>
    /// Start, pause, resume and stop each rebuild the key from the rewarded ad unit id, so the id
    /// has to stay the same from here until AdShow_VideoWithTime.
    /// </summary>
    public static void Ad_VideoTimerStart() => Sdk.StartTimer(RewardedPlacement);
    public static void Ad_VideoTimerPause() => Sdk.PauseTimer(RewardedPlacement);
    public static void Ad_VideoTimerResume() => Sdk.ResumeTimer(RewardedPlacement);

    private static void Ad(GameAnalyticsAdAction action, GameAnalyticsAdType type, string placement)
        => Sdk.NewAdEvent(action, type, AdSdkName, placement);

    /// <summary>The mediation layer's error texts in the analytics service's terms; exact match only.</summary>
    public static GameAnalyticsAdError GetLatestAdError(string? error) => error switch
    {
        "Internal error" => GameAnalyticsAdError.InternalError,
        "No fill" => GameAnalyticsAdError.NoFill,
        "Invalid request" => GameAnalyticsAdError.InvalidRequest,
        "Network error" or "Network Error" => GameAnalyticsAdError.Offline,
        _ => GameAnalyticsAdError.Unknown,
    };

    // --- remote switch ------------------------------------------------------------------------
    public void GetRemoteConfig_CrossPromoValue()
    {
        App.Log.Info("RemoteConfig invoke called");
        // Raised before the readiness test, so the test sees whatever state this call leaves
        // behind.
        Sdk.RaiseRemoteConfigsUpdated();
        // not there yet: the flag keeps what an earlier run stored, and we don't ask again
        if (!Sdk.IsRemoteConfigsReady) return;
        try
        {
            // The second argument is the fallback: with no CrossPromo key set, "off" comes back
            // and 0 is stored, overwriting an earlier 1.
            var value = Sdk.GetRemoteConfigsValueAsString("CrossPromo", "off");
            // An empty value counts as no answer and leaves the stored flag alone, unlike "off",
            // which clears it.
            if (string.IsNullOrEmpty(value)) return;
            // The comparison is case-sensitive: "on" stores 1, while "On", "true" or anything else
            // stores 0.
            GameContext.Store.SetInt(PrefKeys.CrossPromoIsOn, value == "on" ? 1 : 0);
        }
        catch (Exception)
        {
            // a bad remote value must never reach the player
        }
    }
}
