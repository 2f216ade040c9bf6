namespace Gulliver.Platform.Services.Analytics;

/// <summary>The custom-event analytics service the game's event hub talks to.</summary>
public interface ICustomEventsSdk
{
    bool IsInitialized { get; }
    void Initialize();
    void SendCustomEvent(string eventName);
    void SendCustomEvent(string eventName, IReadOnlyDictionary<string, object?> parameters);
}

/// <summary>
/// Local stand-in for the custom-event analytics vendor: every event becomes one line of
/// <c>analytics.jsonl</c> with service "events". Like the vendor's client, it takes events
/// before initialisation is finished and never reports delivery back.
/// </summary>
public sealed class LocalCustomEventsSdk(AnalyticsLog log) : ICustomEventsSdk
{
    public const string ServiceName = "events";

    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }

    public void Initialize()
    {
        InitializeCalls++;
        IsInitialized = true;
    }

    public void SendCustomEvent(string eventName) => log.Append(ServiceName, eventName);

    public void SendCustomEvent(string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        // the game's dictionaries are read in place; any other kind is copied in its order first
        if (parameters is Dictionary<string, object?> dictionary)
        {
            log.Append(ServiceName, eventName, dictionary);
            return;
        }
        var list = new List<KeyValuePair<string, object?>>(parameters.Count);
        foreach (var kv in parameters) list.Add(kv);
        log.Append(ServiceName, eventName, list);
    }
}
