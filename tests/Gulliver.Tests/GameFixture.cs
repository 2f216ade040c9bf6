using System.Text.Json;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Services;

namespace Gulliver.Tests;

/// <summary>
/// Boots the whole game headless with in-memory prefs and analytics, on a fixed date, and
/// steps it. Every test gets a fresh game and with it a fresh run, so the game's statics start clean;
/// the run is current in the test's own flow, so tests side by side never share one.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public GameBoot Boot { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Boot.Engine;
    public FixedClock Clock { get; }

    public RecordingVibration Vibration { get; } = new();

    /// <param name="shippedVibration">the desktop's own vibration (shake and pad rumble) instead of <see cref="Vibration"/></param>
    public GameFixture(Action<IKeyValueStore>? seedStore = null, DateTime? utc = null, string? contentDir = null, bool autoplay = false, bool shippedVibration = false, bool offlineAudio = false, int seed = 0, bool keepAnalyticsLines = true)
    {
        Clock = new FixedClock(utc ?? new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc));
        Boot = GameBoot.Create(new GameOptions
        {
            DataDir = "unused", InMemory = true, Clock = Clock,
            ContentDir = contentDir ?? Path.Combine(AppContext.BaseDirectory, "content"),
            Vibration = shippedVibration ? null : Vibration, Autoplay = autoplay, OfflineAudio = offlineAudio, Seed = seed,
            ConfigPath = contentDir == null ? OfflineProbeConfig.Value : null,
            KeepAnalyticsLines = keepAnalyticsLines,
        });
        Vibration.Clock = Boot.Engine.Time;
        seedStore?.Invoke(Engine.Store);
        Host = new HeadlessHost(Engine);
    }

    public IKeyValueStore Store => Engine.Store;

    /// <summary>Analytics lines written so far (service events by default).</summary>
    public IReadOnlyList<string> AnalyticsLines => Boot.Analytics.Lines;

    public void Frames(int n) => Host.Step(n);

    /// <summary>
    /// Before the first frame: the real clock stands past the cold-start splash's window, game
    /// time untouched, so the game opens on its level as a level after another does.
    /// </summary>
    public void OpenPastSplash() => Engine.Time.AdvanceRealTimeOnly(Gulliver.UI.UIManager.SplashWindowSeconds);

    /// <summary>Steps until the cold-start splash has gone: a press under it starts nothing.</summary>
    public void PastSplash()
    {
        Frames(2);
        Assert.True(Host.StepUntil(() => !Gulliver.UI.UIManager.DisplayingSplashScreen, 6 * 60), "the splash never went");
    }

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

    public void Dispose()
    {
        Boot.Dispose();
        if (_tempContent != null) try { Directory.Delete(_tempContent, true); } catch (IOException) { }
    }

    private string? _tempContent;

    /// <summary>
    /// Where test games probe for the internet: a loopback port nobody listens on, so they read
    /// offline at once and never reach the real internet.
    /// </summary>
    public const string OfflineProbeUrl = "http://127.0.0.1:9/";

    /// <summary>A settings file for runs through the command line, pointing the probe at <see cref="OfflineProbeUrl"/>.</summary>
    public static string OfflineConfigPath => OfflineProbeConfig.Value;

    private static readonly Lazy<string> OfflineProbeConfig = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"gulliver-offline-probe-{Environment.ProcessId}.json");
        File.WriteAllText(path, "{\"probeUrl\":\"" + OfflineProbeUrl + "\"}");
        return path;
    });

    /// <summary>
    /// A game whose catalogue is the given courses (block kind names, one array per level), with
    /// the shipped settings, optionally changed by <paramref name="settingsJson"/> merged on top.
    /// Every course opens with the start and closes with the finish on its own, so a "Starting"
    /// first or an "Ending" last in a list is dropped rather than laid twice.
    /// </summary>
    public static GameFixture WithLevels(string[][] levels, bool autoplay = false, Action<IKeyValueStore>? seedStore = null, string? settingsJson = null, bool offlineAudio = false, int seed = 0)
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-content-").FullName;
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(shipped)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        static string[] Inner(string[] kinds)
        {
            int from = kinds.Length > 0 && kinds[0] == "Starting" ? 1 : 0;
            int to = kinds.Length > from && kinds[^1] == "Ending" ? kinds.Length - 1 : kinds.Length;
            return kinds[from..to];
        }
        var doc = new { levels = levels.Select((kinds, i) => new { levelNumber = i + 1, blockTypes = Inner(kinds) }).ToArray() };
        File.WriteAllText(Path.Combine(dir, "levels.json"), JsonSerializer.Serialize(doc));
        {
            var merged = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")))!.AsObject();
            merged["probeUrl"] = OfflineProbeUrl; // a test that wants to be online gives its own loopback server
            if (settingsJson != null)
                foreach (var (key, value) in System.Text.Json.Nodes.JsonNode.Parse(settingsJson)!.AsObject().ToList())
                    merged[key] = value?.DeepClone();
            File.WriteAllText(Path.Combine(dir, "settings.json"), merged.ToJsonString());
        }
        var fixture = new GameFixture(seedStore, contentDir: dir, autoplay: autoplay, offlineAudio: offlineAudio, seed: seed);
        fixture._tempContent = dir;
        return fixture;
    }
}
