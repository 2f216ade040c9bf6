/*
 * Plays the game by autoplay on the local ad service and checks when interstitials appear and what
 * gets reported. Settings builds the configuration around a probe address, which decides whether
 * the game believes it is online. Play then steps frames until enough levels are completed and
 * returns the interstitials it saw open and close. The online test checks their spacing and
 * reports, the offline test that none came and the levels were still completed.
 */
using Gulliver.Ads;
using Gulliver.Platform.Input;
using Gulliver.Platform.Services.Ads;
using Gulliver.Player;

namespace Gulliver.Tests.Ads;

/// <summary>Whole autoplayed runs on the local ad service, with the probe asking a loopback server.</summary>
public class AdsRunTests
{
    /// <summary>
    /// Feeds both the game's adsGapTime and the spacing check, so the two cannot drift apart.
    /// </summary>
    private const int GapSeconds = 6;

    /// <summary>
    /// With two dollar signs a single brace is plain JSON and only double braces insert a value.
    /// </summary>
    private static string Settings(string probeUrl) => $$"""
        {
          "probeUrl": "{{probeUrl}}",
          "AdsManager": {
            "maxSdkKey": "local-ad-sdk-key", "BannerAdUnitId_Android": "banner-main",
            "InterstitialAdUnitId_Android": "interstitial-main", "RewardedAdUnitId_Android": "rewarded-main",
            "AppOpenAdUnitId": "app-open-main", "adsGapTime": {{GapSeconds}}, "appOpenGapTime": 30,
            "AutoInterstitialPlay": false, "DebugLog": true
          },
          "LocalAds": {
            "FillRate": 1, "LoadDelay": 1, "FailureCodes": [204], "FailFirstLoads": 0, "AdLength": 5, "BannerRevenue": 0.0005,
            "InterstitialRevenue": 0.01, "RewardedRevenue": 0.02, "AppOpenRevenue": 0.005, "BannerRefresh": 30
          }
        }
        """;

    private sealed record Shown(float ShownAt, float ClosedAt);

    /// <summary>Plays until the given number of levels are completed; every interstitial on screen, in game time.</summary>
    private static List<Shown> Play(GameFixture g, int levels)
    {
        var sdk = Assert.IsType<LocalAdMediationSdk>(GameContext.Sdk.Ads);
        var shown = new List<Shown>();
        float? since = null;
        int waiting = 0;
        // Gives up after 24,000 frames, 400 s at 60 a second, so a stuck run ends; the level count
        // checked after the loop then fails.
        for (int frame = 0; frame < 60 * 400 && g.Events("level_completed").Count < levels; frame++)
        {
            g.Frames(1);
            // the first press is taken in a physics step, and a frame without one loses it: like a
            // person, the finger lifts and presses again when the run has not started after a while
            waiting = PlayerController.GameStarted || PlayerController.Instance == null || g.Engine.Cover != null ? 0 : waiting + 1;
            if (waiting > 120 && g.Engine.Input.Override is ScriptedPointer finger)
            {
                finger.Held = false;
                waiting = 0;
            }
            bool up = sdk.Showing == LocalAdKind.Interstitial;
            // Polled once a frame: the first frame with the ad up sets the start, and the first
            // without it adds the record and clears the start. An ad still up when the loop ends
            // is not returned.
            if (up && since == null) since = g.Engine.Time.GameTime;
            if (!up && since is { } at)
            {
                shown.Add(new Shown(at, g.Engine.Time.GameTime));
                since = null;
            }
        }
        Assert.Equal(levels, g.Events("level_completed").Count);
        return shown;
    }

    [Fact]
    public void Online_interstitials_come_between_levels_no_closer_than_the_gap_with_their_reports_in_order()
    {
        using var server = new LoopbackProbeServer();
        using var g = GameFixture.WithLevels([["Starting", "Wall_1", "Ending"]], autoplay: true, settingsJson: Settings(server.Url));
        var shown = Play(g, 4);

        Assert.True(server.Requests > 0);
        Assert.True(shown.Count >= 2, $"{shown.Count} interstitials in four levels");
        // Starts at the second interstitial, since the first has none before it. Times are sampled
        // once a frame, so 0.05 s, three frames at 60 a second, is allowed: a gap of 5.95 s
        // passes.
        for (int i = 1; i < shown.Count; i++)
            Assert.True(shown[i].ShownAt - shown[i - 1].ClosedAt >= GapSeconds - 0.05f,
                $"interstitial {i} came {shown[i].ShownAt - shown[i - 1].ClosedAt:0.00} s after the last closed");

        // each interstitial's reports: the request, its revenue, then its dismissal
        var lines = g.AnalyticsLines.Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!).ToList();
        // Turns a report into one comparable string. Revenue reports carry their ad format, as in
        // "attribution/ad_revenue:INTER", so those of a banner do not match the interstitial
        // cycle.
        string Key(System.Text.Json.Nodes.JsonNode l)
        {
            string name = l["service"] + "/" + l["event"];
            var p = l["params"];
            if (name == "game-analytics/ad") return p!["adType"] + ":" + p["action"];
            if (name is "app-analytics/ad_impression" or "attribution/Ads_Impression" or "attribution/ad_revenue") return name + ":" + p!["ad_format"];
            return name;
        }
        string[] cycle =
        [
            "Interstitial:Show", "app-analytics/ad_impression:INTER", "attribution/Ads_Impression:INTER", "attribution/ad_revenue:INTER",
            "attribution/Ad_Watched", "attribution/interstitial_shown", "events/ads_interstitial_shown",
        ];
        // Other reports are dropped first, so they may fall in between; what is left must be the
        // seven steps repeated once per interstitial, 14 entries for two. A missing, extra or
        // swapped report fails.
        var seen = lines.Select(Key).Where(k => cycle.Contains(k)).ToList();
        Assert.Equal(Enumerable.Range(0, shown.Count).SelectMany(_ => cycle), seen);
        Assert.All(g.Events("ads_interstitial_shown"), Assert.Null);
        Assert.All(lines.Where(l => (string?)l["event"] == "Ad_Watched"), l => Assert.Equal("interstitial-main", (string?)l["params"]!["placement"]));
    }

    [Fact]
    public void Offline_no_interstitial_is_shown_and_the_game_plays_on()
    {
        using var g = GameFixture.WithLevels([["Starting", "Wall_1", "Ending"]], autoplay: true,
            settingsJson: Settings(GameFixture.OfflineProbeUrl));
        var shown = Play(g, 3);
        Assert.Empty(shown);
        Assert.False(AdsManager.isInternetAvailable);
        Assert.Empty(g.Events("ads_interstitial_shown"));
        // Proves that interstitials were asked for and refused, not just never requested. The line
        // is informational, so it needs DebugLog on in Settings.
        Assert.True(g.Engine.App.Log.Lines.Count(l => l == "INFO Blocking Interstitial Due To Following Reason(s)") >= 2);
    }
}
