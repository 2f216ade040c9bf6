namespace Gulliver.Platform.Services.Ads;

/// <summary>
/// How the local ad service behaves, so a run can be given a poor network or a stingy ad
/// market on purpose. Read from the "LocalAds" section of the game's settings; every field has
/// a value a normal desktop run is happy with.
/// </summary>
[SettingsSection("LocalAds")]
public sealed class LocalAdOptions
{
    /// <summary>Share of loads that come back with an ad, 0..1; the rest fail with one of <see cref="FailureCodes"/>.</summary>
    public float FillRate = 1f;

    /// <summary>Seconds of real time a load takes before it reports back.</summary>
    public float LoadDelay = 1f;

    /// <summary>Error codes failed loads report, taken in turn (the first failure gets the first code).</summary>
    public int[] FailureCodes = [LocalAdErrorCodes.NoFill];

    /// <summary>The first this many loads fail whatever the fill rate says: retries on demand.</summary>
    public int FailFirstLoads;

    /// <summary>Seconds a full-screen ad runs: the rewarded ad's countdown, and when ads close by themselves.</summary>
    public float AdLength = 5f;

    /// <summary>US dollars each impression earns, by ad kind.</summary>
    public double BannerRevenue = 0.0005;
    public double InterstitialRevenue = 0.01;
    public double RewardedRevenue = 0.02;
    public double AppOpenRevenue = 0.005;

    /// <summary>What a rewarded ad says it grants; the game decides what a reward is worth.</summary>
    public string RewardLabel = "reward";
    public int RewardAmount = 1;

    /// <summary>The country the service reports at start-up.</summary>
    public string CountryCode = "US";

    /// <summary>Seconds of real time after which a showing banner loads its next creative (another impression).</summary>
    public float BannerRefresh = 30f;

    /// <summary>
    /// Whether full-screen ads close by themselves after <see cref="AdLength"/> (rewarded ones
    /// with their reward). Not set: only when there is no window for a player to close them in.
    /// </summary>
    public bool? CloseByThemselves;

    /// <summary>What is wrong with these values, or none when they can be used.</summary>
    public string? Problem()
    {
        if (!(FillRate >= 0f && FillRate <= 1f)) return "FillRate must be between 0 and 1";
        if (!(LoadDelay >= 0f) || float.IsInfinity(LoadDelay)) return "LoadDelay must be a number of seconds, 0 or more";
        if (!(AdLength >= 0f) || float.IsInfinity(AdLength)) return "AdLength must be a number of seconds, 0 or more";
        if (!(BannerRefresh > 0f)) return "BannerRefresh must be a number of seconds above 0";
        if (FailureCodes == null || FailureCodes.Length == 0) return "FailureCodes must list at least one error code";
        if (FailFirstLoads < 0) return "FailFirstLoads must be 0 or more";
        if (!Money(BannerRevenue) || !Money(InterstitialRevenue) || !Money(RewardedRevenue) || !Money(AppOpenRevenue))
            return "revenues must be amounts of 0 or more";
        return null;
    }

    private static bool Money(double v) => v >= 0 && !double.IsInfinity(v);
}

/// <summary>The error codes the ad service reports, as the mediation vendor numbers them.</summary>
public static class LocalAdErrorCodes
{
    public const int NoFill = 204;
    public const int NoNetwork = -1009;
    public const int NetworkTimeout = -1001;
    public const int AdLoadFailed = -5001;
    public const int AdDisplayFailed = -4205;
    public const int FullscreenAdAlreadyShowing = -23;
    public const int FullscreenAdNotReady = -24;
}
