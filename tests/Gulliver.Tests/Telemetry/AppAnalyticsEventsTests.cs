/*
 * Exercises FireManager's start-up and event calls and reads the outcome from recorded events, the
 * store and the log. Start-up has two stages: a dependency check, which may be answered on another
 * thread, and a later frame whose work queue acts on the answer. Started waits through both before
 * a test sends anything. Tests that need a different check replace the run's services first and
 * then create a second FireManager, which uses the replacement from its first frame. The last test
 * boots a game itself and writes to one log from several threads.
 */
using System.Text.Json;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Input;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Analytics;
using Gulliver.Telemetry;

namespace Gulliver.Tests.Telemetry;

public class AppAnalyticsEventsTests
{
    private const string Service = "app-analytics";

    /// <summary>A booted game whose app-analytics start-up has settled.</summary>
    private static GameFixture Started(Action<IKeyValueStore>? seed = null)
    {
        var g = new GameFixture(seed);
        // Begins the check; before this frame there is no DependencyCheckDone to wait on.
        g.Frames(1);
        Assert.True(Settled(g, FireManager.inst!), "the dependency check settles");
        return g;
    }

    /// <summary>Waits for the check's continuation, then runs the frame whose work queue finishes the start-up.</summary>
    private static bool Settled(GameFixture g, FireManager fire)
    {
        // A timeout returns false without stepping. Success means only that the follow-up work is
        // queued, so the frame below is still needed before the login shows.
        if (!Handed(fire)) return false;
        g.Frames(1);
        return true;
    }

    /// <summary>
    /// Picks out the custom events by their leading underscore: "_10LevelsCompleted" is kept, while
    /// login and the other standard events are dropped.
    /// </summary>
    private static List<string> Custom(GameFixture g) =>
        g.EventNames(Service).Where(n => n.StartsWith('_')).ToList();

    /// <summary>
    /// A storedBefore of -1 leaves the key unset. The call raises the count first and then looks
    /// for a milestone, so 9 becomes 10 and sends the tenth, while 49 levels become 50 and send
    /// nothing. The level and interstitial counters stop at 101, so 101 stays 101; the rewarded
    /// video counter goes on, from 101 to 102.
    /// </summary>
    [Theory]
    [InlineData("level", "FireLvlCompleted", -1, null, 1)]
    [InlineData("level", "FireLvlCompleted", 9, "_10LevelsCompleted", 10)]
    [InlineData("level", "FireLvlCompleted", 24, "_25LevelsCompleted", 25)]
    [InlineData("level", "FireLvlCompleted", 49, null, 50)]
    [InlineData("level", "FireLvlCompleted", 99, "_100LevelsCompleted", 100)]
    [InlineData("level", "FireLvlCompleted", 100, null, 101)]
    [InlineData("level", "FireLvlCompleted", 101, null, 101)]
    [InlineData("inter", "FireInterAd", 9, "_10InterstitalAds", 10)]
    [InlineData("inter", "FireInterAd", 24, "_25InterstitalAds", 25)]
    [InlineData("inter", "FireInterAd", 49, "_50InterstitalAds", 50)]
    [InlineData("inter", "FireInterAd", 99, "_100InterstitalAds", 100)]
    [InlineData("inter", "FireInterAd", 101, null, 101)]
    [InlineData("video", "FireVideoAd", 9, "_10RewardedAds", 10)]
    [InlineData("video", "FireVideoAd", 49, "_50RewardedAds", 50)]
    [InlineData("video", "FireVideoAd", 99, "_100RewardedAds", 100)]
    [InlineData("video", "FireVideoAd", 101, null, 102)]
    [InlineData("video", "FireVideoAd", 1000, null, 1001)]
    public void A_counted_call_sends_the_milestone_its_count_reaches_and_two_counters_stop_past_100(
        string kind, string key, int storedBefore, string? milestone, int storedAfter)
    {
        using var g = Started(s => { if (storedBefore >= 0) s.SetInt(key, storedBefore); });
        var fire = FireManager.inst!;
        switch (kind)
        {
            case "level": fire.LevelComplete(); break;
            case "inter": fire.InterSeen(); break;
            default: fire.VideoSeen(); break;
        }
        // Compares the whole list, so a second milestone or an unexpected one fails as well as a
        // missing one.
        Assert.Equal(milestone == null ? [] : [milestone], Custom(g));
        Assert.Equal(storedAfter, g.Store.GetInt(key, 0));
        if (milestone != null) Assert.Contains("INFO CustomEvent===>" + milestone, g.Engine.App.Log.Lines);
    }

    [Fact]
    public void Ten_interstitials_on_a_fresh_install_send_the_first_milestone_on_the_tenth()
    {
        using var g = Started();
        // Counts up call by call instead of seeding 9, which also shows that the total carries
        // over from one call to the next.
        for (int i = 0; i < 9; i++) FireManager.inst!.InterSeen();
        Assert.Empty(Custom(g));
        FireManager.inst!.InterSeen();
        Assert.Equal(["_10InterstitalAds"], Custom(g));
        Assert.Equal(10, g.Store.GetInt("FireInterAd", 0));
    }

