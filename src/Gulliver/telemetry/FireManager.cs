using Gulliver.Persistence;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Analytics;

namespace Gulliver.Telemetry;

/// <summary>
/// The game's link to the app-analytics service. Its first frame starts the dependency check;
/// the rest of the start-up (collection on, the sign-up user property, the login event) runs
/// when the check has finished, handed to the main thread through the engine's work queue, so
/// its lines never land between lines the frame is writing. The level, custom and milestone
/// events are there for the scene and for level and ad code to call.
/// </summary>
public sealed class FireManager : Component
{
    public static FireManager? inst { get => GameRun.Current.FireManager; set => GameRun.Current.FireManager = GameRun.Current.Own(value); }

#pragma warning disable CS0414 // kept as the service's last answer; nothing reads it yet
    private string LastResponse = "";
#pragma warning restore CS0414

    // captured when the component is made: the start-up may finish after the scene has gone
    private IAppAnalyticsSdk _sdk = null!;
    private DeviceLog _log = null!;

    protected override void Awake()
    {
        inst = this;
        LastResponse = "";
        _sdk = GameContext.Sdk.AppAnalytics;
        _log = App.Log;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start() => DependencyCheck();

    /// <summary>The check's continuation (it hands the rest to the main thread), for whoever needs to wait for it.</summary>
    internal Task? DependencyCheckDone { get; private set; }

    /// <summary>Longest a headless run waits for the check before letting it finish whenever it does.</summary>
    private static readonly TimeSpan HeadlessWait = TimeSpan.FromSeconds(10);

    public void DependencyCheck()
    {
        var check = _sdk.CheckAndFixDependenciesAsync();
        var engine = Engine;
        // headless, the answer is waited for here, so the start-up lands on this frame in every run
        if (engine.RealTimeIsFrameClock)
        {
            try { check.Wait(HeadlessWait); }
            catch (AggregateException) { } // a failed check is reported with the others below
        }
        DependencyCheckDone = check.ContinueWith(task => engine.Post(() => DependencyCheckFinished(task)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void DependencyCheckFinished(Task<DependencyStatus> task)
    {
        if (!task.IsCompletedSuccessfully)
        {
            // a check that broke down resolved nothing either; say so rather than lose it with the task
            _log.Error("Could not resolve all app-analytics dependencies===>" + (task.Exception?.GetBaseException().Message ?? "the check was cancelled"));
            return;
        }
        var status = task.Result;
        if (status == DependencyStatus.Available)
        {
            _ = _sdk.DefaultInstance;
            _log.Info("All app-analytics dependencies resolved===>");
            InitializeFirebase();
        }
        else
        {
            _log.Error("Could not resolve all app-analytics dependencies===>" + status);
        }
    }

    public void InitializeFirebase()
    {
        _sdk.SetAnalyticsCollectionEnabled(true);
        _log.Info("Enabling app-analytics collection===>");
        _sdk.SetUserProperty(AppAnalyticsNames.UserPropertySignUpMethod, "Google");
        _log.Info("Set user properties===>");
        LoginEvent();
    }

    public void LoginEvent() => _sdk.LogEvent(AppAnalyticsNames.EventLogin);

    public void LevelUp(int lvlNumber) => _sdk.LogEvent(AppAnalyticsNames.EventLevelUp, AppAnalyticsNames.ParameterLevel, lvlNumber);

    public void LevelStart(int lvlNumber, string? gameMode = "")
    {
        var parameter = string.IsNullOrEmpty(gameMode) ? AppAnalyticsNames.ParameterLevel : gameMode;
        _sdk.LogEvent(AppAnalyticsNames.EventLevelStart, parameter, lvlNumber);
    }

    public void LevelEnd(int lvlNumber) => _sdk.LogEvent(AppAnalyticsNames.EventLevelEnd, AppAnalyticsNames.ParameterLevel, lvlNumber);

    public void CustomEvent(string eventName)
    {
        _log.Info("CustomEvent===>" + eventName);
        try { _sdk.LogEvent(eventName); }
        catch (Exception e) { _log.Info("Fire===>" + e); }
    }

    public void CustomEvent(string eventName, string percent, float score = 0)
    {
        try { _sdk.LogEvent(eventName, percent, (double)score); }
        catch (Exception e) { _log.Info("Fire===>" + e); }
    }

    public void LevelComplete() => CountMilestone(PrefKeys.FireLvlCompleted, capped: true,
        "_10LevelsCompleted", "_25LevelsCompleted", null, "_100LevelsCompleted");

    public void InterSeen() => CountMilestone(PrefKeys.FireInterAd, capped: true,
        "_10InterstitalAds", "_25InterstitalAds", "_50InterstitalAds", "_100InterstitalAds");

    public void VideoSeen() => CountMilestone(PrefKeys.FireVideoAd, capped: false,
        "_10RewardedAds", "_25RewardedAds", "_50RewardedAds", "_100RewardedAds");

    private void CountMilestone(string key, bool capped, string at10, string at25, string? at50, string at100)
    {
        var store = GameContext.Store;
        // past 100 there is nothing left to celebrate, so the capped counters stop there
        if (capped && store.GetInt(key, 0) > 100) return;
        int seen = store.GetInt(key, 0);
        store.SetInt(key, seen + 1);
        string? milestone = seen switch
        {
            9 => at10,
            24 => at25,
            49 => at50,
            99 => at100,
            _ => null,
        };
        if (milestone != null) CustomEvent(milestone);
    }

    public void IapPurchased(string productId) => CustomEvent("Iap_" + productId);

    public void TestEvents()
    {
        CustomEvent("LevelsCompleted_10");
        CustomEvent("LevelsCompleted_25");
        CustomEvent("LevelsCompleted_100");
        CustomEvent("InterstitalAds_10");
        CustomEvent("InterstitalAds_25");
        CustomEvent("InterstitalAds_50");
        CustomEvent("InterstitalAds_100");
        CustomEvent("RewardedAds_10");
        CustomEvent("RewardedAds_25");
        CustomEvent("RewardedAds_50");
        CustomEvent("RewardedAds_100");
        CustomEvent("Iap_Dummy");
    }
}
