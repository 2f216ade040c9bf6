/*
 * Boots the whole headless game through AdsFixture and checks how the ad manager starts: when the
 * service is first called, that a second manager gives way to the first, and which log lines the
 * settings allow. Tests pass settings as JSON members, step frames by hand, then read the scripted
 * service's calls or the log. Those that need a running service fire its initialised callback
 * themselves or let Started() do it.
 */
using Gulliver.Ads;
using Gulliver.Content;
using Gulliver.Logging;

namespace Gulliver.Tests.Ads;

public class AdStartupTests
{
    [Fact]
    public void The_service_is_started_with_the_account_key_after_the_first_frame_and_the_deferral()
    {
        using var g = new AdsFixture();
        g.Frames(1);
        Assert.True(AdsManager.CanCheckAdButtonAdAvailability); // first frame ran
        // Stops at the frame where the first call appears, so the time read next is the moment the
        // service was reached; 120 frames without a call fail the test.
        Assert.True(g.Host.StepUntil(() => g.Sdk.Calls.Count > 0, 120));
        Assert.True(g.RealTime >= 0.31f, $"reached the service at {g.RealTime} s");
        Assert.Equal(new[] { "SetSdkKey", "InitializeSdk" }, g.Sdk.Calls);
        Assert.Equal("local-ad-sdk-key", g.Sdk.SdkKey);

        g.Sdk.FireInitialized();
        g.PastDeferral();
        Assert.True(g.Ads.IsMaxInitialized);
        // PastDeferral steps 20 frames, about 0.33 s at 60 a second, so a timer restarted at 30
        // still reads about 29.67.
        Assert.InRange(g.Ads.GapTimer, 29f, 30f); // restarted at full length, then counting down
        Assert.Equal(1, g.Sdk.Count("LoadInterstitial " + AdsFixture.Inter));
        Assert.Equal(1, g.Sdk.Count("LoadRewardedAd " + AdsFixture.Rewarded));
        Assert.Equal(1, g.Sdk.Count("SetSdkKey"));
        Assert.Equal(1, g.Sdk.Count("CreateBanner " + AdsFixture.Banner));
    }

    [Fact]
    public void A_later_copy_removes_itself_and_changes_nothing()
    {
        using var g = new AdsFixture().Started();
        var first = g.Ads;
        AdsManager.BannerAllowed = false;

        // Different ids are applied before the copy is attached, so if it overwrote the shared ids
        // the comparison below would show it.
        var copy = new AdsManager();
        GameSettings.Parse("""{"AdsManager":{"BannerAdUnitId_Android":"other","InterstitialAdUnitId_Android":"other","RewardedAdUnitId_Android":"other"}}""", "test").ApplyTo(copy);
        var go = g.Engine.Scene.CreateObject("AdsManager copy");
        go.AddComponent(copy);
        g.Engine.LoadScene(0); // and the scene's own copy on a reload
        g.Frames(2);

        Assert.Same(first, AdsManager.inst);
        Assert.True(go.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Equal((AdsFixture.Banner, AdsFixture.Inter, AdsFixture.Rewarded),
            (AdsManager.BannerAdUnitId, AdsManager.InterstitialAdUnitId, AdsManager.RewardedAdUnitId));
        Assert.Equal(1, g.Sdk.Count("SetSdkKey"));
    }

    /// <summary>
    /// An empty key is reported just as a null one is, but the ad ids differ: a null rewarded id
    /// raises the error and an empty banner id does not.
    /// </summary>
    [Theory]
    [InlineData("\"maxSdkKey\":\"\"", "Max Sdk Key is Null", true)]
    [InlineData("\"maxSdkKey\":null", "Max Sdk Key is Null", true)]
    [InlineData("\"BannerAdUnitId_Android\":\"\"", "Android Ad IDs are Null", false)]
    [InlineData("\"RewardedAdUnitId_Android\":null", "Android Ad IDs are Null", true)]
    [InlineData("", "Max Sdk Key is Null", false)]
    public void Configuration_errors_are_written_whatever_the_log_switch_says(string ads, string line, bool expected)
    {
        using var g = new AdsFixture("\"DebugLog\":false" + (ads.Length > 0 ? "," + ads : ""));
        g.Frames(2);
        Assert.Equal(expected, g.Log.Contains("ERROR " + line));
    }

    [Theory]
    [InlineData("\"AppOpenAdUnitId\":\"\"", true)]
    [InlineData("\"AppOpenAdUnitId\":null", true)]
    [InlineData("", false)]
    public void A_missing_app_open_id_is_reported_on_the_first_frame(string ads, bool expected)
    {
        var printed = new List<string>();
        void OnPrint(string msg, string colour) => printed.Add(msg);
        // Subscribed before the game boots, so lines printed during startup are caught. The event
        // is static, so the handler has to come off in the finally block or it would outlive this
        // test.
        Debugger.Printed += OnPrint;
        try
        {
            using var g = new AdsFixture("\"DebugLog\":false" + (ads.Length > 0 ? "," + ads : ""));
            g.Frames(2);
            Assert.Equal(expected, printed.Contains("App Open ID is null or Empty"));
        }
        finally { Debugger.Printed -= OnPrint; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_switch_gates_every_informational_line_and_no_key_is_ever_logged(bool debugLog)
    {
        using var g = new AdsFixture($"\"DebugLog\":{(debugLog ? "true" : "false")},\"maxSdkKey\":\"secret-key-123\"").Started();
        AdsManager.isInternetAvailable = true;
        AdsManager.PlayInterstitialAd();         // blocked: gap not over
        g.Ads.ShowRewardedAd(_ => { });           // no ad ready
        g.Engine.SendApplicationPause(true);
        g.Engine.SendApplicationPause(false);
        g.Engine.SendApplicationFocus(false);
        g.Sdk.FireInterstitialLoadFailed(AdsFixture.Inter, 204);
        g.Seconds(6);

        // Shows that the key did reach the service, which gives its absence from the log meaning.
        Assert.Equal("secret-key-123", g.Sdk.SdkKey);
        Assert.DoesNotContain(g.Log, l => l.Contains("secret-key-123"));
        string[] adLines =
        [
            "MAX SDK Initialized", "Interstitial loading start=>", "Initializing video", "Rewarded loading start=>",
            "Blocking Interstitial Due To Following Reason(s)", "Ads Gap is not over yet", "App Paused=>",
            "App Focus=> False", "Showing Banner",
        ];
        // Compares whole log lines, so a reworded message must be changed here too. The run with
        // the switch on proves that each line is really written; without it a misspelt entry would
        // pass the silent run.
        foreach (var line in adLines) Assert.Equal(debugLog, g.Log.Contains("INFO " + line));
    }
}
