using System.Diagnostics;
using System.Text.Json.Nodes;
using Gulliver.Ads;
using Gulliver.Platform.Services;
using Gulliver.Tests.Ads;

namespace Gulliver.Tests.Game;

public class SeededRunTests
{
    /// <summary>Eight levels headless under autoplay with one seed; the analytics lines without their wall-clock stamps.</summary>
    private static List<string> PlayEightLevels(string probeUrl)
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-seeded-");
        try
        {
            string config = Path.Combine(dir.FullName, "probe.json");
            File.WriteAllText(config, "{\"probeUrl\":\"" + probeUrl + "\"}");
            string data = Path.Combine(dir.FullName, "data");
            Assert.Equal(0, Program.Main(["--headless", "--autoplay", "--levels", "8", "--seed", "7", "--data-dir", data, "--config", config]));
            return File.ReadLines(Path.Combine(data, AnalyticsLog.FileName)).Select(l =>
            {
                var line = JsonNode.Parse(l)!.AsObject();
                line.Remove("time");
                return line.ToJsonString();
            }).ToList();
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Two_headless_runs_with_one_seed_and_one_probe_answer_write_the_same_analytics_in_the_same_order()
    {
        using var server = new LoopbackProbeServer();
        var clock = Stopwatch.StartNew();
        var first = PlayEightLevels(server.Url);
        var second = PlayEightLevels(server.Url);
        double seconds = clock.Elapsed.TotalSeconds;

        Assert.Equal(8, first.Count(l => l.Contains("\"level_completed\"", StringComparison.Ordinal)));
        Assert.Contains(first, l => l.Contains("\"ads_interstitial_shown\"", StringComparison.Ordinal)); // the probe's answer mattered
        Assert.Equal(first, second);
        // each run sends its first request at once and then at most one per two seconds of real time
        Assert.InRange(server.Requests, 2, 2 + (int)(seconds / InternetProbe.MinimumGap.TotalSeconds));
    }
}
