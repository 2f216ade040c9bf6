using Gulliver.Platform;

namespace Gulliver.Ads;

/// <summary>
/// The one door to the ad service. It survives scene loads; a later copy removes itself.
/// Until the ad service layer is wired in, the SDK never reports itself initialised, so
/// banner requests are blocked exactly as they are before start-up.
/// </summary>
public sealed partial class AdsManager : Component
{
    public static AdsManager? inst;
    public static bool BannerAllowed;
    public static bool interstitialAdsAllowed;
    public static bool isInternetAvailable;
    public static bool bannerShowing;
    public static bool CanCheckAdButtonAdAvailability;
    public static string BannerAdUnitId = "", InterstitialAdUnitId = "", RewardedAdUnitId = "";
    public static int intertstitialAdsCount;

    public string maxSdkKey = "";
    public string BannerAdUnitId_Android = "";
    public string InterstitialAdUnitId_Android = "";
    public string RewardedAdUnitId_Android = "";
    public string AppOpenAdUnitId = "";
    public int adsGapTime = 30;
    public int appOpenGapTime = 30;
    public bool AutoInterstitialPlay;
    public bool DebugLog;

#pragma warning disable CS0649 // set by the start-up handler once the ad service layer is wired in
    private bool isMaxInitialized;
#pragma warning restore CS0649

    protected override void Awake()
    {
        if (inst != null && !inst.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        inst = this;
        DontDestroyOnLoad(GameObject);
        interstitialAdsAllowed = true;
        BannerAdUnitId = BannerAdUnitId_Android;
        InterstitialAdUnitId = InterstitialAdUnitId_Android;
        RewardedAdUnitId = RewardedAdUnitId_Android;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public static void ShowAndAllowBanner()
    {
        BannerAllowed = true;
        inst?.ShowBanner();
    }

    public static void HideAndRestrictBanner()
    {
        BannerAllowed = false;
        inst?.HideBanner();
    }

    private void ShowBanner()
    {
        if (isMaxInitialized && !bannerShowing && BannerAllowed)
        {
            Info("Showing Banner");
            bannerShowing = true;
            return;
        }
        if (!DebugLog) return;
        App.Log.Info("Blocking Banner Due to the Following Reasons");
        if (!isMaxInitialized) App.Log.Info("Max is not initialized");
        if (!BannerAllowed) App.Log.Info("Banners blocked by code");
    }

    private void HideBanner()
    {
        BannerAllowed = false;
        if (!isMaxInitialized) return;
        Info("Hiding Banner");
        bannerShowing = false;
    }

    /// <summary>Asked by the reload; the interstitial policy decides. No ad service yet: nothing to show.</summary>
    public static void PlayInterstitialAd() { }

    private void Info(string line)
    {
        if (DebugLog) App.Log.Info(line);
    }

    /// <summary>Statics outlive scenes; a fresh boot starts them from zero.</summary>
    internal static void ResetStatics()
    {
        inst = null;
        BannerAllowed = interstitialAdsAllowed = isInternetAvailable = bannerShowing = CanCheckAdButtonAdAvailability = false;
        BannerAdUnitId = InterstitialAdUnitId = RewardedAdUnitId = "";
        intertstitialAdsCount = 0;
    }
}
