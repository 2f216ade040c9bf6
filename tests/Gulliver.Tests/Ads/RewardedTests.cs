/*
 * Follows a rewarded ad request through the game's ad component: the request, the deferred show
 * call, the reward or failure, the dismissal, the one answer to the caller and the load that comes
 * next. Each test plays the ad service's part by firing notifications and stepping the fixture's
 * clock. Show and load calls are deferred, so time has to be stepped before they can be counted,
 * while answers arrive inside the call or notification that causes them. Counts of loads, reports
 * and log lines are taken beforehand so that a test measures what its own steps add.
 */
using Gulliver.Ads;

namespace Gulliver.Tests.Ads;

public class RewardedTests
{
    private const string Load = "LoadRewardedAd " + AdsFixture.Rewarded;
    private const string Show = "ShowRewardedAd " + AdsFixture.Rewarded;

    /// <summary>
    /// Gives a started game with a 30-second ad gap and a rewarded ad reported as ready. The
    /// readiness flag stays set after a show, because the scripted service does not clear it.
    /// </summary>
    private static AdsFixture Ready()
    {
        var g = new AdsFixture("\"adsGapTime\":30").Started();
        g.Sdk.RewardedReady = true;
        return g;
    }

    /// <summary>
    /// The button check is still off 2.9 s after the request and back on at 3.1 s, which brackets a
    /// pause of about three seconds.
    /// </summary>
    [Fact]
    public void Before_start_up_a_request_is_dropped_pauses_the_button_check_and_restarts_the_gap()
    {
        using var g = new AdsFixture("\"adsGapTime\":30");
        g.Frames(2);
        g.Sdk.RewardedReady = true;
        var results = new List<bool>();
        g.Ads.ShowRewardedAd(results.Add);
        Assert.False(AdsManager.CanCheckAdButtonAdAvailability);
        Assert.Equal(30f, g.Ads.GapTimer);
        g.Seconds(2.9f);
        Assert.False(AdsManager.CanCheckAdButtonAdAvailability);
        g.Seconds(0.2f);
        Assert.True(AdsManager.CanCheckAdButtonAdAvailability);
        // Notifications that would normally settle a pending request change nothing here: the
        // dropped request's callback stays silent and no show call goes out.
        g.Sdk.FireRewardedLoadFailed(AdsFixture.Rewarded, 204);
        g.Sdk.FireRewardedHidden(AdsFixture.Rewarded);
        Assert.Empty(results);
        Assert.Equal(0, g.Sdk.Count(Show));
    }

    [Fact]
    public void With_no_ad_ready_the_answer_is_no_before_the_request_returns_and_a_load_follows()
    {
        using var g = new AdsFixture().Started();
        g.Sdk.FireRewardedLoadFailed(AdsFixture.Rewarded, -1009);
        int loads = g.Sdk.Count(Load);
        var results = new List<bool>();
        g.Ads.ShowRewardedAd(results.Add);
        // No frame has been stepped since the request, so the "no" must have come from inside
        // ShowRewardedAd itself. The later dismissal must not add a second answer.
        Assert.Equal(new[] { false }, results);
        var failed = Assert.Single(g.Params("game-analytics", "ad"));
        Assert.Equal(("FailedShow", "RewardedVideo"), (failed!["action"]!.ToString(), failed["adType"]!.ToString()));
        g.PastDeferral();
        Assert.Equal(loads + 1, g.Sdk.Count(Load));
        g.Sdk.FireRewardedHidden(AdsFixture.Rewarded);
        Assert.Single(results);
    }

    [Fact]
    public void Reward_then_dismissal_answers_yes_once_and_reports_in_order()
    {
        using var g = Ready();
        var results = new List<bool>();
        g.Ads.ShowRewardedAd(results.Add);
        // The show call waits out the deferral, and the report count is taken after it, so the
        // list below holds what the reward and the dismissal wrote and nothing from the request.
        g.PastDeferral();
        Assert.Equal(1, g.Sdk.Count(Show));
        int lines = g.AnalyticsLines.Count;

        // The reward names a different unit on purpose: the placement reported below is still the
        // game's own rewarded unit, not the one in the notification.
        g.Sdk.FireReward("unit-from-the-service");
        g.Sdk.FireRewardedHidden(AdsFixture.Rewarded);

        Assert.Equal(new[] { true }, results);
        Assert.Equal(new[]
        {
            "attribution/Ad_Watched", "attribution/rewarded_video_watched", "events/ads_rewarded_shown", "game-analytics/ad", // reward
            "game-analytics/ad", // dismissal
        }, g.Reports().Skip(lines));
        Assert.Equal(AdsFixture.Rewarded, g.Params("attribution", "Ad_Watched")[^1]!["placement"]!.ToString());
        Assert.Null(g.Params("events", "ads_rewarded_shown")[^1]);
        var ads = g.Params("game-analytics", "ad");
        Assert.Equal(new[] { "RewardReceived", "Show" }, ads.TakeLast(2).Select(a => a!["action"]!.ToString()));
        Assert.True(ads[^1]!.ContainsKey("duration"));
    }

