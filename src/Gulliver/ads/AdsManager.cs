using System.ComponentModel.DataAnnotations;
using System.Globalization;
using Gulliver.Logging;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Ads;
using Gulliver.Platform.Services.Analytics;

namespace Gulliver.Ads;

/// <summary>
/// The one door to the ad service: banner, interstitials, rewarded and app-open ads, and
/// their revenue. The first instance lives for the whole run and survives every scene load; a
/// later copy removes itself. Its loads and shows reach the service through a deferred call
/// (<see cref="DeferredSdkCall"/>); everything else runs on the main thread.
/// </summary>
[SettingsSection]
public sealed partial class AdsManager : Component
{
    // --- shared state: once for the run, read and written by the rest of the game -------------
    public static AdsManager? inst { get => Shared.inst; set => Shared.inst = GameRun.Current.Own(value); }
    public static bool BannerAllowed { get => Shared.BannerAllowed; set => Shared.BannerAllowed = value; }
    public static bool interstitialAdsAllowed { get => Shared.interstitialAdsAllowed; set => Shared.interstitialAdsAllowed = value; }
    public static bool isInternetAvailable { get => Shared.isInternetAvailable; set => Shared.isInternetAvailable = value; }
    public static bool bannerShowing { get => Shared.bannerShowing; set => Shared.bannerShowing = value; }
    public static bool CanCheckAdButtonAdAvailability { get => Shared.CanCheckAdButtonAdAvailability; set => Shared.CanCheckAdButtonAdAvailability = value; }
    public static string BannerAdUnitId { get => Shared.BannerAdUnitId; set => Shared.BannerAdUnitId = value; }
    public static string InterstitialAdUnitId { get => Shared.InterstitialAdUnitId; set => Shared.InterstitialAdUnitId = value; }
    public static string RewardedAdUnitId { get => Shared.RewardedAdUnitId; set => Shared.RewardedAdUnitId = value; }
    public static int intertstitialAdsCount { get => Shared.intertstitialAdsCount; set => Shared.intertstitialAdsCount = value; }

    private static RunState Shared => GameRun.Current.Ads;

    /// <summary>What the statics above stand on: one per run, so every run starts from zero.</summary>
    internal sealed class RunState
    {
        public AdsManager? inst;
        public bool BannerAllowed, interstitialAdsAllowed, isInternetAvailable, bannerShowing, CanCheckAdButtonAdAvailability;
        public string BannerAdUnitId = "", InterstitialAdUnitId = "", RewardedAdUnitId = "";
        public int intertstitialAdsCount;
        // an impression's report, filled afresh each time: impressions come all through play
        public readonly AppAnalyticsParameter[] Impression = new AppAnalyticsParameter[6];
        public readonly Dictionary<string, string> ImpressionValues = new(6);
        public double RevenueShown = double.NaN;
        public string RevenueText = "";
    }

    // --- editor values (settings section "AdsManager"), written into the fields by name -------
#pragma warning disable CS0649
    private string? maxSdkKey;
    private string? BannerAdUnitId_Android;
    private string? InterstitialAdUnitId_Android;
    private string? RewardedAdUnitId_Android;
    private string? AppOpenAdUnitId;
    [Range(0, int.MaxValue)] private int adsGapTime;
    [Range(0, int.MaxValue)] private int appOpenGapTime;
    private bool AutoInterstitialPlay;
    private bool DebugLog;
    private float _adsGapTimer;
#pragma warning restore CS0649

    // --- run-time fields (never settings) ------------------------------------------------------
    [NotASetting] private int interRequestTime;
    [NotASetting] private int rewardRequestTime;
    [NotASetting] public string interError;
    [NotASetting] public string rewardedError;
    [NotASetting] private bool isMaxInitialized;
    private string _lastPausedTimeStamp = "";
    private Action<bool>? Callback;
    private SdkCallSubscription? InitialiserDis;
    private SdkCallSubscription? IReqDis;
    private SdkCallSubscription? RReqDis;
    private SdkCallSubscription? IShoDis;
    private SdkCallSubscription? RShoDis;
    private readonly DeferredSdkCall heavyMethod;
    [NotASetting] private float rewardedStartShowTime;

    // the internet probe routine: wait a frame, ask, wait 2 s of real time, again
    private enum ProbeStep { WaitFrame, Asking, Resting }
    private InternetProbe? _probe;
    private ProbeStep _probeStep;
    private float _probeRestUntil;
    private float _probeAnswerAt;

    private const float ProbeRest = 2f;
    /// <summary>
    /// Headless, a probe's answer is taken this long after its request on the frame clock (the
    /// host waits there for it, up to the request's time-out), so a seeded run sees the network
    /// at the same frames however fast the machine steps it.
    /// </summary>
    internal const float HeadlessProbeAnswerAfter = 0.1f;
    private static readonly TimeSpan HeadlessProbeWait = InternetProbe.Timeout + TimeSpan.FromSeconds(1);

    public AdsManager()
    {
        interError = "";
        rewardedError = "";
        heavyMethod = new DeferredSdkCall();
    }

    private static IAdMediationSdk Sdk => GameContext.Sdk.Ads;

    // read-only views for the game's own tests
    internal float GapTimer => _adsGapTimer;
    internal bool IsMaxInitialized => isMaxInitialized;
    internal int InterstitialRetries => interRequestTime;
    internal int RewardedRetries => rewardRequestTime;
    internal bool CountsDelaysOnFrameClock => heavyMethod.CountsOnFrameClock;
    internal bool ProbeResting => _probeStep == ProbeStep.Resting;

