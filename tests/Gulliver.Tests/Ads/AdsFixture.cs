using System.Text.Json.Nodes;
using Gulliver.Ads;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Ads;

namespace Gulliver.Tests.Ads;

/// <summary>
/// The whole game booted headless on a scripted ad service, with the shipped settings and the
/// given ones merged over them; the internet probe asks a loopback address (nobody listening,
/// unless a test gives its own server), never the real internet.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const string Banner = "banner-main", Inter = "interstitial-main", Rewarded = "rewarded-main", AppOpen = "app-open-main";

    public ScriptedAdSdk Sdk { get; } = new();
    public GameBoot Boot { get; }
    public HeadlessHost Host { get; }
    public FixedClock Clock { get; }
    private readonly string _config;

    /// <param name="ads">Fields of the "AdsManager" settings section, as JSON object members.</param>
    public AdsFixture(string ads = "", string? probeUrl = null, IAdMediationSdk? sdk = null)
    {
        var section = JsonNode.Parse("{" + ads + "}")!.AsObject();
        if (!section.ContainsKey("DebugLog")) section["DebugLog"] = true;
        var settings = new JsonObject { ["AdsManager"] = section };
        settings["probeUrl"] = probeUrl ?? LoopbackProbeServer.Nowhere;
        _config = Path.Combine(Path.GetTempPath(), "gulliver-ads-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(_config, settings.ToJsonString());
        Clock = new FixedClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc));
        Boot = GameBoot.Create(new GameOptions
        {
            DataDir = "unused", InMemory = true, Clock = Clock, ConfigPath = _config,
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            Vibration = new RecordingVibration(), AdSdk = sdk ?? Sdk,
        });
        Host = new HeadlessHost(Boot.Engine);
    }

    public Engine Engine => Boot.Engine;
    public AdsManager Ads => AdsManager.inst ?? throw new InvalidOperationException("no ad component");
    public float RealTime => Engine.Time.RealtimeSinceStartup;

    public void Frames(int n) => Host.Step(n);
    public void Seconds(float s) => Host.Step((int)MathF.Round(s * 60f));

    /// <summary>Past the deferred pause, so whatever was requested has reached the service.</summary>
    public void PastDeferral() => Host.Step(20);

    /// <summary>Booted, the service has started, and the first loads have reached it.</summary>
    public AdsFixture Started()
    {
        Assert.True(Host.StepUntil(() => Sdk.Calls.Contains("InitializeSdk"), 120), "the service was never started");
        Sdk.FireInitialized();
        PastDeferral();
        return this;
    }

    public IReadOnlyList<string> Log => Engine.App.Log.Lines;

    /// <summary>Log lines written since the given count, without their level.</summary>
    public List<string> LogSince(int from) => Log.Skip(from).Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();

    public IReadOnlyList<string> AnalyticsLines => Boot.Analytics.Lines;

    /// <summary>"service/event" of each analytics line, in the order written.</summary>
    public List<string> Reports() => AnalyticsLines.Select(l =>
    {
        var o = JsonNode.Parse(l)!;
        return o["service"]!.GetValue<string>() + "/" + o["event"]!.GetValue<string>();
    }).ToList();

    public List<JsonObject?> Params(string service, string eventName) => AnalyticsLines
        .Select(l => JsonNode.Parse(l)!.AsObject())
        .Where(o => o["service"]!.GetValue<string>() == service && o["event"]!.GetValue<string>() == eventName)
        .Select(o => o["params"]?.AsObject()).ToList();

    /// <summary>Steps frames until the condition holds, giving work off the main thread real time to finish.</summary>
    public bool StepUntilReal(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.Step(1);
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Dispose()
    {
        Boot.Dispose();
        try { File.Delete(_config); } catch (IOException) { }
    }
}