    /// <summary>
    /// The seconds run from the request, not from the show call, and include the deferral. The two
    /// cases, 26 and 20, lie on either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(26, true)]
    [InlineData(20, false)]
    public void A_dismissal_without_a_reward_counts_as_watched_only_after_25_seconds(int seconds, bool expected)
    {
        using var g = Ready();
        var results = new List<bool>();
        g.Ads.ShowRewardedAd(results.Add);
        g.Seconds(seconds);
        g.Sdk.FireRewardedHidden(AdsFixture.Rewarded);
        Assert.Equal(new[] { expected }, results);
        // Read before another frame runs, so the gap stands at its full configured 30 right after
        // the dismissal.
        Assert.Equal(30f, g.Ads.GapTimer);
        g.PastDeferral();
        Assert.Equal(2, g.Sdk.Count(Load)); // the first load and the one after the dismissal
    }

    [Fact]
    public void A_second_request_replaces_the_first_whose_callback_never_runs()
    {
        using var g = Ready();
        var first = new List<bool>();
        var second = new List<bool>();
        g.Ads.ShowRewardedAd(first.Add);
        g.Frames(5);
        g.Ads.ShowRewardedAd(second.Add);
        g.Seconds(1);
        // Two requests have led to one show call: the second took over from the first instead of
        // queueing behind it.
        Assert.Equal(1, g.Sdk.Count(Show));
        g.Sdk.FireReward(AdsFixture.Rewarded);
        g.Sdk.FireRewardedHidden(AdsFixture.Rewarded);
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failure_while_an_answer_is_pending_answers_no(bool display)
    {
        using var g = Ready();
        var results = new List<bool>();
        g.Ads.ShowRewardedAd(results.Add);
        g.PastDeferral();
        // Counted once the show call is out, so the loads compared below come from the failure and
        // the dismissal.
        int loads = g.Sdk.Count(Load);
        int log = g.Log.Count;
        if (display) g.Sdk.FireRewardedDisplayFailed(AdsFixture.Rewarded, -4205);
        else g.Sdk.FireRewardedLoadFailed(AdsFixture.Rewarded, 204);
        g.Sdk.FireRewardedHidden(AdsFixture.Rewarded);
        Assert.Equal(new[] { false }, results);
        // Six seconds outlasts the retry wait of about five, so a failed load ends with two more
        // loads: one for the dismissal and one for the retry.
        g.Seconds(6);
        // a display failure neither counts nor reloads; only the dismissal's load follows it
        Assert.Equal(display ? loads + 1 : loads + 2, g.Sdk.Count(Load));
        Assert.Equal(display ? 0 : 1, g.Ads.RewardedRetries);
        Assert.Contains(display ? "RewardedAd Failed ToShow with error code-4205" : "Rewarded Failed ToReceive with error code204", g.LogSince(log));
    }

    [Fact]
    public void A_display_failure_is_logged_even_with_the_log_switch_off()
    {
        using var g = new AdsFixture("\"DebugLog\":false").Started();
        g.Sdk.FireRewardedDisplayFailed(AdsFixture.Rewarded, -23);
        Assert.Contains("INFO RewardedAd Failed ToShow with error code-23", g.Log);
    }

    /// <summary>
    /// Each retry comes between 4.9 s and 5.4 s after its failure. Failures 1 to 3 each add one
    /// load; the fourth adds none, as the three retries are used up.
    /// </summary>
    [Fact]
    public void Failed_loads_retry_three_times_and_an_earned_reward_resets_the_count()
    {
        using var g = Ready();
        for (int failure = 1; failure <= 4; failure++)
        {
            int loads = g.Sdk.Count(Load);
            g.Sdk.FireRewardedLoadFailed(AdsFixture.Rewarded, 204);
            g.Seconds(4.9f);
            Assert.Equal(loads, g.Sdk.Count(Load));
            g.Seconds(0.5f);
            Assert.Equal(failure <= 3 ? loads + 1 : loads, g.Sdk.Count(Load));
        }
        Assert.Equal("204", g.Ads.rewardedError);
        // The reward alone resets the count; no show or dismissal takes part in this test.
        g.Sdk.FireReward(AdsFixture.Rewarded);
        Assert.Equal(0, g.Ads.RewardedRetries);
    }

    [Fact]
    public void A_rewarded_request_restarts_the_interstitial_gap()
    {
        using var g = Ready();
        AdsManager.ReduceAdTimer();
        g.Seconds(2);
        g.Ads.ShowRewardedAd(_ => { });
        int log = g.Log.Count;
        // With the network on and an interstitial ready, the gap is the one reason left to refuse,
        // so the log must hold the heading and that single line.
        AdsManager.isInternetAvailable = true;
        g.Sdk.InterstitialReady = true;
        AdsManager.PlayInterstitialAd();
        Assert.Equal(new[] { "Blocking Interstitial Due To Following Reason(s)", "Ads Gap is not over yet" }, g.LogSince(log));
    }
}
