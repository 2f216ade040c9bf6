using Gulliver.Platform.Services.Ads;
using Gulliver.Platform.Services.Analytics;

namespace Gulliver.Ads;

/// <summary>What each impression earned goes straight to the app-analytics and attribution services.</summary>
public sealed partial class AdsManager
{
    /// <summary>The mediation platform as the analytics services know it.</summary>
    private const string MediationPlatform = "AppLovin";
    private const string Currency = "USD";

    private static void OnAdRevenuePaidEvent(string adUnitId, AdInfo impressionData)
    {
        double revenue = impressionData.Revenue;
        var services = GameContext.Sdk;

        services.AppAnalytics.LogEvent("ad_impression",
            new AppAnalyticsParameter("ad_platform", MediationPlatform),
            new AppAnalyticsParameter("ad_source", impressionData.NetworkName),
            new AppAnalyticsParameter("ad_unit_name", impressionData.AdUnitIdentifier),
            new AppAnalyticsParameter("ad_format", impressionData.AdFormat),
            new AppAnalyticsParameter("value", revenue),
            new AppAnalyticsParameter("currency", Currency));

        var impression = new Dictionary<string, string>(6)
        {
            ["ad_platform"] = MediationPlatform,
            ["ad_source"] = impressionData.NetworkName,
            ["ad_unit_name"] = impressionData.AdUnitIdentifier,
            ["ad_format"] = impressionData.AdFormat,
            ["value"] = revenue.ToString(),
            ["currency"] = Currency,
        };
        services.Attribution.SendEvent("Ads_Impression", impression);
        services.Attribution.LogAdRevenue(MediationPlatform, AttributionMediationNetwork.ApplovinMax, revenue, Currency, impression);
    }
}
