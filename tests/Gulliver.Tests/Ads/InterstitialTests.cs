/*
 * Checks how AdsManager decides on, defers, reports and retries interstitials, against a fixture
 * whose ad service records the calls it gets and fires its events on demand. A test brings the gap
 * timer, connectivity and ad readiness into a known state, makes a request or fires a service
 * event, then steps frames and compares recorded calls, log lines and analytics. AdsManager's
 * switches are static, so a test sets them right before the request they are meant for. A show
 * reaches the service some frames after its request, so a count of shows means something only once
 * that deferral has passed.
 */
using Gulliver.Ads;

namespace Gulliver.Tests.Ads;

public class InterstitialTests
{
    private const string Heading = "Blocking Interstitial Due To Following Reason(s)";
    /// <summary>
    /// Matches the text the fixture's service records: the method's name, a space, then the ad
    /// unit.
    /// </summary>
    private const string Load = "LoadInterstitial " + AdsFixture.Inter;
    private const string Show = "ShowInterstitial " + AdsFixture.Inter;

    /// <summary>Started, with the gap run out (the timer at 0) and the probe's verdict given.</summary>
    private static AdsFixture GapOver(string ads = "\"adsGapTime\":30")
    {
        // The component has to be started before its timer can be lowered and run down. The
        // assertion makes a broken setup fail here and not in the test that relies on it.
        var g = new AdsFixture(ads).Started();
        AdsManager.ReduceAdTimer();
        g.Seconds(2);
        Assert.Equal(0f, g.Ads.GapTimer);
        return g;
    }

    /// <summary>
    /// The offline row expects the heading alone: lack of internet blocks the request but adds no
    /// reason line of its own. The last row shows that reasons add up, in a fixed order.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, new[] { Heading, "Max is not initialized" })]
    [InlineData(true, false, true, new[] { Heading })]
    [InlineData(true, true, false, new[] { Heading, "Ads Gap is not over yet" })]
    [InlineData(false, false, false, new[] { Heading, "Max is not initialized", "Ads Gap is not over yet" })]
    public void A_blocked_request_names_its_reasons_and_restarts_the_gap(bool started, bool online, bool gapOver, string[] lines)
    {
        using var g = new AdsFixture("\"adsGapTime\":30");
        if (started) g.Started();
        else g.Frames(2);
        if (gapOver)
        {
            AdsManager.ReduceAdTimer();
            g.Seconds(2);
        }
        else
        {
            AdsManager.ResetAdTimer();
            g.Seconds(10); // 10 s after the gap started: 20 s still to go
        }
        // An ad is ready in each row, so a missing show can only come from the conditions under
        // test and not from lack of fill.
        g.Sdk.InterstitialReady = true;
        int calls = g.Sdk.Calls.Count, log = g.Log.Count;

        AdsManager.isInternetAvailable = online;
        AdsManager.PlayInterstitialAd();

        Assert.Equal(lines, g.LogSince(log));
        // A blocked request puts the timer back to the full 30 s even when the gap was still
        // running: in the rows with 20 s to go it jumps from 20 back to 30.
        Assert.Equal(30f, g.Ads.GapTimer);
        // Without this wait the missing show would prove nothing, as even an accepted request
        // calls the service only after the deferral.
        g.PastDeferral();
        Assert.DoesNotContain(Show, g.Sdk.Calls.Skip(calls));
        Assert.Empty(g.Params("game-analytics", "ad"));
    }

    /// <summary>
    /// Differs from a blocked request: no heading is logged and the timer stays at 0 instead of
    /// going back to 30, so this switch has to be tested before the other conditions.
    /// </summary>
    [Fact]
    public void With_interstitials_not_allowed_a_request_does_nothing_at_all()
    {
        using var g = GapOver();
        AdsManager.interstitialAdsAllowed = false;
        AdsManager.isInternetAvailable = true;
        int log = g.Log.Count;
        AdsManager.PlayInterstitialAd();
        Assert.Empty(g.LogSince(log));
        Assert.Equal(0f, g.Ads.GapTimer);
    }

    [Fact]
    public void No_fill_reports_and_reloads_without_touching_the_gap_so_the_next_request_shows_at_once()
    {
        using var g = GapOver();
        g.Sdk.FireInterstitialLoadFailed(AdsFixture.Inter, 204);
        AdsManager.isInternetAvailable = true;
        // Counted after the failure and before the request, so the one extra load below is the one
        // that follows the request.
        int loads = g.Sdk.Count(Load);

        AdsManager.PlayInterstitialAd();
        g.PastDeferral();
        Assert.Equal(0f, g.Ads.GapTimer);
        Assert.Equal(loads + 1, g.Sdk.Count(Load));
        var failed = Assert.Single(g.Params("game-analytics", "ad"));
        Assert.Equal("FailedShow", failed!["action"]!.ToString());
        Assert.Equal("[" + AdsFixture.Inter + "]", failed["placement"]!.ToString());

        g.Sdk.FireInterstitialLoaded(AdsFixture.Inter);
        g.Sdk.InterstitialReady = true;
        AdsManager.isInternetAvailable = true;
        AdsManager.PlayInterstitialAd();
        // The last entry is taken because the earlier FailedShow report is still in the list.
        Assert.Equal("Show", g.Params("game-analytics", "ad")[^1]!["action"]!.ToString()); // reported at request time
        Assert.Equal(0, g.Sdk.Count(Show));
        g.PastDeferral();
        Assert.Equal(1, g.Sdk.Count(Show));
        Assert.Equal(0f, g.Ads.GapTimer); // the gap restarts on dismissal, not on show
    }

