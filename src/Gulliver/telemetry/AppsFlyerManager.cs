using Gulliver.Persistence;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services.Analytics;

namespace Gulliver.Telemetry;

/// <summary>
/// The game's in-app events for the attribution service: one per watched interstitial and per
/// earned rewarded video, milestones on the 3rd, 5th, 7th, 9th and 11th watch of each kind
/// (counted across runs in the store), and level events. The service is started elsewhere;
/// this only sends.
/// </summary>
public sealed class AppsFlyerManager : Component
{
    private static IAttributionSdk Sdk => GameContext.Sdk.Attribution;

    public static void LogInterstitialShownEvent(string placement)
        => LogWatch(placement, "interstitial_shown", PrefKeys.AfInterWatchedCount, "af_inter_watched_");

    public static void LogRewardedVideoEvent(string placement)
        => LogWatch(placement, "rewarded_video_watched", PrefKeys.AfRvWatchedCount, "af_rv_watched_");

    private static void LogWatch(string placement, string kindEvent, string counterKey, string milestonePrefix)
    {
        var map = new Dictionary<string, string> { ["placement"] = placement };
        Sdk.SendEvent("Ad_Watched", map);
        Sdk.SendEvent(kindEvent, map);
        var store = GameContext.Store;
        int watched = store.GetInt(counterKey, 0);
        store.SetInt(counterKey, watched + 1);
        // the count read is the one before this watch: 2 means this is the 3rd
        if (watched is 2 or 4 or 6 or 8 or 10)
            Sdk.SendEvent(milestonePrefix + (watched + 1) + "_times", map);
    }

    public static void LogJigsawLevelStartEvent(string placement)
        => Sdk.SendEvent("level_start", new Dictionary<string, string> { ["level"] = placement });

    public static void LogJigsawLevelCompleteEvent(string levelNo, DateTime startTime, DateTime completedTime)
    {
        var map = new Dictionary<string, string> { ["level"] = levelNo };
        float minutes = (float)(completedTime - startTime).TotalMinutes;
        // whole minutes, halves to even, but still written with two decimals; a short negative
        // time rounds to zero, which is written as zero and not as "-0.00" (+ 0f drops the sign)
        map["level_time"] = (MathF.Round(minutes, MidpointRounding.ToEven) + 0f).ToString("0.00");
        Sdk.SendEvent("level_complete", map);
    }

    public static void LogJigsawLevelRestartEvent(string level)
        => Sdk.SendEvent("level_restart", new Dictionary<string, string> { ["level"] = level });

    public static void LogJigsawLevelExit(string levelNo, string progress, string time) { }
}
