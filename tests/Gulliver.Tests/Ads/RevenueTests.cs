/*
 * Fires revenue notifications from the scripted ad service at a started game and checks the
 * analytics reports that come out: which ones, in what order and with what number text. Report
 * counts are taken just before each notification or before start-up, so that earlier reports are
 * skipped.
 */
using System.Globalization;
using Gulliver.Platform.Services.Ads;

namespace Gulliver.Tests.Ads;

public class RevenueTests
{
    [Theory]
    [InlineData(AdFormats.Banner, "en-US", "0.25")]
    [InlineData(AdFormats.Interstitial, "en-US", "0.25")]
    [InlineData(AdFormats.Rewarded, "nl-NL", "0,25")]
    public void Each_impression_goes_to_app_analytics_then_attribution_event_then_revenue_record(string format, string culture, string text)
    {
        // The text form of the revenue follows the current culture: 0.25 reads "0,25" under nl-NL.
        // The finally block puts the old culture back, so that later work on this thread does not
        // inherit it.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var g = new AdsFixture().Started();
            int lines = g.AnalyticsLines.Count;
            g.Sdk.FireRevenue(format, ScriptedAdSdk.Info("unit-7", format, 0.25, "NetworkX"));

            Assert.Equal(new[] { "app-analytics/ad_impression", "attribution/Ads_Impression", "attribution/ad_revenue" }, g.Reports().Skip(lines));
            // App analytics gets the value as a JSON number, which keeps its point in every
            // culture; the attribution event below carries the same fields with the value as
            // culture-formatted text.
            Assert.Equal($$"""{"ad_platform":"AppLovin","ad_source":"NetworkX","ad_unit_name":"unit-7","ad_format":"{{format}}","value":0.25,"currency":"USD"}""",
                g.Params("app-analytics", "ad_impression").Single()!.ToJsonString());
            string map = $$"""{"ad_platform":"AppLovin","ad_source":"NetworkX","ad_unit_name":"unit-7","ad_format":"{{format}}","value":"{{text}}","currency":"USD"}""";
            Assert.Equal(map, g.Params("attribution", "Ads_Impression").Single()!.ToJsonString());
            var record = g.Params("attribution", "ad_revenue").Single()!;
            Assert.Equal(("AppLovin", 0.25, "USD"),
                (record["af_monetization_network"]!.ToString(), record["af_revenue"]!.GetValue<double>(), record["af_currency"]!.ToString()));
            Assert.Equal(text, record["value"]!.ToString());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void App_open_revenue_is_never_reported_and_nothing_is_reported_before_start_up()
    {
        using var g = new AdsFixture();
        g.Frames(2);
        int lines = g.AnalyticsLines.Count;
        g.Sdk.FireRevenue(AdFormats.Interstitial, ScriptedAdSdk.Info("unit", AdFormats.Interstitial, 0.1)); // no handler yet
        g.Started();
        g.Sdk.FireRevenue(AdFormats.AppOpen, ScriptedAdSdk.Info("unit", AdFormats.AppOpen, 0.1));
        // Start-up falls inside the counted stretch and may write reports of its own, so the check
        // looks for names instead of expecting no lines.
        Assert.DoesNotContain(g.Reports().Skip(lines), r => r.Contains("impression") || r.Contains("revenue"));
    }
}
