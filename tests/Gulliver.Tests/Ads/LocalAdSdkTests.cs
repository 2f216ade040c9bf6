/*
 * Tests LocalAdMediationSdk, which plays the part of an ad network inside the engine: loads with a
 * delay, full-screen ads that cover the game, and a banner strip. Most tests build a Rig, which
 * starts the service on a headless engine and writes its events down as strings; a test then loads
 * or shows an ad, steps frames and compares the strings in order. Events come from later frames,
 * not from inside the call, and are held back while a full-screen ad is up, so a test has to close
 * the ad and step before it looks. The last tests run the whole game, headless or in a window, to
 * check the settings, the pause and the drawn pixels.
 */
using Gulliver.Ads;
using Gulliver.Content;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Ads;
using Gulliver.Platform.UI;
using Gulliver.Player;
using Gulliver.Tests.Platform.Rendering;

namespace Gulliver.Tests.Ads;

/// <summary>The local ad service on a bare headless engine: what the game hears, when, and what it does to the app.</summary>
public class LocalAdSdkTests
{
    /// <summary>
    /// Turns seconds into frames for the host: Step(2 * Fps) is two seconds of engine time.
    /// </summary>
    private const int Fps = 60;

    /// <summary>A scene object that counts what the engine gives it, with a full-screen game button under everything.</summary>
    private sealed class GameProbe : Component
    {
        public int Updates, FixedUpdates, Pings, GameClicks;
        public readonly List<bool> Focus = new();
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => FixedUpdates++;
        protected internal override void OnApplicationFocus(bool focused) => Focus.Add(focused);
        public void Ping() => Pings++;
    }

    /// <summary>An engine with the service started and every notification written down as "Event:unit[:code]".</summary>
    private sealed class Rig
    {
        public readonly Engine Engine;
        public readonly HeadlessHost Host;
        public readonly LocalAdMediationSdk Sdk;
        public readonly List<string> Heard = new();
        /// <summary>
        /// Starts true and is cleared by the first notification that arrives on a thread other than
        /// the one that built the rig, which is also the one that steps the host.
        /// </summary>
        public bool AllOnMainThread = true;
        public GameProbe Probe = null!;
        private readonly int _mainThread = Environment.CurrentManagedThreadId;

        public Rig(LocalAdOptions options, int seed = 0)
        {
            Engine = BareRun.On(new Engine(new AppServices(seed: seed)));
            Engine.RegisterScene(0, s =>
            {
                var go = s.CreateObject("Game");
                Probe = go.AddComponent<GameProbe>();
                go.AddComponent<Canvas>();
                var button = s.CreateObject("WholeScreenButton", go.Transform);
                button.AddComponent<RectTransform>().StretchToParent();
                button.AddComponent<UIImage>();
                // The button fills the canvas, so a press that got through the ad page would land
                // on it and raise GameClicks.
                button.AddComponent<UIButton>().OnClick.Add(() => Probe.GameClicks++);
            });
            Engine.LoadScene(0);
            Host = new HeadlessHost(Engine);
            Sdk = new LocalAdMediationSdk(Engine, options);
            // Subscribes before the start, so that the Initialized event is recorded; the key has
            // to be given before InitializeSdk, as the service does not start without one.
            Listen();
            Sdk.SetSdkKey("test-key");
            Sdk.InitializeSdk();
            // Waits for the event as well as the flag, then empties the list, so that a test sees
            // just what it caused itself.
            Assert.True(Host.StepUntil(() => Sdk.IsInitialized && Heard.Count > 0, Fps), "the service starts");
            Assert.Equal(["Initialized"], Heard);
            Heard.Clear();
        }

        private void Note(string what)
        {
            if (Environment.CurrentManagedThreadId != _mainThread) AllOnMainThread = false;
            Heard.Add(what);
        }