    [Theory]
    [InlineData(null, "level")]
    [InlineData("", "level")]
    [InlineData("endless", "endless")]
    public void Level_start_names_its_parameter_after_the_game_mode_or_the_level(string? gameMode, string parameter)
    {
        using var g = Started();
        // The null case leaves the mode argument out and the empty case passes an empty string;
        // both must fall back to the parameter name "level".
        if (gameMode == null) FireManager.inst!.LevelStart(7);
        else FireManager.inst!.LevelStart(7, gameMode);
        // Compared as raw text, so the level has to be written as a bare number, not as a quoted
        // string.
        Assert.Equal(["{\"" + parameter + "\":7}"], g.RawParams(AppAnalyticsNames.EventLevelStart, Service));
    }

    [Fact]
    public void The_start_up_logs_in_once_and_a_failed_check_logs_its_status_and_never_logs_in()
    {
        using var g = Started();
        Assert.Equal(1, g.EventNames(Service).Count(n => n == AppAnalyticsNames.EventLogin));
        Assert.Equal(["{\"name\":\"sign_up_method\",\"value\":\"Google\"}"], g.RawParams(LocalAppAnalyticsSdk.UserPropertyEvent, Service));

        ((LocalAppAnalyticsSdk)GameContext.Sdk.AppAnalytics).Status = DependencyStatus.UnavailableMissing;
        // Repeats the check on the same manager, now with a failing status. The login count must
        // stay at the 1 left by the first start-up; 2 would mean the failed check logged in too.
        FireManager.inst!.DependencyCheck();
        Assert.True(Settled(g, FireManager.inst));
        Assert.Equal(1, g.EventNames(Service).Count(n => n == AppAnalyticsNames.EventLogin));
        Assert.Single(g.Engine.App.Log.Lines, l => l.StartsWith("ERROR ", StringComparison.Ordinal) && l.EndsWith("===>UnavailableMissing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_check_that_breaks_down_is_logged_as_unresolved_and_never_logs_in()
    {
        using var g = Started();
        var broken = new BrokenCheckSdk();
        var sdk = GameContext.Sdk;
        // Carries the other services over and replaces only app analytics. This has to happen
        // before the new FireManager's first frame, because that frame already calls the check.
        g.Boot.Run.Sdk = new GameContext.Services
        {
            Events = sdk.Events, Vibration = sdk.Vibration, GameAnalytics = sdk.GameAnalytics,
            Attribution = sdk.Attribution, AppAnalytics = broken, Ads = sdk.Ads,
        };
        var fire = g.Engine.Scene.CreateObject("FireManager").AddComponent<FireManager>();
        g.Frames(1); // its first frame starts the check
        Assert.True(Settled(g, fire));
        Assert.Single(g.Engine.App.Log.Lines, l => l.StartsWith("ERROR ", StringComparison.Ordinal) && l.EndsWith("===>store offline", StringComparison.Ordinal));
        // The counter belongs to the replacement alone, so the login from the fixture's own
        // start-up is not in it.
        Assert.Equal(0, broken.Logins);
    }

    [Fact]
    public void A_check_that_ends_on_a_worker_thread_finishes_the_start_up_on_the_main_thread()
    {
        using var g = Started();
        var late = new LateCheckSdk(g.Engine);
        var sdk = GameContext.Sdk;
        g.Boot.Run.Sdk = new GameContext.Services
        {
            Events = sdk.Events, Vibration = sdk.Vibration, GameAnalytics = sdk.GameAnalytics,
            Attribution = sdk.Attribution, AppAnalytics = late, Ads = sdk.Ads,
        };
        // a windowed run does not wait for the check, so its answer comes from the worker
        var headless = g.Engine.View;
        g.Engine.View = new WindowedView();
        try
        {
            var fire = g.Engine.Scene.CreateObject("FireManager").AddComponent<FireManager>();
            g.Frames(1);
            // The frame above has returned with the check still unanswered, so the manager cannot
            // have blocked on it.
            late.Answer.SetResult(DependencyStatus.Available);
            Assert.True(Handed(fire));
            Assert.Empty(late.Calls); // handed over, not yet run
            g.Frames(1);
            // The true records that the login ran on the main thread, although the answer was
            // completed elsewhere.
            Assert.Equal([(AppAnalyticsNames.EventLogin, true)], late.Calls);
        }
        finally { g.Engine.View = headless; }
    }

    /// <summary>
    /// Blocks for up to 10 s without stepping a frame, so whatever the check queued stays queued.
    /// The check must have begun, or DependencyCheckDone is null.
    /// </summary>
    private static bool Handed(FireManager fire) => fire.DependencyCheckDone!.Wait(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Only the type matters here: it is not the headless view, so the manager treats the run as
    /// windowed. The size and the pointer just satisfy the interface.
    /// </summary>
    private sealed class WindowedView : IHostView
    {
        public float ViewWidth => 1080;
        public float ViewHeight => 1920;
        public IPointerSource Pointer { get; } = new ScriptedPointer();
    }

    /// <summary>A check answered later from another thread; records each event and whether it came on the main thread.</summary>
    private sealed class LateCheckSdk(Engine engine) : IAppAnalyticsSdk
    {
        /// <summary>
        /// Continuations run asynchronously, so SetResult does not run the manager's continuation
        /// inline on the test's thread, which is the main one.
        /// </summary>
        public readonly TaskCompletionSource<DependencyStatus> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<(string, bool)> Calls = [];
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Answer.Task;
        public AppAnalyticsApp DefaultInstance => new("[DEFAULT]");
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public void SetUserProperty(string name, string? value) { }
        /// <summary>
        /// Only this overload records, since the login arrives through it. The lock keeps the list
        /// whole if a call does come from a worker.
        /// </summary>
        public void LogEvent(string name) { lock (Calls) Calls.Add((name, engine.IsMainThread)); }
        public void LogEvent(string name, string parameterName, string parameterValue) { }
        public void LogEvent(string name, string parameterName, long parameterValue) { }
        public void LogEvent(string name, string parameterName, double parameterValue) { }
        public void LogEvent(string name, params AppAnalyticsParameter[] parameters) { }
    }

    private sealed class BrokenCheckSdk : IAppAnalyticsSdk
    {
        public int Logins;
        /// <summary>
        /// Hands back a task that has already failed instead of throwing at the call, so the
        /// manager meets the error only when it looks at the result.
        /// </summary>
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromException<DependencyStatus>(new IOException("store offline"));
        public AppAnalyticsApp DefaultInstance => new("[DEFAULT]");
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public void SetUserProperty(string name, string? value) { }
        public void LogEvent(string name) => Logins++;
        public void LogEvent(string name, string parameterName, string parameterValue) { }
        public void LogEvent(string name, string parameterName, long parameterValue) { }
        public void LogEvent(string name, string parameterName, double parameterValue) { }
        public void LogEvent(string name, params AppAnalyticsParameter[] parameters) { }
    }

    [Fact]
    public void A_custom_event_the_service_refuses_is_caught_and_logged()
    {
        using var g = Started();
        // The refusal must be caught inside CustomEvent, or the test would end here. The next call
        // also gets an empty string but puts "Iap_" in front of it, so its name is accepted, which
        // shows that events still go out after a refusal.
        FireManager.inst!.CustomEvent("");
        FireManager.inst.IapPurchased("");
        Assert.Contains(g.Engine.App.Log.Lines, l => l.StartsWith("INFO Fire===>System.ArgumentException", StringComparison.Ordinal));
        Assert.Equal(["Iap_"], g.EventNames(Service).Where(n => n.StartsWith("Iap", StringComparison.Ordinal)));
    }

    [Fact]
    public void Calls_from_worker_threads_and_the_main_thread_land_in_the_file_as_whole_lines()
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-telemetry-");
        try
        {
            // The game is disposed at the end of this block, before the file is read back.
            using (var boot = GameBoot.Create(new GameOptions { DataDir = dir.FullName, ConfigPath = GameFixture.OfflineConfigPath, Clock = new FixedClock(new DateTime(2026, 12, 23, 10, 0, 0)), Vibration = new RecordingVibration() }))
            {
                var host = new HeadlessHost(boot.Engine);
                host.Step(1);
                var fire = FireManager.inst!;
                var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
                {
                    for (int i = 0; i < 200; i++)
                    {
                        fire.CustomEvent("worker_event");
                        // Gives each worker its own range of levels: worker 2 on turn 5 sends
                        // 2005.
                        fire.LevelUp(w * 1000 + i);
                    }
                })).ToList();
                workers.ForEach(t => t.Start());
                for (int i = 0; i < 200; i++)
                {
                    // The main thread logs through a different class while the workers run and
                    // steps a frame on each tenth turn, so frame work and both kinds of call
                    // compete for the same file.
                    Analytics.GA_DesignEvent("main_event");
                    if (i % 10 == 0) host.Step(1);
                }
                // Joined inside the using block, so no worker is still logging when the game is
                // disposed.
                workers.ForEach(t => t.Join());
            }

            var lines = File.ReadAllLines(Path.Combine(dir.FullName, AnalyticsLog.FileName));
            var events = lines.Select(l =>
            {
                using var doc = JsonDocument.Parse(l); // a torn or mixed line would not parse
                return doc.RootElement.GetProperty("event").GetString();
            }).ToList();
            // Four workers with 200 turns each give 800 of either event. Exact counts catch lost
            // and doubled lines, which would still parse.
            Assert.Equal(800, events.Count(e => e == "worker_event"));
            Assert.Equal(800, events.Count(e => e == AppAnalyticsNames.EventLevelUp));
            Assert.Equal(200, events.Count(e => e == "design"));
        }
        finally { dir.Delete(true); }
    }
}
