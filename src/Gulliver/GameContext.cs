using Gulliver.Content;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Ads;
using Gulliver.Platform.Services.Analytics;

namespace Gulliver;

/// <summary>
/// The current run's engine, settings and vendor services, for the static entry points the
/// game's design calls for (<c>Prefs</c>, <c>EventsHandler.LogEvent</c>, <c>HapticsManager.PlayHaptics</c>...).
/// Each is a façade over <see cref="GameRun.Current"/>.
/// </summary>
public static class GameContext
{
    public static Engine Engine => GameRun.Current.Engine;
    public static bool IsBooted => GameRun.HasCurrent;
    public static GameSettings Settings => GameRun.Current.Settings;
    public static Services Sdk => GameRun.Current.Sdk;

    public static IKeyValueStore Store => Engine.Store;
    public static GameRandom Random => Engine.App.Random;
    public static DeviceLog Log => Engine.App.Log;
    public static AppServices App => Engine.App;

    /// <summary>The vendor services, each a local stand-in on the desktop.</summary>
    public sealed class Services
    {
        public required ICustomEventsSdk Events { get; init; }
        public required IVibrationDevice Vibration { get; init; }
        public required IGameAnalyticsSdk GameAnalytics { get; init; }
        public required IAttributionSdk Attribution { get; init; }
        public required IAppAnalyticsSdk AppAnalytics { get; init; }
        /// <summary>The ad-mediation service; one that never starts when none is given.</summary>
        public IAdMediationSdk Ads { get; init; } = new NoAdMediationSdk();

        /// <summary>Local stand-ins that write to a log in memory and vibrate nothing: a scene built by hand on a bare engine.</summary>
        public static Services InMemory(Engine engine)
        {
            var analytics = AnalyticsLog.InMemory(engine.App.Clock);
            return new Services
            {
                Events = new LocalCustomEventsSdk(analytics),
                Vibration = new NoVibration(),
                GameAnalytics = new LocalGameAnalyticsSdk(analytics, () => engine.Time.RealtimeSinceStartup),
                Attribution = new LocalAttributionSdk(analytics),
                AppAnalytics = new LocalAppAnalyticsSdk(analytics),
            };
        }

        private sealed class NoVibration : IVibrationDevice
        {
            public void Vibrate(long milliseconds, int amplitude, bool cancelFirst) { }
        }
    }
}