        private void Listen()
        {
            var s = Sdk;
            s.Initialized += _ => Note("Initialized");
            s.BannerLoaded += (id, _) => Note("BannerLoaded:" + id);
            s.BannerLoadFailed += (id, e) => Note("BannerLoadFailed:" + id + ":" + e.Code);
            // The suffix appears when the revenue is zero or less, so a test that expects the
            // plain text also proves that the impression earned something.
            s.BannerRevenuePaid += (id, i) => Note("BannerRevenuePaid:" + id + (i.Revenue > 0 ? "" : ":nothing"));
            s.InterstitialLoaded += (id, _) => Note("InterstitialLoaded:" + id);
            s.InterstitialLoadFailed += (id, e) => Note("InterstitialLoadFailed:" + id + ":" + e.Code);
            s.InterstitialDisplayFailed += (id, e, _) => Note("InterstitialDisplayFailed:" + id + ":" + e.Code);
            s.InterstitialHidden += (id, _) => Note("InterstitialHidden:" + id);
            s.InterstitialRevenuePaid += (id, i) => Note("InterstitialRevenuePaid:" + id);
            s.RewardedAdLoaded += (id, _) => Note("RewardedAdLoaded:" + id);
            s.RewardedAdLoadFailed += (id, e) => Note("RewardedAdLoadFailed:" + id + ":" + e.Code);
            s.RewardedAdDisplayFailed += (id, e, _) => Note("RewardedAdDisplayFailed:" + id + ":" + e.Code);
            s.RewardedAdHidden += (id, _) => Note("RewardedAdHidden:" + id);
            s.RewardedAdReceivedReward += (id, r, _) => Note("RewardedAdReceivedReward:" + id);
            s.RewardedAdRevenuePaid += (id, i) => Note("RewardedAdRevenuePaid:" + id);
            s.AppOpenAdLoaded += (id, _) => Note("AppOpenAdLoaded:" + id);
            s.AppOpenAdLoadFailed += (id, e) => Note("AppOpenAdLoadFailed:" + id + ":" + e.Code);
            s.AppOpenAdDisplayFailed += (id, e, _) => Note("AppOpenAdDisplayFailed:" + id + ":" + e.Code);
            s.AppOpenAdHidden += (id, _) => Note("AppOpenAdHidden:" + id);
            s.AppOpenAdRevenuePaid += (id, i) => Note("AppOpenAdRevenuePaid:" + id);
        }

        /// <summary>
        /// Kinds other than "interstitial" and "rewarded" fall through to the app open ad, here and
        /// in IsReady and Show, so a misspelt kind is not reported.
        /// </summary>
        public void Load(string kind, string id)
        {
            switch (kind)
            {
                case "interstitial": Sdk.LoadInterstitial(id); break;
                case "rewarded": Sdk.LoadRewardedAd(id); break;
                default: Sdk.LoadAppOpenAd(id); break;
            }
        }

        public bool IsReady(string kind, string id) => kind switch
        {
            "interstitial" => Sdk.IsInterstitialReady(id),
            "rewarded" => Sdk.IsRewardedAdReady(id),
            _ => Sdk.IsAppOpenAdReady(id),
        };

        public void Show(string kind, string id)
        {
            switch (kind)
            {
                case "interstitial": Sdk.ShowInterstitial(id); break;
                case "rewarded": Sdk.ShowRewardedAd(id); break;
                default: Sdk.ShowAppOpenAd(id); break;
            }
        }

        /// <summary>Loads an ad and waits until it is ready.</summary>
        public void Ready(string kind, string id)
        {
            // Steps at most 300 frames, so the options need a load delay under five seconds and a
            // fill that succeeds. Clearing the list afterwards leaves the events of the show to be
            // compared alone.
            Load(kind, id);
            Assert.True(Host.StepUntil(() => IsReady(kind, id), 5 * Fps), kind + " loads");
            Heard.Clear();
        }

        /// <summary>A tap at the centre of an interface element, as a finger would give it.</summary>
        public void Tap(Component element)
        {
            // Screen rectangles count y up from the bottom, the pointer counts it down from the
            // top. In a view 1000 high, an element at y 100 with height 50 has its centre at 125,
            // so the pointer goes to 875. The step at the end lets the engine handle the tap, so a
            // tap also costs one frame of time.
            var rect = element.GetComponent<RectTransform>()!.GetScreenRect();
            var p = Host.Pointer;
            p.X = rect.X + rect.Width / 2;
            p.Y = Engine.View.ViewHeight - (rect.Y + rect.Height / 2);
            p.Tap();
            Host.Step();
        }
    }

    /// <summary>
    /// The defaults give ads that load after half a second and wait for the player to close them.
    /// Passing null for closeByThemselves leaves the choice to the service, which without a window
    /// closes ads when their length is over.
    /// </summary>
    private static LocalAdOptions Options(float fill = 1f, float loadDelay = 0.5f, float adLength = 5f, bool? closeByThemselves = false, int failFirst = 0, int[]? codes = null)
        => new()
        {
            FillRate = fill, LoadDelay = loadDelay, AdLength = adLength, CloseByThemselves = closeByThemselves,
            FailFirstLoads = failFirst, FailureCodes = codes ?? [LocalAdErrorCodes.NoFill],
        };

