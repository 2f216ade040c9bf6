/*
 * Checks the analytics wrapper against events recorded under the "game-analytics" service, plus
 * the remote switch for cross promotion. Most tests open a GameFixture, call static methods of
 * Analytics and parse the last "ad" event through LastAd. The remote switch test instead boots a
 * whole game on a temporary data folder, because its input is a file there and its evidence is the
 * store and the device log. Ad tests run one frame first, since placements depend on unit ids that
 * are set as the ad component comes up.
 */
using System.Text.Json;
using Gulliver.Ads;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Analytics;
using Gulliver.Telemetry;

namespace Gulliver.Tests.Telemetry;

public class GameAnalyticsWrapperTests
{
    private const string Service = "game-analytics";
    /// <summary>
    /// Frames per second of game time, used to turn the three-second delay into a number of steps.
    /// </summary>
    private const int Fps = 60;

    /// <summary>
    /// In the two integer columns -1 stands for a key that is absent from the store. Only the exact
    /// text "on" stores 1; "On", "yes" and a file without the entry store 0. An empty value, or no
    /// file at all, leaves what was stored untouched, even when that is nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"CrossPromo\": \"on\"}", -1, 1)]
    [InlineData("{\"CrossPromo\": \"off\"}", 1, 0)]
    [InlineData("{\"CrossPromo\": \"On\"}", 1, 0)]
    [InlineData("{\"CrossPromo\": \"yes\"}", -1, 0)]
    [InlineData("{\"CrossPromo\": \"\"}", 1, 1)]
    [InlineData("{\"SomethingElse\": \"on\"}", 1, 0)]
    [InlineData(null, 1, 1)]
    [InlineData(null, -1, -1)]
    public void The_cross_promotion_switch_is_read_from_the_data_folder_three_seconds_in(string? remoteConfig, int storedBefore, int storedAfter)
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-remote-");
        try
        {
            if (remoteConfig != null) File.WriteAllText(Path.Combine(dir.FullName, "remote-config.json"), remoteConfig);
            // Declared inside the try block, so the game is shut down before the finally clause
            // deletes the folder it was using.
            using var boot = GameBoot.Create(new GameOptions
            {
                DataDir = dir.FullName, ConfigPath = GameFixture.OfflineConfigPath,
                Clock = new FixedClock(new DateTime(2026, 12, 23, 10, 0, 0)), Vibration = new RecordingVibration(),
            });
            var store = boot.Engine.Store;
            if (storedBefore >= 0) store.SetInt("CrossPromoIsOn", storedBefore);
            // Tells an absent key from a stored 0, which GetInt with a default of 0 could not do.
            int Stored() => store.HasKey("CrossPromoIsOn") ? store.GetInt("CrossPromoIsOn", 0) : -1;
            var host = new HeadlessHost(boot.Engine);

            // Counts the log lines that record the remote config request, which shows that it was
            // made once and not merely that the stored value came out right.
            int Asked() => DeviceLogLines(dir.FullName).Count(l => l.EndsWith(" INFO RemoteConfig invoke called", StringComparison.Ordinal));

            // The two steps straddle the three-second mark at frame 180: after 170 frames nothing
            // has been asked or changed, and after 190 the request has been made once.
            host.Step(3 * Fps - 10);
            Assert.Equal((storedBefore, 0), (Stored(), Asked()));
            host.Step(20);
            Assert.Equal((storedAfter, 1), (Stored(), Asked()));
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("Internal error", GameAnalyticsAdError.InternalError)]
    [InlineData("No fill", GameAnalyticsAdError.NoFill)]
    [InlineData("Invalid request", GameAnalyticsAdError.InvalidRequest)]
    [InlineData("Network error", GameAnalyticsAdError.Offline)]
    [InlineData("Network Error", GameAnalyticsAdError.Offline)]
    [InlineData("network error", GameAnalyticsAdError.Unknown)]
    [InlineData("No Fill", GameAnalyticsAdError.Unknown)]
    [InlineData("204", GameAnalyticsAdError.Unknown)]
    [InlineData("", GameAnalyticsAdError.Unknown)]
    [InlineData(null, GameAnalyticsAdError.Unknown)]
    public void Ad_error_texts_map_to_the_services_error_kinds_by_exact_match(string? error, GameAnalyticsAdError kind)
    {
        // The mapping is checked directly first, then through a failed rewarded ad, whose
        // "noAdReason" must carry the name of the same enum member. Only the network text is
        // accepted in two spellings; other changes of case give Unknown.
        Assert.Equal(kind, Analytics.GetLatestAdError(error));
        using var g = new GameFixture();
        Analytics.AdFailed_Reward(error!);
        Assert.Equal(kind.ToString(), Last(g, "noAdReason").GetString());
    }

