/*
 * Drives the static log methods of AppsFlyerManager inside a GameFixture and reads back what was
 * recorded under the "attribution" service: event names in order, raw JSON parameters, and the
 * watch counters kept in the store. The counters are the only state that carries over from one
 * call to the next, and they decide when a milestone event follows a watch. The level tests check
 * the parameters alone, including how elapsed time is rounded and written.
 */
using System.Globalization;
using Gulliver.Telemetry;

namespace Gulliver.Tests.Telemetry;

public class AttributionEventsTests
{
    private const string Service = "attribution";

    [Theory]
    [InlineData("inter", -1, "", 1)]
    [InlineData("inter", 1, "", 2)]
    [InlineData("inter", 2, "af_inter_watched_3_times", 3)]
    [InlineData("inter", 3, "", 4)]
    [InlineData("inter", 10, "af_inter_watched_11_times", 11)]
    [InlineData("inter", 11, "", 12)]
    [InlineData("rv", 4, "af_rv_watched_5_times", 5)]
    [InlineData("rv", 6, "af_rv_watched_7_times", 7)]
    [InlineData("rv", 8, "af_rv_watched_9_times", 9)]
    [InlineData("rv", 12, "", 13)]
    public void A_watch_sends_its_two_events_then_the_milestone_its_count_reaches(string kind, int storedBefore, string milestone, int storedAfter)
    {
        bool inter = kind == "inter";
        string key = inter ? "af_inter_watched_count" : "af_rv_watched_count";
        // A negative storedBefore leaves the key unset, so the first row covers a counter that
        // does not exist yet: it reads as 0 and ends at 1. The other rows start from a written
        // value.
        using var g = new GameFixture(s => { if (storedBefore >= 0) s.SetInt(key, storedBefore); });
        if (inter) AppsFlyerManager.LogInterstitialShownEvent("unit-7");
        else AppsFlyerManager.LogRewardedVideoEvent("unit-7");

        var expected = new List<string> { "Ad_Watched", inter ? "interstitial_shown" : "rewarded_video_watched" };
        if (milestone.Length > 0) expected.Add(milestone);
        Assert.Equal(expected, g.EventNames(Service));
        // Comparing with a one-element list also proves that each event was sent once, not just
        // that its parameters are right.
        foreach (var name in expected) Assert.Equal(["{\"placement\":\"unit-7\"}"], g.RawParams(name, Service));
        Assert.Equal(storedAfter, g.Store.GetInt(key, 0));
    }

    [Fact]
    public void Twelve_watches_of_each_kind_pass_every_milestone_once_and_the_counters_stay_apart()
    {
        using var g = new GameFixture();
        for (int i = 0; i < 12; i++) AppsFlyerManager.LogRewardedVideoEvent("rv");
        // Read between the two loops, while only rewarded videos have been watched; afterwards
        // both counters hold 12 and a mix-up could go unseen.
        Assert.Equal(0, g.Store.GetInt("af_inter_watched_count", 0));
        for (int i = 0; i < 12; i++) AppsFlyerManager.LogInterstitialShownEvent("inter");

        // The ordinal comparison is case-sensitive, so "Ad_Watched" is dropped along with the two
        // shown and watched events, leaving the milestones in sending order.
        var milestones = g.EventNames(Service).Where(n => n.StartsWith("af_", StringComparison.Ordinal)).ToList();
        Assert.Equal([
            "af_rv_watched_3_times", "af_rv_watched_5_times", "af_rv_watched_7_times", "af_rv_watched_9_times", "af_rv_watched_11_times",
            "af_inter_watched_3_times", "af_inter_watched_5_times", "af_inter_watched_7_times", "af_inter_watched_9_times", "af_inter_watched_11_times",
        ], milestones);
        Assert.Equal((12, 12), (g.Store.GetInt("af_rv_watched_count", 0), g.Store.GetInt("af_inter_watched_count", 0)));
        Assert.Equal(24, g.EventNames(Service).Count(n => n == "Ad_Watched"));
    }

    /// <summary>
    /// The halves go to the even neighbour: 150 s is 2.5 minutes and gives 2, while 210 s is 3.5
    /// and gives 4. An end before the start gives a negative time, but -20 s rounds to zero and
    /// must carry no minus sign. The last row pins that the decimal separator follows the current
    /// culture.
    /// </summary>
    [Theory]
    [InlineData(150, "en-US", "2.00")]
    [InlineData(210, "en-US", "4.00")]
    [InlineData(160, "en-US", "3.00")]
    [InlineData(20, "en-US", "0.00")]
    [InlineData(-90, "en-US", "-2.00")]
    [InlineData(-20, "en-US", "0.00")]
    [InlineData(150, "de-DE", "2,00")]
    public void Level_time_is_whole_minutes_rounded_half_to_even_written_with_two_decimals(int seconds, string culture, string expected)
    {
        using var g = new GameFixture();
        var start = new DateTime(2026, 12, 23, 10, 0, 0);
        // The culture belongs to the running thread, so it is put back even if the call throws;
        // other tests may run on the same thread.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try { AppsFlyerManager.LogJigsawLevelCompleteEvent("12", start, start.AddSeconds(seconds)); }
        finally { CultureInfo.CurrentCulture = before; }
        Assert.Equal(["{\"level\":\"12\",\"level_time\":\"" + expected + "\"}"], g.RawParams("level_complete", Service));
    }

    [Fact]
    public void Level_start_and_restart_carry_the_level_and_an_exit_sends_nothing()
    {
        using var g = new GameFixture();
        AppsFlyerManager.LogJigsawLevelStartEvent("4");
        AppsFlyerManager.LogJigsawLevelRestartEvent("5");
        AppsFlyerManager.LogJigsawLevelExit("5", "50", "12");
        Assert.Equal(["level_start", "level_restart"], g.EventNames(Service));
        Assert.Equal(["{\"level\":\"4\"}"], g.RawParams("level_start", Service));
        Assert.Equal(["{\"level\":\"5\"}"], g.RawParams("level_restart", Service));
    }
}
