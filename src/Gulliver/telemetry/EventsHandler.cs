using Gulliver.Persistence;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services.Analytics;

namespace Gulliver.Telemetry;

/// <summary>
/// The single way into the custom-event service. Events pass only while a live hub is in the
/// scene; the hub also spots the first launch and reports sessions as focus comes and goes.
/// </summary>
public sealed class EventsHandler : Component
{
    public static EventsHandler? Instance { get => Shared.Instance; set => Shared.Instance = GameRun.Current.Own(value); }
    private static int _installDay { get => Shared.InstallDay; set => Shared.InstallDay = value; }

    public static int InstallDayCached => _installDay;

    private static RunState Shared => GameRun.Current.Events;

    /// <summary>What the statics above stand on, one per run.</summary>
    internal sealed class RunState
    {
        public EventsHandler? Instance;
        public int InstallDay;
    }

    private static ICustomEventsSdk Sdk => GameContext.Sdk.Events;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed) Destroy(Instance.GameObject);
        Instance = this;
        if (!Sdk.IsInitialized) Sdk.Initialize();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        var store = GameContext.Store;
        var utcNow = App.Clock.UtcNow;
        if (!store.HasKey(PrefKeys.IsFirstTimePlay))
        {
            store.SetInt(PrefKeys.IsFirstTimePlay, 1);
            Prefs.InstallDay = utcNow.DayOfYear;
            LogEvent("launch_first_time");
            SetUserProperties(new Dictionary<string, object?> { ["install_year"] = utcNow.Year });
            SetUserProperties(new Dictionary<string, object?> { ["install_day"] = Prefs.InstallDay });
        }
        _installDay = Prefs.InstallDay;
        SetUserProperties(new Dictionary<string, object?> { ["days_after_install"] = _installDay - utcNow.DayOfYear });
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // session lines go straight to the service: they don't depend on a live hub
        Sdk.SendCustomEvent(focused ? "session_start" : "session_end");
    }

    public static void LogEvent(string eventName, Dictionary<string, object?>? details = null)
    {
        if (Instance == null || Instance.IsDestroyed) return;
        if (details != null) Sdk.SendCustomEvent(eventName, details);
        else Sdk.SendCustomEvent(eventName);
    }

    public static void SendRewardedAdEvent(RewardAdsReason rewardAdsReason)
    {
        LogEvent("ads_rewarded_shown", new Dictionary<string, object?> { ["reason"] = rewardAdsReason.ToString() });
    }

    /// <summary>No service takes user properties yet; the hook stays so callers need not change.</summary>
    public static void SetUserProperties(Dictionary<string, object?> userProperties) { }

    public static void UpdateUserProperties() { }
}
