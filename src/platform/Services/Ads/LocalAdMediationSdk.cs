using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;

namespace Gulliver.Platform.Services.Ads;

/// <summary>
/// Local stand-in for the ad-mediation vendor. To the game it behaves like the real service:
/// it starts a moment after being asked, loads take <see cref="LocalAdOptions.LoadDelay"/> and
/// fill by <see cref="LocalAdOptions.FillRate"/> (drawn from the engine's seeded random, so a
/// run repeats), failures report the configured codes, and every notification comes on the
/// main thread during a later frame. Its ads are drawn in the game window on a canvas above
/// everything else: a banner strip at the bottom centre in its background colour, and
/// full-screen interstitial, rewarded and app-open pages with a close button. A full-screen ad
/// covers the app as on a phone: the game does not run under it and loses its focus until the
/// ad is closed. A rewarded ad earns its reward once its countdown has run out; closed earlier
/// it earns nothing. Without a window (or when told to) full-screen ads close by themselves
/// after <see cref="LocalAdOptions.AdLength"/>, rewarded ones with their reward.
/// </summary>
public sealed partial class LocalAdMediationSdk : IAdMediationSdk
{
    public const string NetworkName = "Local test network";

    private readonly Engine _engine;
    private readonly LocalAdOptions _options;
    private readonly GameRandom _random;
    private readonly LocalAdScreen _screen;
    private string _sdkKey = "";
    private bool _initialized, _initialising;
    private double _initDue;
    private string _showPlacement = "";

    /// <exception cref="ArgumentException">the options cannot be used (<see cref="LocalAdOptions.Problem"/>)</exception>
    public LocalAdMediationSdk(Engine engine, LocalAdOptions? options = null)
    {
        _engine = engine;
        _options = options ?? new LocalAdOptions();
        if (_options.Problem() is { } problem) throw new ArgumentException("local ad service: " + problem, nameof(options));
        _random = engine.App.Random;
        _screen = LocalAdScreen.Create(engine.Scene);
        _screen.Ticked = Tick;
        _screen.CloseClicked = OnCloseClicked;
    }

    public LocalAdOptions Options => _options;

    /// <summary>The service's drawing: its banner strip and full-screen page (for tests and tools).</summary>
    internal LocalAdScreen Screen => _screen;

    /// <summary>The full-screen ad on show, if any.</summary>
    public LocalAdKind? Showing => _showing?.Kind;

    public bool IsBannerShowing => _bannerVisible;

    /// <summary>Closes the full-screen ad as its close button would.</summary>
    public void Close() => CloseShowing();

    // --- start-up ------------------------------------------------------------------------------

    public void SetSdkKey(string sdkKey)
    {
        if (!_engine.IsMainThread) { _engine.Post(() => SetSdkKey(sdkKey)); return; }
        _sdkKey = sdkKey ?? "";
    }

    public void InitializeSdk(IReadOnlyList<string>? adUnitIds = null)
    {
        if (!_engine.IsMainThread) { _engine.Post(() => InitializeSdk(adUnitIds)); return; }
        StartInitialising();
    }

    public bool IsInitialized => _initialized;

    public event Action<AdSdkConfiguration>? Initialized;

