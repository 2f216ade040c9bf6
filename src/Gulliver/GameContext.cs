using Gulliver.Content;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Ads;
using Gulliver.Platform.Services.Analytics;

namespace Gulliver;

/// <summary>
/// The running game's services, for the static entry points the game's design calls for
/// (<c>Prefs</c>, <c>EventsHandler.LogEvent</c>, <c>HapticsManager.PlayHaptics</c>...).
/// Set once per boot by <see cref="GameBoot"/>; tests boot a fresh one per test.
/// </summary>
public static class GameContext
{
    private static Engine? _engine;

    public static Engine Engine => _engine ?? throw new InvalidOperationException("the game has not been booted");
    public static bool IsBooted => _engine != null;
    public static GameSettings Settings { get; private set; } = GameSettings.Empty;
    public static Services Sdk { get; private set; } = null!;

    public static IKeyValueStore Store => Engine.Store;
    public static GameRandom Random => Engine.App.Random;
    public static DeviceLog Log => Engine.App.Log;
    public static AppServices App => Engine.App;

    internal static void Install(Engine engine, GameSettings settings, Services services)
    {
        _engine = engine;
        Settings = settings;
        Sdk = services;
    }

    internal static void Clear()
    {
        _engine = null;
        Settings = GameSettings.Empty;
    }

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
    }
}