    [Fact]
    public void Two_requests_within_the_deferral_reach_the_service_once_and_a_destroyed_component_drops_its_show()
    {
        using var g = GapOver();
        g.Sdk.InterstitialReady = true;
        AdsManager.isInternetAvailable = true;
        AdsManager.PlayInterstitialAd();
        // Five frames fall within the deferral, so the second request arrives while the first show
        // is still pending.
        g.Frames(5);
        AdsManager.isInternetAvailable = true;
        AdsManager.PlayInterstitialAd();
        g.Seconds(1);
        Assert.Equal(1, g.Sdk.Count(Show));

        // No dismissal has been fired, so the gap is still at 0 and this third request is
        // accepted. Its show is pending when the component is destroyed, and the count staying at
        // 1 proves it was dropped.
        AdsManager.isInternetAvailable = true;
        AdsManager.PlayInterstitialAd();
        g.Frames(5);
        g.Engine.Scene.DestroyImmediate(g.Ads.GameObject);
        g.Seconds(1);
        Assert.Equal(1, g.Sdk.Count(Show));
        Assert.Null(AdsManager.inst);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failed_loads_retry_three_times_five_seconds_apart_and_not_a_fourth(bool displayFailure)
    {
        using var g = new AdsFixture().Started();
        for (int failure = 1; failure <= 4; failure++)
        {
            // Counted before the failure is fired, so a reload made at once, without the
            // five-second wait, would fail the first check.
            int loads = g.Sdk.Count(Load);
            if (displayFailure) g.Sdk.FireInterstitialDisplayFailed(AdsFixture.Inter, -4205);
            else g.Sdk.FireInterstitialLoadFailed(AdsFixture.Inter, 204 + failure);
            // The two waits bracket the retry: nothing after 4.9 s, one more load by 5.4 s. Load
            // failures carry the codes 205 to 208, so the last one can be told from the others.
            g.Seconds(4.9f);
            Assert.Equal(loads, g.Sdk.Count(Load));
            g.Seconds(0.5f);
            Assert.Equal(failure <= 3 ? loads + 1 : loads, g.Sdk.Count(Load));
        }
        Assert.Equal(3, g.Ads.InterstitialRetries);
        Assert.Equal(displayFailure ? "" : "208", g.Ads.interError); // the fourth failure's code is kept, a display failure keeps none

        g.Sdk.FireInterstitialLoaded(AdsFixture.Inter);
        int before = g.Sdk.Count(Load);
        g.Sdk.FireInterstitialLoadFailed(AdsFixture.Inter, 204);
        g.Seconds(5.5f);
        Assert.Equal(before + 1, g.Sdk.Count(Load)); // a successful load starts the count afresh
    }

    [Fact]
    public void A_dismissal_reports_restarts_the_gap_reloads_and_restores_the_time_scale()
    {
        using var g = new AdsFixture().Started();
        int loads = g.Sdk.Count(Load);
        int lines = g.AnalyticsLines.Count;
        g.Engine.Time.TimeScale = 0f;
        // Takes the timer off its full value first, so that 30 after the dismissal shows a
        // restart.
        AdsManager.ReduceAdTimer();

        // The unit differs from the configured one, which proves that the reported placement comes
        // from the event's argument.
        g.Sdk.FireInterstitialHidden("unit-from-the-service");

        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.Equal(30f, g.Ads.GapTimer);
        Assert.Equal(new[] { "attribution/Ad_Watched", "attribution/interstitial_shown", "events/ads_interstitial_shown" },
            g.Reports().Skip(lines));
        Assert.Equal("unit-from-the-service", g.Params("attribution", "Ad_Watched")[0]!["placement"]!.ToString());
        Assert.Null(g.Params("events", "ads_interstitial_shown")[0]);
        g.PastDeferral();
        Assert.Equal(loads + 1, g.Sdk.Count(Load));
    }

    /// <summary>
    /// Needs both the setting and an ad that is ready at the moment the gap ends. With either
    /// missing there is neither a count nor a report.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void When_the_gap_runs_out_an_automatic_interstitial_follows_five_seconds_later(bool auto, bool ready, bool expected)
    {
        using var g = new AdsFixture($"\"adsGapTime\":3,\"AutoInterstitialPlay\":{(auto ? "true" : "false")}").Started();
        g.Sdk.InterstitialReady = ready;
        // Readiness has to be set before this loop, since it is looked at when the timer reaches
        // 0. Three seconds of gap fit well within the 300 frames.
        Assert.True(g.Host.StepUntil(() => g.Ads.GapTimer == 0f, 300));
        g.Sdk.InterstitialReady = false; // whatever it says later, the check was made
        // 4.9 s and then 5.1 s after the gap's end bracket the five-second delay.
        g.Seconds(4.9f);
        Assert.Equal(0, AdsManager.intertstitialAdsCount);
        g.Seconds(0.2f);
        Assert.Equal(expected ? 1 : 0, AdsManager.intertstitialAdsCount);
        var attempts = g.Params("events", "ads_interstitial_shown");
        if (expected) Assert.Equal("""{"placement":null,"frequency":1}""", Assert.Single(attempts)!.ToJsonString());
        else Assert.Empty(attempts);
        g.Seconds(10);
        Assert.Equal(expected ? 1 : 0, AdsManager.intertstitialAdsCount); // once per gap
    }

    [Fact]
    public void The_gap_stands_still_while_the_time_scale_is_zero()
    {
        using var g = new AdsFixture().Started();
        float before = g.Ads.GapTimer;
        g.Engine.Time.TimeScale = 0f;
        g.Seconds(3);
        Assert.Equal(before, g.Ads.GapTimer);
        g.Engine.Time.TimeScale = 1f;
        // One second at normal scale takes one second off the timer; the comparison is to two
        // decimals because the frame steps are summed as floats.
        g.Seconds(1);
        Assert.Equal(before - 1f, g.Ads.GapTimer, 2);
    }
}
