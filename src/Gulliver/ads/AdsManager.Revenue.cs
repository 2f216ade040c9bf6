/*
 * Turns one paid impression into three reports: an analytics event, an attribution event and an
 * attribution revenue record. OnMaxInitialized and InitializeRewardedAds hook the handler to the
 * banner and rewarded revenue events. It refills buffers held in the run's RunState, so calls must
 * not overlap.
 */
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
        var state = Shared;

        // This array has exactly six slots and all are overwritten below, so it needs no clearing;
        // a seventh parameter needs a longer array in RunState.
        var parameters = state.Impression;
        parameters[0] = new AppAnalyticsParameter("ad_platform", MediationPlatform);
        parameters[1] = new AppAnalyticsParameter("ad_source", impressionData.NetworkName);
        parameters[2] = new AppAnalyticsParameter("ad_unit_name", impressionData.AdUnitIdentifier);
        parameters[3] = new AppAnalyticsParameter("ad_format", impressionData.AdFormat);
        parameters[4] = new AppAnalyticsParameter("value", revenue);
        parameters[5] = new AppAnalyticsParameter("currency", Currency);
        services.AppAnalytics.LogEvent("ad_impression", parameters);

        // an ad kind earns the same each time, so its text is made once, not per impression
        if (!revenue.Equals(state.RevenueShown))
        {
            // RevenueShown starts as NaN, which equals no number, so a first revenue of 0.01 is
            // formatted; a second 0.01 reuses the text, and 0.02 formats again.
            state.RevenueShown = revenue;
            state.RevenueText = revenue.ToString();
        }
        var impression = state.ImpressionValues;
        impression.Clear();
        impression["ad_platform"] = MediationPlatform;
        impression["ad_source"] = impressionData.NetworkName;
        impression["ad_unit_name"] = impressionData.AdUnitIdentifier;
        impression["ad_format"] = impressionData.AdFormat;
        impression["value"] = state.RevenueText;
        impression["currency"] = Currency;
        services.Attribution.SendEvent("Ads_Impression", impression);
        // Revenue goes as a number here, while the same dictionary carries it as text under
        // "value".
        services.Attribution.LogAdRevenue(MediationPlatform, AttributionMediationNetwork.ApplovinMax, revenue, Currency, impression);
    }
}