    // --- banner --------------------------------------------------------------------------------

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (!_engine.IsMainThread) { _engine.Post(() => CreateBanner(adUnitId, position)); return; }
        if (_initialized) CreateBannerView(adUnitId, position);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (!_engine.IsMainThread) { _engine.Post(() => SetBannerBackgroundColor(adUnitId, color)); return; }
        if (_initialized) SetBannerColour(adUnitId, color);
    }

    public void ShowBanner(string adUnitId)
    {
        if (!_engine.IsMainThread) { _engine.Post(() => ShowBanner(adUnitId)); return; }
        if (_initialized) ShowBannerView(adUnitId);
    }

    public void HideBanner(string adUnitId)
    {
        if (!_engine.IsMainThread) { _engine.Post(() => HideBanner(adUnitId)); return; }
        if (_initialized) HideBannerView(adUnitId);
    }

    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdErrorInfo>? BannerLoadFailed;
    public event Action<string, AdInfo>? BannerRevenuePaid;

    // --- full-screen ads -----------------------------------------------------------------------

    public void LoadInterstitial(string adUnitId) => Load(LocalAdKind.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(LocalAdKind.Interstitial, adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Show(LocalAdKind.Interstitial, adUnitId, placement);

    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;

    public void LoadRewardedAd(string adUnitId) => Load(LocalAdKind.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(LocalAdKind.Rewarded, adUnitId);
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Show(LocalAdKind.Rewarded, adUnitId, placement);

    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    public void LoadAppOpenAd(string adUnitId) => Load(LocalAdKind.AppOpen, adUnitId);
    public bool IsAppOpenAdReady(string adUnitId) => IsReady(LocalAdKind.AppOpen, adUnitId);
    public void ShowAppOpenAd(string adUnitId, string? placement = null, string? customData = null) => Show(LocalAdKind.AppOpen, adUnitId, placement);

    public event Action<string, AdInfo>? AppOpenAdLoaded;
    public event Action<string, AdErrorInfo>? AppOpenAdLoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? AppOpenAdDisplayFailed;
    public event Action<string, AdInfo>? AppOpenAdHidden;
    public event Action<string, AdInfo>? AppOpenAdRevenuePaid;

    // --- delivery ------------------------------------------------------------------------------

    private static string FormatOf(LocalAdKind kind) => kind switch
    {
        LocalAdKind.Banner => AdFormats.Banner,
        LocalAdKind.Interstitial => AdFormats.Interstitial,
        LocalAdKind.Rewarded => AdFormats.Rewarded,
        _ => AdFormats.AppOpen,
    };

    /// <summary>The vendor's wording for its codes; codes it does not know get a plain one.</summary>
    public static string MessageOf(int code) => code switch
    {
        LocalAdErrorCodes.NoFill => "No Fill",
        LocalAdErrorCodes.NoNetwork => "No network connection",
        LocalAdErrorCodes.NetworkTimeout => "Network timeout",
        LocalAdErrorCodes.AdLoadFailed => "Ad load failed",
        LocalAdErrorCodes.AdDisplayFailed => "Ad display failed",
        LocalAdErrorCodes.FullscreenAdAlreadyShowing => "Another full-screen ad is already showing",
        LocalAdErrorCodes.FullscreenAdNotReady => "Ad not ready",
        _ => "Error " + code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    // The last description handed out for each kind of ad, and the last error: both are values
    // nobody can change, so the same one serves again while nothing in it differs (a banner's
    // refreshes, a retried load) and a notice in play makes no garbage.
    private readonly AdInfo?[] _lastInfo = new AdInfo?[Enum.GetValues<LocalAdKind>().Length];
    private readonly AdErrorInfo?[] _lastError = new AdErrorInfo?[Enum.GetValues<LocalAdKind>().Length];

    private AdInfo InfoFor(in Notice n)
    {
        double revenue = n.Kind == NoticeKind.Revenue ? n.Revenue : RevenueOf(n.Ad);
        ref var last = ref _lastInfo[(int)n.Ad];
        if (last is { } kept && kept.AdUnitIdentifier == n.AdUnitId && kept.Placement == n.Placement && kept.Revenue.Equals(revenue))
            return kept;
        return last = new AdInfo(n.AdUnitId, FormatOf(n.Ad), NetworkName, n.Placement, revenue);
    }

    private AdErrorInfo ErrorFor(in Notice n)
    {
        ref var last = ref _lastError[(int)n.Ad];
        if (last is { } kept && kept.Code == n.ErrorCode) return kept;
        return last = new AdErrorInfo(n.ErrorCode, MessageOf(n.ErrorCode));
    }

    private void Raise(in Notice n)
    {
        if (n.Kind == NoticeKind.Initialized)
        {
            Initialized?.Invoke(new AdSdkConfiguration(true, _options.CountryCode));
            return;
        }
        var info = InfoFor(n);
        var error = n.Kind is NoticeKind.LoadFailed or NoticeKind.DisplayFailed ? ErrorFor(n) : null;
        string id = n.AdUnitId;
        switch (n.Ad, n.Kind)
        {
            case (LocalAdKind.Banner, NoticeKind.Loaded): BannerLoaded?.Invoke(id, info); break;
            case (LocalAdKind.Banner, NoticeKind.LoadFailed): BannerLoadFailed?.Invoke(id, error!); break;
            case (LocalAdKind.Banner, NoticeKind.Revenue): BannerRevenuePaid?.Invoke(id, info); break;

            case (LocalAdKind.Interstitial, NoticeKind.Loaded): InterstitialLoaded?.Invoke(id, info); break;
            case (LocalAdKind.Interstitial, NoticeKind.LoadFailed): InterstitialLoadFailed?.Invoke(id, error!); break;
            case (LocalAdKind.Interstitial, NoticeKind.DisplayFailed): InterstitialDisplayFailed?.Invoke(id, error!, info); break;
            case (LocalAdKind.Interstitial, NoticeKind.Hidden): InterstitialHidden?.Invoke(id, info); break;
            case (LocalAdKind.Interstitial, NoticeKind.Revenue): InterstitialRevenuePaid?.Invoke(id, info); break;

            case (LocalAdKind.Rewarded, NoticeKind.Loaded): RewardedAdLoaded?.Invoke(id, info); break;
            case (LocalAdKind.Rewarded, NoticeKind.LoadFailed): RewardedAdLoadFailed?.Invoke(id, error!); break;
            case (LocalAdKind.Rewarded, NoticeKind.DisplayFailed): RewardedAdDisplayFailed?.Invoke(id, error!, info); break;
            case (LocalAdKind.Rewarded, NoticeKind.Hidden): RewardedAdHidden?.Invoke(id, info); break;
            case (LocalAdKind.Rewarded, NoticeKind.Reward): RewardedAdReceivedReward?.Invoke(id, new AdReward(_options.RewardLabel, _options.RewardAmount), info); break;
            case (LocalAdKind.Rewarded, NoticeKind.Revenue): RewardedAdRevenuePaid?.Invoke(id, info); break;

            case (LocalAdKind.AppOpen, NoticeKind.Loaded): AppOpenAdLoaded?.Invoke(id, info); break;
            case (LocalAdKind.AppOpen, NoticeKind.LoadFailed): AppOpenAdLoadFailed?.Invoke(id, error!); break;
            case (LocalAdKind.AppOpen, NoticeKind.DisplayFailed): AppOpenAdDisplayFailed?.Invoke(id, error!, info); break;
            case (LocalAdKind.AppOpen, NoticeKind.Hidden): AppOpenAdHidden?.Invoke(id, info); break;
            case (LocalAdKind.AppOpen, NoticeKind.Revenue): AppOpenAdRevenuePaid?.Invoke(id, info); break;
        }
    }
}
