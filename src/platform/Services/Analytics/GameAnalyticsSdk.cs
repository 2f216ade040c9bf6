using System.Text.Json;

namespace Gulliver.Platform.Services.Analytics;

public enum GameAnalyticsProgressionStatus { Start, Complete, Fail }

public enum GameAnalyticsAdAction { Clicked, Show, FailedShow, RewardReceived }

public enum GameAnalyticsAdType { RewardedVideo, Interstitial, Banner }

/// <summary>Why an ad could not be shown, in the game-analytics service's own terms.</summary>
public enum GameAnalyticsAdError { Unknown, Offline, NoFill, InternalError, InvalidRequest }

/// <summary>The game-analytics service: progression, design and ad events, duration timers and remote values.</summary>
public interface IGameAnalyticsSdk
{
    bool IsInitialized { get; }
    void Initialize();

    void NewProgressionEvent(GameAnalyticsProgressionStatus status, string? progression01, string? progression02);
    void NewDesignEvent(string? eventId);
    void NewAdEvent(GameAnalyticsAdAction action, GameAnalyticsAdType adType, string adSdkName, string placement);
    void NewAdEvent(GameAnalyticsAdAction action, GameAnalyticsAdType adType, string adSdkName, string placement, long duration);
    void NewAdEvent(GameAnalyticsAdAction action, GameAnalyticsAdType adType, string adSdkName, string placement, GameAnalyticsAdError noAdReason);

    /// <summary>Starts (or starts over) the timer under that key.</summary>
    void StartTimer(string key);
    /// <summary>Halts a running timer; a timer that is not running is left as it is.</summary>
    void PauseTimer(string key);
    /// <summary>Runs a paused timer on; a timer that is not paused is left as it is.</summary>
    void ResumeTimer(string key);
    /// <summary>Ends the timer and returns its running time in milliseconds; 0 for a key with no timer.</summary>
    long StopTimer(string key);

    /// <summary>Raised when the remote values change; also raised on request.</summary>
    event Action? RemoteConfigsUpdated;
    void RaiseRemoteConfigsUpdated();
    bool IsRemoteConfigsReady { get; }
    string? GetRemoteConfigsValueAsString(string key, string? defaultValue);
}

/// <summary>
/// Local stand-in for the game-analytics vendor. Events become <c>analytics.jsonl</c> lines with
/// service "game-analytics"; timers run on the engine's real-time clock, so a headless run
/// measures the same durations every time; the remote values are whatever
/// <c>remote-config.json</c> holds (an object of keys and values) and are ready once that file
/// has been read at start-up. With no such file the remote values never become ready, as when the
/// vendor cannot be reached; a damaged file is reported to the device log and counts as empty.
/// </summary>
public sealed class LocalGameAnalyticsSdk : IGameAnalyticsSdk
{
    public const string ServiceName = "game-analytics";
    public const string RemoteConfigFileName = "remote-config.json";

    private readonly AnalyticsLog _log;
    private readonly Func<double> _seconds;
    private readonly string? _remoteConfigPath;
    private readonly DeviceLog? _deviceLog;
    private readonly Dictionary<string, Timer> _timers = new();
    private Dictionary<string, string>? _remote;

    private sealed class Timer
    {
        public double Elapsed;
        public double RunningSince;
        public bool Running;
    }