    /// <summary>Whether this is the instance the run keeps (a copy that removes itself is not).</summary>
    private bool IsSurvivor => inst == this;

    protected override void Awake()
    {
        _lastPausedTimeStamp = LocalStamp();
        Transform.SetParent(null);
        if (inst != null)
        {
            Destroy(GameObject);
            return;
        }

        inst = this;
        DontDestroyOnLoad(GameObject);
        interstitialAdsAllowed = true;
        heavyMethod.Bind(Engine, countOnFrameClock: Engine.View is HeadlessView);

        if (string.IsNullOrEmpty(maxSdkKey)) App.Log.Error("Max Sdk Key is Null");
        if (BannerAdUnitId_Android == null || InterstitialAdUnitId_Android == null || RewardedAdUnitId_Android == null)
            App.Log.Error("Android Ad IDs are Null");
        BannerAdUnitId = BannerAdUnitId_Android ?? "";
        InterstitialAdUnitId = InterstitialAdUnitId_Android ?? "";
        RewardedAdUnitId = RewardedAdUnitId_Android ?? "";

        StartInternetCheck();
        Invoke(nameof(LoadAds), 0.01f);
    }

    protected override void Start()
    {
        if (!IsSurvivor) return;
        Sdk.Initialized += OnSdkInitializedForAppOpen;
        if (string.IsNullOrEmpty(AppOpenAdUnitId)) Debugger.LogError("App Open ID is null or Empty");
        // the service's key is the account key alone: the app-open unit id is never handed to it
        CanCheckAdButtonAdAvailability = true;
        _lastPausedTimeStamp = LocalStamp();
    }

    protected override void Update()
    {
        if (!IsSurvivor) return;
        heavyMethod.Tick();
        InternetCheckStep();
        GapTimerUpdate();
    }

    // --- internet probe -----------------------------------------------------------------------

    /// <summary>The probe page's address: the "probeUrl" setting.</summary>
    internal static string? ProbeAddress => GameContext.Settings.GetString("probeUrl");

    private void StartInternetCheck()
    {
        var address = ProbeAddress;
        if (InternetProbe.Problem(address) is { } problem) App.Log.Error(problem);
        _probe = new InternetProbe(address);
        InternetCheck();
    }

    /// <summary>A new run of the probe routine: it starts by waiting one frame.</summary>
    public void InternetCheck() => _probeStep = ProbeStep.WaitFrame;

    private void InternetCheckStep()
    {
        var probe = _probe;
        if (probe == null) return;
        switch (_probeStep)
        {
            case ProbeStep.WaitFrame:
                probe.Start();
                _probeAnswerAt = Time.RealtimeSinceStartup + HeadlessProbeAnswerAfter;
                _probeStep = ProbeStep.Asking;
                break;
            case ProbeStep.Asking:
                bool online;
                if (Engine.RealTimeIsFrameClock)
                {
                    if (Time.RealtimeSinceStartup + 1e-4f < _probeAnswerAt) break;
                    if (!probe.WaitFinished(HeadlessProbeWait, out online)) break;
                }
                else if (!probe.Finished(out online)) break;
                isInternetAvailable = online;
                _probeRestUntil = Time.RealtimeSinceStartup + ProbeRest;
                _probeStep = ProbeStep.Resting;
                break;
            case ProbeStep.Resting:
                if (Time.RealtimeSinceStartup >= _probeRestUntil) InternetCheck();
                break;
        }
    }

    // --- start-up -----------------------------------------------------------------------------

    /// <summary>Called by name shortly after creation: the deferred start of the ad service.</summary>
    public void LoadAds()
    {
        InitialiserDis = heavyMethod.Run(StartSdk);
    }

    private void StartSdk()
    {
        var sdk = Sdk;
        sdk.Initialized += OnMaxInitialized;
        sdk.SetSdkKey(maxSdkKey ?? "");
        if (!sdk.IsInitialized) sdk.InitializeSdk();
    }

    private void OnMaxInitialized(AdSdkConfiguration configuration)
    {
        DebugLogs("MAX SDK Initialized");
        isMaxInitialized = true;
        Sdk.BannerRevenuePaid += OnAdRevenuePaidEvent;
        RequestBanner();
        ResetAdsTimer();
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitialiserDis?.Dispose();
    }

    /// <summary>Writes an informational line when the component's log switch is on.</summary>
    public void DebugLogs(string DebugString)
    {
        if (DebugLog) App.Log.Info(DebugString);
    }

    protected override void OnDestroy()
    {
        DebugLogs("OnDistroyCalled=>");
        InitialiserDis?.Dispose();
        IReqDis?.Dispose();
        RReqDis?.Dispose();
        IShoDis?.Dispose();
        RShoDis?.Dispose();
        if (!IsSurvivor) return;
        _probe?.Dispose();
        _probe = null;
        // the run's instance is gone (only a test or the end of the program does this): later
        // static calls find no instance instead of reaching into a destroyed one
        inst = null;
    }

    // --- local wall-clock stamps --------------------------------------------------------------

    private string LocalStamp() => App.Clock.Now.ToString(CultureInfo.CurrentCulture);

    /// <summary>Whole seconds from a stamp to now; a stamp that cannot be read counts as just now.</summary>
    private int SecondsSince(string stamp)
    {
        if (!DateTime.TryParse(stamp, CultureInfo.CurrentCulture, DateTimeStyles.None, out var then)) return 0;
        return (int)(App.Clock.Now - then).TotalSeconds;
    }
}