    [Theory]
    [InlineData("AdShow_Inter", "Show", "Interstitial", "[interstitial-main]")]
    [InlineData("AdClicked_Inter", "Clicked", "Interstitial", "[interstitial-main]")]
    [InlineData("AdShow_Banner", "Show", "Banner", "[banner-main]")]
    [InlineData("AdClicked_Banner", "Clicked", "Banner", "[banner-main]")]
    [InlineData("AdShow_Video", "Show", "RewardedVideo", "[rewarded-main]")]
    [InlineData("Ad_RewardReceived", "RewardReceived", "RewardedVideo", "[rewarded-main]")]
    [InlineData("AdFailed_Inter", "FailedShow", "Interstitial", "[interstitial-main]")]
    [InlineData("AdFailed_Banner", "FailedShow", "Banner", "[banner-main]")]
    [InlineData("AdShow_Inter:no id", "Show", "Interstitial", "[]")]
    public void Ad_events_name_admob_and_a_placement_built_from_the_unit_id_at_the_call(string call, string action, string type, string placement)
    {
        using var g = new GameFixture();
        g.Frames(1); // the ad component sets the unit ids as it comes up
        // Cleared after the component has set it, so an empty "[]" shows that the placement is
        // built when the event is sent and that a null id does not throw.
        if (call.EndsWith(":no id", StringComparison.Ordinal)) AdsManager.InterstitialAdUnitId = null!;
        // Everything from the colon on is a variant marker for the row and is cut off to find the
        // method to call.
        switch (call.Split(':')[0])
        {
            case "AdShow_Inter": Analytics.AdShow_Inter(); break;
            case "AdClicked_Inter": Analytics.AdClicked_Inter(); break;
            case "AdShow_Banner": Analytics.AdShow_Banner(); break;
            case "AdClicked_Banner": Analytics.AdClicked_Banner(); break;
            case "AdShow_Video": Analytics.AdShow_Video(); break;
            case "Ad_RewardReceived": Analytics.Ad_RewardReceived(); break;
            case "AdFailed_Inter": Analytics.AdFailed_Inter("No fill"); break;
            case "AdFailed_Banner": Analytics.AdFailed_Banner("No fill"); break;
        }
        var ad = LastAd(g);
        Assert.Equal((action, type, "admob", placement),
            (ad.GetProperty("action").GetString(), ad.GetProperty("adType").GetString(), ad.GetProperty("adSdkName").GetString(), ad.GetProperty("placement").GetString()));
    }

    /// <summary>
    /// A script of rewarded-timer calls and frames (1/60 s of real time each); the shown event's
    /// duration is what the timer ran, in milliseconds.
    /// </summary>
    [Theory]
    [InlineData("start 60 pause 120 resume 30 stop", 1500)]
    [InlineData("start 60 pause 30 pause 30 resume 30 stop", 1500)]
    [InlineData("start 30 resume 30 stop", 1000)]
    [InlineData("start 90 start 30 stop", 500)]
    [InlineData("start 45 pause 60 stop", 750)]
    [InlineData("pause 30 resume 30 stop", 0)]
    public void The_rewarded_timer_counts_only_while_it_runs(string script, long milliseconds)
    {
        using var g = new GameFixture();
        g.Frames(1); // the ad component sets the unit ids as it comes up
        // Words call the timer and numbers run frames. In the first row 60 and 30 frames count and
        // the 120 paused ones do not, so 90/60 s gives 1500 ms. A second start begins again from
        // zero: "start 90 start 30 stop" gives 500. A resume without a pause changes nothing, and
        // a timer that was never started stays at 0 through pause and resume.
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "start": Analytics.Ad_VideoTimerStart(); break;
                case "pause": Analytics.Ad_VideoTimerPause(); break;
                case "resume": Analytics.Ad_VideoTimerResume(); break;
                case "stop": Analytics.AdShow_VideoWithTime(); break;
                default: g.Frames(int.Parse(step, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        var ad = LastAd(g);
        Assert.Equal("[rewarded-main]", ad.GetProperty("placement").GetString());
        Assert.Equal(milliseconds, ad.GetProperty("duration").GetInt64());
    }

    [Fact]
    public void Progression_and_design_events_pass_their_texts_through()
    {
        using var g = new GameFixture();
        Analytics.GA_ProgStart("world1", "level3");
        Analytics.GA_ProgComplete("world1", "level3");
        // A null second level must still appear in the event as a JSON null, not be left out.
        Analytics.GA_ProgFailed("world1", null!);
        Analytics.GA_DesignEvent("tutorial:done");
        Assert.Equal([
            "{\"status\":\"Start\",\"progression01\":\"world1\",\"progression02\":\"level3\"}",
            "{\"status\":\"Complete\",\"progression01\":\"world1\",\"progression02\":\"level3\"}",
            "{\"status\":\"Fail\",\"progression01\":\"world1\",\"progression02\":null}",
        ], g.RawParams("progression", Service));
        Assert.Equal(["{\"eventId\":\"tutorial:done\"}"], g.RawParams("design", Service));
    }

    private static List<string> DeviceLogLines(string dataDir)
    {
        // The log is read while the game is still running, so the share mode has to allow for a
        // writer that still has the file open.
        using var file = new FileStream(Path.Combine(dataDir, "gulliver.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(file);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// Takes the newest "ad" event, so a test must trigger its own ad call first; with no such
    /// event Last throws.
    /// </summary>
    private static JsonElement LastAd(GameFixture g)
    {
        var last = g.RawParams("ad", Service).Last();
        using var doc = JsonDocument.Parse(last!);
        // The clone outlives the JsonDocument, which is disposed on return; an element still tied
        // to it could not be read by the caller.
        return doc.RootElement.Clone();
    }

    private static JsonElement Last(GameFixture g, string property) => LastAd(g).GetProperty(property);
}
