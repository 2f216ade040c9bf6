using System.Text.Json;
using Gulliver.Platform;

namespace Gulliver.Tests;

/// <summary>
/// Boots the whole game headless with in-memory prefs and analytics, on a fixed date, and
/// steps it. Every test gets a fresh game, so the game's statics start clean.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public GameBoot Boot { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Boot.Engine;
    public FixedClock Clock { get; }

    public RecordingVibration Vibration { get; } = new();

    public GameFixture(Action<IKeyValueStore>? seedStore = null, DateTime? utc = null, string? contentDir = null, bool autoplay = false)
    {
        Clock = new FixedClock(utc ?? new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc));
        Boot = GameBoot.Create(new GameOptions
        {
            DataDir = "unused", InMemory = true, Clock = Clock,
            ContentDir = contentDir ?? Path.Combine(AppContext.BaseDirectory, "content"),
            Vibration = Vibration, Autoplay = autoplay,
        });
        Vibration.Clock = Boot.Engine.Time;
        seedStore?.Invoke(Engine.Store);
        Host = new HeadlessHost(Engine);
    }

    public IKeyValueStore Store => Engine.Store;

    /// <summary>Analytics lines written so far (service events by default).</summary>
    public IReadOnlyList<string> AnalyticsLines => Boot.Analytics.Lines;

    public void Frames(int n) => Host.Step(n);

    private IEnumerable<JsonElement> Parsed(string service)
    {
        foreach (var line in AnalyticsLines)
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("service").GetString() == service) yield return doc.RootElement.Clone();
        }
    }

    /// <summary>Event names of one service, in the order written.</summary>
    public List<string> EventNames(string service = "events") =>
        Parsed(service).Select(e => e.GetProperty("event").GetString()!).ToList();

    /// <summary>The raw params object of each line with that event (null when it had none).</summary>
    public List<string?> RawParams(string eventName, string service = "events") =>
        Parsed(service).Where(e => e.GetProperty("event").GetString() == eventName)
            .Select(e => e.TryGetProperty("params", out var p) ? p.GetRawText() : null).ToList();

    public List<string?> Events(string eventName, string service = "events") => RawParams(eventName, service);

    public void Dispose() => Boot.Dispose();
}
