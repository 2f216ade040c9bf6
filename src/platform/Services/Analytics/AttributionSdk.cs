namespace Gulliver.Platform.Services.Analytics;

/// <summary>The attribution service's names for the ad-mediation platforms whose revenue it takes.</summary>
public enum AttributionMediationNetwork { ApplovinMax, GoogleAdMob, IronSource, Unity, Custom }

/// <summary>The attribution service: in-app events with text values, and ad-revenue records.</summary>
public interface IAttributionSdk
{
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);

    void LogAdRevenue(string monetizationNetwork, AttributionMediationNetwork mediationNetwork, double revenue,
        string currency, IReadOnlyDictionary<string, string>? additionalParameters);
}

/// <summary>
/// Local stand-in for the attribution vendor: every in-app event becomes one line of
/// <c>analytics.jsonl</c> with service "attribution", its values as the line's params in the
/// order given. An ad-revenue record is the line "ad_revenue": the record's own fields first
/// (prefixed "af_", as the vendor names them, so they never meet the caller's keys), then the
/// additional parameters. Like the vendor's client, it takes events whether or not it has
/// finished starting, and reads nothing back.
/// </summary>
public sealed class LocalAttributionSdk(AnalyticsLog log) : IAttributionSdk
{
    public const string ServiceName = "attribution";
    public const string AdRevenueEvent = "ad_revenue";

    // the networks' names as the line writes them, made once rather than per record
    private static readonly string[] NetworkNames = Enum.GetNames<AttributionMediationNetwork>();

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        // the game's dictionaries are read in place; any other kind is copied in its order first
        if (eventValues is Dictionary<string, string> values)
        {
            log.Append(ServiceName, eventName, [], values);
            return;
        }
        var list = new List<KeyValuePair<string, object?>>(eventValues?.Count ?? 0);
        if (eventValues != null)
            foreach (var kv in eventValues) list.Add(new(kv.Key, kv.Value));
        log.Append(ServiceName, eventName, list);
    }

    public void LogAdRevenue(string monetizationNetwork, AttributionMediationNetwork mediationNetwork, double revenue,
        string currency, IReadOnlyDictionary<string, string>? additionalParameters)
    {
        if (additionalParameters is null or Dictionary<string, string>)
        {
            ReadOnlySpan<AppAnalyticsParameter> record =
            [
                new("af_monetization_network", monetizationNetwork),
                new("af_mediation_network", (uint)mediationNetwork < (uint)NetworkNames.Length ? NetworkNames[(int)mediationNetwork] : mediationNetwork.ToString()),
                new("af_revenue", revenue),
                new("af_currency", currency),
            ];
            log.Append(ServiceName, AdRevenueEvent, record, (Dictionary<string, string>?)additionalParameters);
            return;
        }
        var list = new List<KeyValuePair<string, object?>>(4 + (additionalParameters?.Count ?? 0))
        {
            new("af_monetization_network", monetizationNetwork),
            new("af_mediation_network", mediationNetwork),
            new("af_revenue", revenue),
            new("af_currency", currency),
        };
        if (additionalParameters != null)
            foreach (var kv in additionalParameters) list.Add(new(kv.Key, kv.Value));
        log.Append(ServiceName, AdRevenueEvent, list);
    }
}
