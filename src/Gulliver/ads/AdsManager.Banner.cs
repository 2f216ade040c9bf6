/*
 * Shows and hides the banner, and offers an app-open ad when the app returns from a long pause.
 * BannerAllowed holds the game's permission and bannerShowing what was last asked of the ad
 * service; ShowBanner needs the first set and the second clear. RequestBanner creates the banner
 * and leaves the showing to a delayed ShowBanner, so a ban made in between still counts.
 */
using Gulliver.Platform.Core;
using Gulliver.Platform.Services.Ads;
using Gulliver.Telemetry;
using Gulliver.UI;

namespace Gulliver.Ads;

/// <summary>
/// The banner at the bottom of the screen, the app-open ad on coming back after a long enough
/// absence, and what the app's pause, focus and quit mean for ads.
/// </summary>
public sealed partial class AdsManager
{
    private const float BannerShowDelay = 3f;

    /// <summary>
    /// The permission is set first because ShowBanner tests it. With no instance yet only the
    /// permission is stored.
    /// </summary>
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

    /// <summary>
    /// The banner must exist at the service before ShowBanner names it, hence the early return
    /// until the service is initialized and the delayed show after creation.
    /// </summary>
    private void RequestBanner()
    {
        if (!isMaxInitialized) return;
        var sdk = Sdk;
        sdk.CreateBanner(BannerAdUnitId, BannerPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(BannerAdUnitId, new Color(0, 0, 0, 0));
        Invoke(nameof(ShowBanner), BannerShowDelay);
    }

    /// <summary>Also called by name, 3 s after the banner is created.</summary>
    private void ShowBanner()
    {
        // A banner already showing is not asked for again.
        if (isMaxInitialized && !bannerShowing && BannerAllowed)
        {
            DebugLogs("Showing Banner");
            Sdk.ShowBanner(BannerAdUnitId);
            bannerShowing = true;
            return;
        }
        if (!DebugLog) return;
        App.Log.Info("Blocking Banner Due to the Following Reasons");
        if (!isMaxInitialized) App.Log.Info("Max is not initialized");
        if (!BannerAllowed) App.Log.Info("Banners blocked by code");
    }

    /// <summary>
    /// Withdraws the permission too, so ShowBanner stays blocked until it is granted again. Before
    /// initialization that is the only effect, and it is enough to hold back a later show.
    /// </summary>
    private void HideBanner()
    {
        BannerAllowed = false;
        if (!isMaxInitialized) return;
        DebugLogs("Hiding Banner");
        Sdk.HideBanner(BannerAdUnitId);
        bannerShowing = false;
    }

    // --- app-open -----------------------------------------------------------------------------

    private void OnSdkInitializedForAppOpen(AdSdkConfiguration configuration)
    {
        Sdk.AppOpenAdHidden += OnAppOpenDismissedEvent;
    }

    /// <summary>
    /// When no ad is ready this return to the app passes without one; the load is for a later
    /// return.
    /// </summary>
    public void ShowAppOpenIfReady()
    {
        var id = AppOpenAdUnitId ?? "";
        if (Sdk.IsAppOpenAdReady(id))
        {
            DebugLogs("Showing App Open");
            Sdk.ShowAppOpenAd(id);
        }
        else
        {
            DebugLogs("App Open Was not Ready, Reloading it");
            Sdk.LoadAppOpenAd(id);
        }
    }

    /// <summary>
    /// A shown ad is used up, so the next one is loaded as soon as it closes.
    /// </summary>
    public void OnAppOpenDismissedEvent(string adUnitId, AdInfo adInfo) => Sdk.LoadAppOpenAd(AppOpenAdUnitId ?? "");

    // --- app lifecycle ------------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        if (!IsSurvivor) return;
        if (paused)
        {
            // The start of the absence, which the resume below measures against appOpenGapTime.
            _lastPausedTimeStamp = LocalStamp();
            Analytics.Ad_VideoTimerPause();
            DebugLogs("App Paused=>");
            return;
        }

        // Coming back during the splash screen ends here, before an app-open ad could cover it.
        if (UIManager.DisplayingSplashScreen) return;
        Analytics.Ad_VideoTimerResume();
        if (SecondsSince(_lastPausedTimeStamp) > appOpenGapTime) ShowAppOpenIfReady();
    }

    /// <summary>
    /// Focus changes are only logged; ads depend on pause and resume.
    /// </summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!IsSurvivor || !DebugLog) return;
        DebugLogs(focused ? "App Focus=> True" : "App Focus=> False");
    }

    protected override void OnApplicationQuit()
    {
        if (IsSurvivor) DebugLogs("App Quit=> ");
    }
}