    /// <summary>
    /// The app open row with fill 1 and one forced failure shows that FailFirstLoads wins over the
    /// fill rate. The rewarded rows call from a worker thread and still expect their event on the
    /// main one.
    /// </summary>
    [Theory]
    [InlineData("interstitial", 1f, 0, false, "InterstitialLoaded:unit")]
    [InlineData("interstitial", 0f, 0, false, "InterstitialLoadFailed:unit:204")]
    [InlineData("rewarded", 1f, 0, true, "RewardedAdLoaded:unit")]
    [InlineData("rewarded", 0f, 0, true, "RewardedAdLoadFailed:unit:204")]
    [InlineData("appopen", 1f, 1, false, "AppOpenAdLoadFailed:unit:204")]
    [InlineData("appopen", 1f, 0, false, "AppOpenAdLoaded:unit")]
    public void A_load_reports_once_after_its_delay_on_the_main_thread(string kind, float fill, int failFirst, bool fromWorker, string expected)
    {
        var rig = new Rig(Options(fill: fill, loadDelay: 0.5f, failFirst: failFirst));
        if (fromWorker)
        {
            var worker = new Thread(() => rig.Load(kind, "unit"));
            worker.Start();
            // Joining makes sure the request is in before the first frame is stepped, so the delay
            // is counted from the same point as in the other rows.
            worker.Join();
        }
        else rig.Load(kind, "unit");
        Assert.Empty(rig.Heard); // never from inside the call

        // 27 frames are 0.45 s, just short of the 0.5 s delay; the five below make 32 frames,
        // about 0.53 s, just past it.
        rig.Host.Step(Fps / 2 - 3);
        Assert.Empty(rig.Heard);
        Assert.False(rig.IsReady(kind, "unit"));

        rig.Host.Step(5);
        Assert.Equal([expected], rig.Heard);
        Assert.Equal(expected.Contains("Failed") ? false : true, rig.IsReady(kind, "unit"));
        Assert.True(rig.AllOnMainThread);
        // Another second with no second entry shows that a load reports once.
        rig.Host.Step(Fps);
        Assert.Single(rig.Heard);
    }

