namespace Gulliver.Platform.Services.Analytics;

/// <summary>What the app-analytics service's dependency check found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>One named event parameter: a text, a whole number or a floating-point number.</summary>
public readonly struct AppAnalyticsParameter
{
    public string Name { get; }
    // held as what it is, so a parameter made for each event boxes nothing until someone asks for Value
    internal readonly string? Text;
    internal readonly long Whole;
    internal readonly double Number;
    internal readonly byte Kind; // 0 text, 1 whole number, 2 floating-point number

    public object Value => Kind switch { 1 => Whole, 2 => Number, _ => Text! };

    public AppAnalyticsParameter(string name, string value) { Name = name; Text = value; }
    public AppAnalyticsParameter(string name, long value) { Name = name; Whole = value; Kind = 1; }
    public AppAnalyticsParameter(string name, double value) { Name = name; Number = value; Kind = 2; }
}

/// <summary>The app-analytics service's predefined event, parameter and user-property names.</summary>
public static class AppAnalyticsNames
{
    public const string EventLogin = "login";
    public const string EventLevelUp = "level_up";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string ParameterLevel = "level";
    public const string UserPropertySignUpMethod = "sign_up_method";
}

/// <summary>The service's app object; fetching the default one sets the service up.</summary>
public sealed class AppAnalyticsApp(string name)
{
    public string Name { get; } = name;
}

/// <summary>The app-analytics service: dependency check, events with parameters and user properties.</summary>
public interface IAppAnalyticsSdk
{
    /// <summary>Checks (and would repair) what the service needs; completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    AppAnalyticsApp DefaultInstance { get; }
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string? value);

    /// <summary>Throws <see cref="ArgumentException"/> for an absent or empty event name.</summary>
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
    void LogEvent(string name, string parameterName, long parameterValue);
    void LogEvent(string name, string parameterName, double parameterValue);
    void LogEvent(string name, params AppAnalyticsParameter[] parameters);
}

/// <summary>
/// Local stand-in for the app-analytics vendor. Events become <c>analytics.jsonl</c> lines with
/// service "app-analytics" and their parameters in the order given; a user property is the line
/// "set_user_property" with its "name" and "value". While collection is switched off nothing is
/// written. The dependency check reports <see cref="Status"/> from a thread-pool thread, so
/// whatever the caller chains to it runs off the main thread: every member here may be called
/// from any thread.
/// </summary>
public sealed class LocalAppAnalyticsSdk(AnalyticsLog log, DependencyStatus status = DependencyStatus.Available) : IAppAnalyticsSdk
{
    public const string ServiceName = "app-analytics";
    public const string UserPropertyEvent = "set_user_property";

    private readonly object _gate = new();
    private readonly Dictionary<string, string?> _userProperties = new();
    private AppAnalyticsApp? _defaultApp;
    private volatile bool _collectionEnabled = true;

    /// <summary>What the next dependency check reports.</summary>
    public DependencyStatus Status { get; set; } = status;

    public bool CollectionEnabled => _collectionEnabled;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var result = Status;
        return Task.Run(() => result);
    }

    public AppAnalyticsApp DefaultInstance
    {
        get { lock (_gate) return _defaultApp ??= new AppAnalyticsApp("[DEFAULT]"); }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => _collectionEnabled = enabled;

    public void SetUserProperty(string name, string? value)
    {
        lock (_gate) _userProperties[name] = value;
        if (_collectionEnabled) log.Append(ServiceName, UserPropertyEvent, [new("name", name), new("value", value)]);
    }

    public string? UserProperty(string name)
    {
        lock (_gate) return _userProperties.GetValueOrDefault(name);
    }

    public void LogEvent(string name)
    {
        CheckName(name);
        if (_collectionEnabled) log.Append(ServiceName, name);
    }

    public void LogEvent(string name, string parameterName, string parameterValue) => LogOne(name, parameterName, parameterValue);
    public void LogEvent(string name, string parameterName, long parameterValue) => LogOne(name, parameterName, parameterValue);
    public void LogEvent(string name, string parameterName, double parameterValue) => LogOne(name, parameterName, parameterValue);

    public void LogEvent(string name, params AppAnalyticsParameter[] parameters)
    {
        CheckName(name);
        if (!_collectionEnabled) return;
        log.Append(ServiceName, name, parameters.AsSpan(), null);
    }

    private void LogOne(string name, string parameterName, object value)
    {
        CheckName(name);
        if (_collectionEnabled) log.Append(ServiceName, name, [new(parameterName, value)]);
    }

    private static void CheckName(string name)
    {
        // the vendor rejects nameless events outright; everything else it takes as given
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an event needs a name", nameof(name));
    }
}