    /// <param name="log">where the events go</param>
    /// <param name="secondsNow">the clock the timers run on, in seconds</param>
    /// <param name="remoteConfigFolder">where <c>remote-config.json</c> is looked for; none: no remote values</param>
    /// <param name="deviceLog">where a damaged remote file is reported</param>
    public LocalGameAnalyticsSdk(AnalyticsLog log, Func<double> secondsNow, string? remoteConfigFolder = null, DeviceLog? deviceLog = null)
    {
        _log = log;
        _seconds = secondsNow;
        _deviceLog = deviceLog;
        if (remoteConfigFolder != null) _remoteConfigPath = Path.Combine(remoteConfigFolder, RemoteConfigFileName);
    }

    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }

    public event Action? RemoteConfigsUpdated;

    public void Initialize()
    {
        InitializeCalls++;
        // the vendor's client starts once per run; later calls find it running
        if (IsInitialized) return;
        IsInitialized = true;
        _remote = ReadRemoteConfig();
        if (_remote != null) RemoteConfigsUpdated?.Invoke();
    }

    public void NewProgressionEvent(GameAnalyticsProgressionStatus status, string? progression01, string? progression02)
        => _log.Append(ServiceName, "progression",
        [
            new("status", status),
            new("progression01", progression01),
            new("progression02", progression02),
        ]);

    public void NewDesignEvent(string? eventId) => _log.Append(ServiceName, "design", [new("eventId", eventId)]);

    public void NewAdEvent(GameAnalyticsAdAction action, GameAnalyticsAdType adType, string adSdkName, string placement)
        => _log.Append(ServiceName, "ad", AdParameters(action, adType, adSdkName, placement));

    public void NewAdEvent(GameAnalyticsAdAction action, GameAnalyticsAdType adType, string adSdkName, string placement, long duration)
    {
        var p = AdParameters(action, adType, adSdkName, placement);
        p.Add(new("duration", duration));
        _log.Append(ServiceName, "ad", p);
    }

    public void NewAdEvent(GameAnalyticsAdAction action, GameAnalyticsAdType adType, string adSdkName, string placement, GameAnalyticsAdError noAdReason)
    {
        var p = AdParameters(action, adType, adSdkName, placement);
        p.Add(new("noAdReason", noAdReason));
        _log.Append(ServiceName, "ad", p);
    }

    private static List<KeyValuePair<string, object?>> AdParameters(GameAnalyticsAdAction action, GameAnalyticsAdType adType, string adSdkName, string placement)
        => [new("action", action), new("adType", adType), new("adSdkName", adSdkName), new("placement", placement)];

    public void StartTimer(string key)
    {
        if (!_timers.TryGetValue(key, out var t)) _timers[key] = t = new Timer();
        t.Elapsed = 0;
        t.RunningSince = _seconds();
        t.Running = true;
    }

    public void PauseTimer(string key)
    {
        if (!_timers.TryGetValue(key, out var t) || !t.Running) return;
        t.Elapsed += _seconds() - t.RunningSince;
        t.Running = false;
    }

    public void ResumeTimer(string key)
    {
        if (!_timers.TryGetValue(key, out var t) || t.Running) return;
        t.RunningSince = _seconds();
        t.Running = true;
    }

    public long StopTimer(string key)
    {
        if (!_timers.Remove(key, out var t)) return 0;
        double seconds = t.Elapsed + (t.Running ? _seconds() - t.RunningSince : 0);
        return (long)Math.Round(Math.Max(0, seconds) * 1000.0);
    }

    public void RaiseRemoteConfigsUpdated() => RemoteConfigsUpdated?.Invoke();

    public bool IsRemoteConfigsReady => _remote != null;

    public string? GetRemoteConfigsValueAsString(string key, string? defaultValue)
        => _remote != null && _remote.TryGetValue(key, out var v) ? v : defaultValue;

    private Dictionary<string, string>? ReadRemoteConfig()
    {
        if (_remoteConfigPath == null) return null;
        byte[] bytes;
        try
        {
            if (!File.Exists(_remoteConfigPath)) return null;
            bytes = File.ReadAllBytes(_remoteConfigPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _deviceLog?.Error($"game-analytics: cannot read {_remoteConfigPath}: {e.Message}");
            return null;
        }

        var values = new Dictionary<string, string>();
        using var doc = StrictJson.Parse(bytes, out var fault);
        string? problem = doc == null ? fault.ToString()
            : doc.RootElement.ValueKind != JsonValueKind.Object ? "the remote values must be one JSON object"
            : null;
        if (problem == null)
        {
            foreach (var p in doc!.RootElement.EnumerateObject())
                if (p.Value.ValueKind != JsonValueKind.Null)
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        else
        {
            // the service would hand back no values rather than stop the game over them
            _deviceLog?.Error($"game-analytics: {_remoteConfigPath} is damaged, remote values left empty: {problem}");
        }
        return values;
    }
}