    /// <summary>Eight loads one after another: "fill" or the failure code of each.</summary>
    private static List<string> Outcomes(int seed, LocalAdOptions options)
    {
        // A new rig per call starts the random sequence and the turn of failure codes afresh,
        // which is what makes two runs with one seed comparable.
        var rig = new Rig(options, seed);
        var outcomes = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            rig.Heard.Clear();
            rig.Sdk.LoadInterstitial("unit");
            Assert.True(rig.Host.StepUntil(() => rig.Heard.Count > 0, Fps), "each load reports");
            // A failure reads "InterstitialLoadFailed:unit:204", so the third part is its code.
            outcomes.Add(rig.Heard[0] == "InterstitialLoaded:unit" ? "fill" : rig.Heard[0].Split(':')[2]);
            if (rig.Sdk.IsInterstitialReady("unit"))
            {
                // use the ad up, so the next load is a real one
                rig.Sdk.ShowInterstitial("unit");
                rig.Sdk.Close();
                // Lets the events of the show and the close arrive now. If they came after the
                // next Clear, the first of them would be taken for the outcome of the next load.
                rig.Host.Step(2);
            }
        }
        return outcomes;
    }

    [Fact]
    public void Fill_follows_the_seed_and_failures_take_the_codes_in_turn()
    {
        var options = Options(fill: 0.5f, loadDelay: 0.1f, codes: [LocalAdErrorCodes.NoFill, LocalAdErrorCodes.NoNetwork]);
        var first = Outcomes(11, options);
        // The same seed has to give the same eight outcomes. The checks below also need that seed
        // to produce at least one fill and one failure, so another seed may not do.
        Assert.Equal(first, Outcomes(11, options));
        Assert.Contains("fill", first);
        var failures = first.Where(o => o != "fill").ToList();
        Assert.NotEmpty(failures);
        // The index runs over failures, not loads: a fill in between does not use up a code.
        // Failure, fill, failure gives 204, fill, -1009.
        for (int i = 0; i < failures.Count; i++) Assert.Equal(i % 2 == 0 ? "204" : "-1009", failures[i]);

        // the first loads fail on demand, then the fill rate decides
        Assert.Equal(["204", "204", "fill", "fill"], Outcomes(3, Options(fill: 1f, loadDelay: 0.1f, failFirst: 2)).Take(4));
    }

    /// <summary>
    /// The three times lie well before, just before and just after the end of a five-second
    /// countdown. An ad closed early still pays its revenue but gives no reward.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(4.8f, false)]
    [InlineData(5.3f, true)]
    public void A_rewarded_ad_earns_its_reward_only_once_its_countdown_has_run(float closeAfter, bool rewarded)
    {
        var rig = new Rig(Options(adLength: 5f, closeByThemselves: false));
        rig.Ready("rewarded", "rv");
        rig.Sdk.ShowRewardedAd("rv");
        rig.Host.Step((int)(closeAfter * Fps));
        Assert.Equal(LocalAdKind.Rewarded, rig.Sdk.Showing); // waits for the player
        // The remaining time is rounded up: closing after 2.0 s shows "Reward in 3 s", after 4.8 s
        // "Reward in 1 s", so the text does not reach 0 before the reward is earned.
        Assert.Equal(rewarded ? "Reward earned" : "Reward in " + (int)Math.Ceiling(5f - closeAfter) + " s", rig.Sdk.Screen.Status.Text);

        rig.Tap(rig.Sdk.Screen.CloseButton);
        Assert.Null(rig.Sdk.Showing);
        // The close takes effect at once, but its events are delivered in the following frames.
        rig.Host.Step(2);
        // revenue is paid at the impression; the reward comes just before the ad is gone
        string[] expected = rewarded
            ? ["RewardedAdRevenuePaid:rv", "RewardedAdReceivedReward:rv", "RewardedAdHidden:rv"]
            : ["RewardedAdRevenuePaid:rv", "RewardedAdHidden:rv"];
        Assert.Equal(expected, rig.Heard);
        Assert.False(rig.Sdk.IsRewardedAdReady("rv")); // a shown ad is used up
    }

    [Theory]
    [InlineData("interstitial", new[] { "InterstitialRevenuePaid:ad", "InterstitialHidden:ad" })]
    [InlineData("rewarded", new[] { "RewardedAdRevenuePaid:ad", "RewardedAdReceivedReward:ad", "RewardedAdHidden:ad" })]
    [InlineData("appopen", new[] { "AppOpenAdRevenuePaid:ad", "AppOpenAdHidden:ad" })]
    public void Without_a_window_a_full_screen_ad_closes_by_itself_after_its_length(string kind, string[] expected)
    {
        var rig = new Rig(Options(adLength: 2f, closeByThemselves: null));
        rig.Ready(kind, "ad");
        rig.Show(kind, "ad");
        // 114 frames are 1.9 s, so the ad of two seconds is still up; ten more make about 2.07 s,
        // by which time it has closed itself. A rewarded ad left to its end has run its countdown,
        // so its reward is included.
        rig.Host.Step(2 * Fps - 6);
        Assert.NotNull(rig.Sdk.Showing);
        Assert.Empty(rig.Heard); // the game hears nothing while it is covered
        rig.Host.Step(10);
        Assert.Null(rig.Sdk.Showing);
        // The cover is what holds the game still, so it has to be released together with the ad.
        Assert.Null(rig.Engine.Cover);
        Assert.Equal(expected, rig.Heard);
    }

    [Fact]
    public void The_game_stands_still_under_a_full_screen_ad_and_loses_its_focus_until_it_closes()
    {
        var rig = new Rig(Options(loadDelay: 0.5f, closeByThemselves: false));
        rig.Ready("interstitial", "inter");
        var probe = rig.Probe;
        // Due after half a second of game time, well within the two seconds of the ad, so a Ping
        // during the ad would mean that the game's timers kept running.
        probe.Invoke(nameof(GameProbe.Ping), 0.5f);
        rig.Sdk.LoadRewardedAd("rv"); // finishes while the ad is up
        rig.Sdk.ShowInterstitial("inter");
        // Checked without a step in between: the focus is taken inside the show call itself.
        Assert.Equal([true, false], probe.Focus); // the launch's focus, then the ad takes it

        var time = rig.Engine.Time;
        float gameTime = time.GameTime, realTime = time.RealtimeSinceStartup;
        int updates = probe.Updates, fixedUpdates = probe.FixedUpdates;
        rig.Host.Step(2 * Fps);
        // The tap's own frame brings the total to 121, which is why more than 2 s of real time
        // have passed below while game time has not moved.
        rig.Tap(rig.Sdk.Screen.Title); // a press on the ad page never reaches the game
        Assert.Equal((updates, fixedUpdates, 0, 0), (probe.Updates, probe.FixedUpdates, probe.Pings, probe.GameClicks));
        Assert.Equal(gameTime, time.GameTime);
        Assert.True(time.RealtimeSinceStartup - realTime > 2f);
        // The service keeps working under the ad, so the rewarded ad is ready although its event
        // has not been delivered yet.
        Assert.True(rig.Sdk.IsRewardedAdReady("rv"));
        Assert.Empty(rig.Heard);
        Assert.Equal(LocalAdKind.Interstitial, rig.Sdk.Showing);

        rig.Tap(rig.Sdk.Screen.CloseButton);
        Assert.Equal([true, false, true], probe.Focus);
        rig.Host.Step(Fps);
        Assert.True(probe.Updates > updates && probe.FixedUpdates > fixedUpdates);
        // The half second resumes after the close and fires once within these 60 frames; it is
        // neither lost nor repeated.
        Assert.Equal(1, probe.Pings);
        Assert.Equal(0, probe.GameClicks);
        // Held events come in the order they arose: revenue at the impression, the load that
        // finished under the ad, then the close.
        Assert.Equal(["InterstitialRevenuePaid:inter", "RewardedAdLoaded:rv", "InterstitialHidden:inter"], rig.Heard);
    }

    [Fact]
    public void Frames_with_the_banner_up_and_a_rewarded_countdown_running_allocate_nothing()
    {
        var rig = new Rig(Options(adLength: 3f, closeByThemselves: null));
        rig.Sdk.CreateBanner("banner", BannerPosition.BottomCenter);
        rig.Sdk.ShowBanner("banner");
        for (int round = 0; round < 2; round++)
        {
            rig.Ready("rewarded", "rv");
            rig.Sdk.ShowRewardedAd("rv");
            // Ten frames let the page appear before measuring. With the 120 measured ones that
            // makes 130 of the ad's 180 frames, so the countdown is still running at the end.
            rig.Host.Step(10);
            // Counts the current thread's allocations, which covers the frames because the host is
            // stepped on this thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Step(2 * Fps); // the countdown ticks down under the cover
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(LocalAdKind.Rewarded, rig.Sdk.Showing);
            // the first round makes each count's text once; after that nothing is made
            if (round == 1) Assert.Equal(0, used);
            // Lets the ad run out and close itself, so that the next round can load and show a new
            // one.
            rig.Host.StepUntil(() => rig.Sdk.Showing == null, 2 * Fps);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_refreshing_banner_reports_its_loads_revenue_and_failures_without_garbage(float fill)
    {
        // Built without Rig, whose listeners join strings and would allocate in the measured
        // frames. The handlers here just count and keep a reference.
        var engine = BareRun.On(new Engine());
        engine.RegisterScene(0, _ => { });
        engine.LoadScene(0);
        var host = new HeadlessHost(engine);
        var sdk = new LocalAdMediationSdk(engine, new LocalAdOptions { FillRate = fill, LoadDelay = 0.2f, BannerRefresh = 1f, FailureCodes = [LocalAdErrorCodes.NoFill] });
        int notices = 0;
        AdInfo? lastInfo = null;
        AdErrorInfo? lastError = null;
        sdk.BannerLoaded += (_, i) => { notices++; lastInfo = i; };
        sdk.BannerRevenuePaid += (_, i) => { notices++; lastInfo = i; };
        sdk.BannerLoadFailed += (_, e) => { notices++; lastError = e; };
        sdk.SetSdkKey("test-key");
        sdk.InitializeSdk();
        Assert.True(host.StepUntil(() => sdk.IsInitialized, Fps), "the service starts");
        sdk.CreateBanner("banner", BannerPosition.BottomCenter);
        sdk.ShowBanner("banner");
        // Three seconds of refreshing come first, so that first-use allocations fall outside the
        // measurement.
        host.Step(3 * Fps);
        int before = notices;

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        host.Step(10 * Fps);
        long used = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // Guards against a false pass: a banner that had stopped refreshing would allocate nothing
        // either. With fill 0 the notices are failures, otherwise loads and revenue.
        Assert.True(notices - before >= 8, $"only {notices - before} notices in ten refreshes");
        if (fill > 0f) Assert.Equal(("banner", AdFormats.Banner), (lastInfo!.AdUnitIdentifier, lastInfo.AdFormat));
        else Assert.Equal(LocalAdErrorCodes.NoFill, lastError!.Code);
        // a description and an error made afresh for each notice were some 56 B each
        Assert.Equal(0, used);
    }

    [Fact]
    public void A_window_losing_focus_under_an_ad_keeps_the_game_unfocused_until_both_are_back()
    {
        var rig = new Rig(Options(closeByThemselves: false));
        rig.Ready("appopen", "open");
        rig.Sdk.ShowAppOpenAd("open");
        // The window's focus changes while the ad already holds the game's focus, so none of them
        // may reach the game. Closing the ad with the window still away gives nothing back either;
        // the single true comes when the window returns.
        rig.Engine.SendApplicationFocus(false);
        rig.Engine.SendApplicationFocus(true);
        rig.Engine.SendApplicationFocus(false);
        rig.Sdk.Close();
        rig.Engine.SendApplicationFocus(true);
        Assert.Equal([true, false, true], rig.Probe.Focus); // after the launch's own focus
    }

    /// <summary>
    /// With nothing loaded the code is -24. With an interstitial loaded but a rewarded ad on the
    /// screen it is -23.
    /// </summary>
    [Theory]
    [InlineData(false, "InterstitialDisplayFailed:inter:-24")]
    [InlineData(true, "InterstitialDisplayFailed:inter:-23")]
    public void A_show_that_cannot_happen_reports_a_display_failure_later(bool anotherShowing, string expected)
    {
        var rig = new Rig(Options(closeByThemselves: false));
        if (anotherShowing)
        {
            rig.Ready("interstitial", "inter");
            rig.Ready("rewarded", "rv");
            rig.Sdk.ShowRewardedAd("rv");
            rig.Heard.Clear();
        }
        rig.Sdk.ShowInterstitial("inter");
        Assert.Empty(rig.Heard);
        // Events are held while an ad covers the game, so the other ad has to go before the
        // failure can be heard.
        if (anotherShowing) rig.Sdk.Close();
        rig.Host.Step(2);
        // Closing the rewarded ad adds its own events to the list, so the first one that belongs
        // to the interstitial is picked out.
        Assert.Equal(expected, rig.Heard.First(h => h.StartsWith("Interstitial", StringComparison.Ordinal)));
        Assert.Equal(anotherShowing, rig.Sdk.IsInterstitialReady("inter")); // an ad that could not show is kept
    }

    [Fact]
    public void Nothing_loads_or_shows_before_the_service_has_started_and_it_never_starts_without_a_key()
    {
        // The log is kept in memory so that its lines can be searched at the end.
        var engine = BareRun.On(new Engine(new AppServices(log: new DeviceLog(null, echoToConsole: false, keepInMemory: true))));
        engine.RegisterScene(0, _ => { });
        engine.LoadScene(0);
        var host = new HeadlessHost(engine);
        var sdk = new LocalAdMediationSdk(engine, Options(loadDelay: 0.1f));
        int heard = 0;
        sdk.Initialized += _ => heard++;
        sdk.InterstitialLoaded += (_, _) => heard++;
        sdk.InterstitialLoadFailed += (_, _) => heard++;
        // Asked for before the start, and no key is ever set. The load then gives no event at all,
        // not even a failure, though the second stepped below is ten times its delay.
        sdk.LoadInterstitial("inter");
        sdk.InitializeSdk();
        host.Step(Fps);
        Assert.False(sdk.IsInitialized);
        Assert.False(sdk.IsInterstitialReady("inter"));
        Assert.Equal(0, heard);
        Assert.Contains(engine.App.Log.Lines, l => l.Contains("no SDK key"));
    }

    [Fact]
    public void The_banner_strip_sits_at_the_bottom_centre_in_its_colour_and_earns_per_impression()
    {
        var rig = new Rig(Options(loadDelay: 0.5f));
        var colour = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        rig.Sdk.CreateBanner("banner", BannerPosition.BottomCenter);
        rig.Sdk.SetBannerBackgroundColor("banner", colour);
        rig.Sdk.ShowBanner("banner");
        var screen = rig.Sdk.Screen;
        // Showing takes effect at once and does not wait for a load: the strip is up in its colour
        // while the creative stays hidden until one has arrived.
        Assert.True(screen.Banner.ActiveInHierarchy);
        Assert.False(screen.BannerCreative.ActiveSelf); // nothing loaded yet: the bare strip
        Assert.Equal(colour, screen.BannerStrip.Color);

        rig.Host.Step(Fps);
        // The revenue entry without ":nothing" also proves that the amount was above zero.
        Assert.Equal(["BannerLoaded:banner", "BannerRevenuePaid:banner"], rig.Heard);
        Assert.True(screen.BannerCreative.ActiveSelf);
        // Canvas rectangles are used because the canvas size they are compared with is in the same
        // units. The strip has to start at the bottom left and span the width, with the creative
        // centred and inside its height.
        var strip = screen.BannerStrip.GetComponent<RectTransform>()!.GetCanvasRect();
        var creative = screen.BannerCreative.GetComponent<RectTransform>()!.GetCanvasRect();
        var canvas = screen.GetComponent<Canvas>()!.Size;
        Assert.Equal((0f, 0f, canvas.X), (strip.X, strip.Y, strip.Width));
        Assert.Equal(canvas.X / 2, creative.X + creative.Width / 2, 3);
        Assert.True(creative.Y >= 0 && creative.YMax <= strip.YMax);

        rig.Sdk.HideBanner("banner");
        Assert.False(screen.Banner.ActiveInHierarchy);
        Assert.False(rig.Sdk.IsBannerShowing);
    }

    /// <summary>
    /// One bad value per row: a rate above 1, a negative delay and an empty list of codes.
    /// </summary>
    [Theory]
    [InlineData("{\"FillRate\": 1.5}", "FillRate")]
    [InlineData("{\"LoadDelay\": -1}", "LoadDelay")]
    [InlineData("{\"FailureCodes\": []}", "FailureCodes")]
    public void Unusable_options_are_refused_with_the_field_named(string json, string field)
    {
        // The serializer skips public fields unless IncludeFields is set, and a skipped value
        // would leave the default in place with nothing to refuse.
        var options = System.Text.Json.JsonSerializer.Deserialize<LocalAdOptions>(json, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        // The check belongs to the constructor, so bad options fail before the service is started
        // or asked for an ad.
        var e = Assert.Throws<ArgumentException>(() => new LocalAdMediationSdk(new Engine(), options));
        Assert.Contains(field, e.Message);
    }

    private sealed class FocusProbe : Component
    {
        public readonly List<bool> Focus = new();
        protected internal override void OnApplicationFocus(bool focused) => Focus.Add(focused);
    }

    [Fact]
    public void In_the_game_the_runner_stops_under_an_interstitial_and_runs_on_once_it_has_closed_by_itself()
    {
        using var g = GameFixture.WithLevels([["Starting", "Simple", "Simple", "Simple", "Ending"]], autoplay: true,
            settingsJson: "{\"LocalAds\": {\"LoadDelay\": 0.2, \"AdLength\": 3}}");
        var sdk = Assert.IsType<LocalAdMediationSdk>(GameContext.Sdk.Ads);
        // Both conditions are needed: the runner must be moving for a stop to show, and the game's
        // own ad component must have an interstitial loaded.
        Assert.True(g.Host.StepUntil(() => PlayerController.GameStarted && sdk.IsInterstitialReady(AdsManager.InterstitialAdUnitId), 10 * Fps),
            "the run starts and the ad component has an interstitial loaded");
        // Added after the launch, so the list starts with the ad taking the focus and not with the
        // launch's own entry.
        var probe = g.Engine.Scene.CreateObject("FocusProbe").AddComponent<FocusProbe>();
        g.Frames(30);
        var player = PlayerController.Instance!.Transform;

        sdk.ShowInterstitial(AdsManager.InterstitialAdUnitId);
        // Read after the show call, with no frame in between, so position and game time can be
        // compared exactly two seconds later.
        float z = player.Position.Z, gameTime = g.Engine.Time.GameTime;
        g.Frames(2 * Fps);
        Assert.Equal(LocalAdKind.Interstitial, sdk.Showing);
        Assert.Equal((z, gameTime), (player.Position.Z, g.Engine.Time.GameTime));
        Assert.Equal([false], probe.Focus);

        // 70 frames on top of 120 make 190, past the 180 of the three-second ad, which closes
        // without a tap.
        g.Frames(Fps + 10);
        Assert.Null(sdk.Showing);
        Assert.Equal([false, true], probe.Focus);
        g.Frames(30);
        // The runner has had the few frames left after the close plus these 30, enough for more
        // than one unit of way. The time scale has to be 1 as well, or the game would go on at the
        // wrong speed.
        Assert.True(player.Position.Z > z + 1f, "the runner runs on");
        Assert.Equal(1f, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_LocalAds_settings_reach_the_service_the_game_talks_to()
    {
        using var g = GameFixture.WithLevels([["Starting", "Simple", "Ending"]],
            settingsJson: "{\"LocalAds\": {\"FillRate\": 0, \"LoadDelay\": 0.2, \"FailureCodes\": [-1009]}}");
        // A fill rate of 0 makes the load fail, and the code seen by the game's ad component can
        // then only be the one from the settings. The component may not exist in the first frames,
        // hence the null check.
        Assert.True(g.Host.StepUntil(() => AdsManager.inst?.interError == "-1009", 5 * Fps), "the interstitial load fails with the set code");
        Assert.Equal(0f, Assert.IsType<LocalAdMediationSdk>(GameContext.Sdk.Ads).Options.FillRate);
    }

    /// <summary>
    /// The first row is a number out of range, refused with the section's name; the second has the
    /// wrong type and is refused with the file and the path of the value. Both surface as a
    /// ContentException while the game is being created.
    /// </summary>
    [Theory]
    [InlineData("{\"LocalAds\": {\"FillRate\": 2}}", "LocalAds: FillRate must be between 0 and 1")]
    [InlineData("{\"LocalAds\": {\"AdLength\": \"long\"}}", "settings.json: LocalAds.AdLength: must be a number, found \"long\"")]
    public void Bad_LocalAds_settings_stop_the_boot_with_a_clear_message(string settingsJson, string message)
    {
        var e = Assert.Throws<ContentException>(() => GameFixture.WithLevels([["Starting", "Ending"]], settingsJson: settingsJson));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Runs the game in a real window for <paramref name="frames"/> frames, showing an interstitial at
    /// <paramref name="showAt"/> when one is given, and returns the last frame with the ad screen as it was drawn.
    /// </summary>
    private static (PngReader Png, Rect View, LocalAdScreen Screen) WindowRun(string shot, int frames, int? showAt)
    {
        using var boot = GameBoot.Create(new GameOptions { DataDir = "unused", InMemory = true, ConfigPath = GameFixture.OfflineConfigPath });
        var sdk = (LocalAdMediationSdk)GameContext.Sdk.Ads;
        long frame = 0;
        boot.Engine.FrameEnded += () =>
        {
            // The first finished frame counts as 1. When showAt is null the comparison is false on
            // each frame, so no interstitial is shown.
            if (++frame == showAt)
            {
                Assert.True(sdk.IsInterstitialReady(AdsManager.InterstitialAdUnitId), "an interstitial has loaded by then");
                sdk.ShowInterstitial(AdsManager.InterstitialAdUnitId);
            }
        };
        var host = new WindowHost(boot.Engine, new WindowOptions { Frames = frames, ScreenshotPath = shot, FontPath = boot.FontPath });
        // Blocks until the given number of frames has been run; the screenshot can be loaded only
        // after that.
        Assert.Equal(0, host.Run());
        return (PngReader.Load(shot), host.ViewRect, sdk.Screen);
    }

    /// <summary>The drawn pixel at a point of an element given as fractions of its rectangle (y up).</summary>
    private static (byte R, byte G, byte B) PixelIn(PngReader png, Rect view, GameObject element, float fx, float fy)
    {
        // The element's rectangle has y up from the bottom of the view, the image has y down from
        // its top, so y is turned over within the view. The view's own offset is added because it
        // need not start at the image's corner. With the view at 0 and 1000 high, an element at y
        // 0 with height 100 and fy 0.5 gives row 950.
        var r = element.GetComponent<RectTransform>()!.GetScreenRect();
        var p = png[(int)(view.X + r.X + r.Width * fx), (int)(view.Y + view.Height - (r.Y + r.Height * fy))];
        return (p.R, p.G, p.B);
    }

    // A window is one per process.
    [Collection(OneWindow.Name)]
    public class InAWindow
    {
        /// <summary>
        /// Makes two separate runs of 330 frames, one without an interstitial and one that shows it
        /// at frame 300, so the second picture is taken while the ad is about 30 frames old.
        /// </summary>
        [WindowFact]
        [Trait("Category", "Window")]
        public void In_a_window_the_banner_sits_over_the_game_and_an_interstitial_covers_it()
        {
            var dir = Directory.CreateTempSubdirectory("gulliver-ads-window-");
            try
            {
                // past the splash, the banner has loaded (start-up, its load, and the 3 s wait before it shows)
                var (png, view, screen) = WindowRun(Path.Combine(dir.FullName, "banner.png"), 330, showAt: null);
                Assert.True(screen.BannerCreative.ActiveInHierarchy);
                // Sampled close to the right edge at half height, and compared byte for byte, so a
                // change of the creative's colour or layout has to be followed here.
                Assert.Equal(((byte)0xFF, (byte)0xF4, (byte)0xD8), PixelIn(png, view, screen.BannerCreative, 0.985f, 0.5f));
                var strip = screen.Banner.GetComponent<RectTransform>()!.GetScreenRect();
                Assert.True(strip.Y == 0 && strip.X == 0 && strip.Width == view.Width, $"the strip spans the bottom: {strip}");

                (png, view, screen) = WindowRun(Path.Combine(dir.FullName, "interstitial.png"), 330, showAt: 300);
                Assert.True(screen.Page.ActiveInHierarchy);
                Assert.Equal(((byte)0x0F, (byte)0x12, (byte)0x1A), PixelIn(png, view, screen.Page, 0.02f, 0.5f)); // the page hides the course
                // Taken from the title's parent, near its left edge, to show that the ad's content
                // is drawn on top of the page and not just the background.
                Assert.Equal(((byte)0x6C, (byte)0x5C, (byte)0xE7), PixelIn(png, view, screen.Title.Transform.Parent!.GameObject, 0.03f, 0.5f));
            }
            finally
            {
                // KEEPSHOTS=1 leaves the two frames in the temp folder for a person to look at
                if (Environment.GetEnvironmentVariable("KEEPSHOTS") == null) dir.Delete(true);
            }
        }
    }
}
