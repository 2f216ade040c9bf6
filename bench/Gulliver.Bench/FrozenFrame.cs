using System.Diagnostics;
using System.Globalization;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;

namespace Gulliver.Bench;

/// <summary>
/// Ways of smoothing edges weighed on one frame held still: a catalogue level under autoplay is
/// stopped at a frame, and the same picture is drawn over and over, the ways taking turns every
/// few frames in one window. On a machine whose load comes and goes, each way meets the same
/// load, so differences smaller than the run-to-run spread of whole runs still show.
/// <c>--frozen LEVEL FRAME WAY,WAY... ROUNDS</c> (ways: none, edgefilter, multisample).
/// </summary>
public static class FrozenFrame
{
    private const int Span = 40, Settle = 4;

    public static int Run(ReadOnlySpan<string> args)
    {
        var levels = BenchGame.ShippedCatalogue().levels;
        var ways = new List<Smoothing>();
        if (args.Length < 4 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out int level) || level < 1 || level > levels.Length
            || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int freezeAt) || freezeAt < 1
            || !int.TryParse(args[3], CultureInfo.InvariantCulture, out int rounds) || rounds < 1)
        {
            Console.Error.WriteLine($"bench: --frozen needs LEVEL (1 to {levels.Length}) FRAME WAY,WAY... ROUNDS");
            return 2;
        }
        foreach (var name in args[2].Split(','))
        {
            if (!Enum.TryParse<Smoothing>(name, ignoreCase: true, out var way) || !Enum.IsDefined(way))
            {
                Console.Error.WriteLine($"bench: no way of smoothing \"{name}\"; known: {string.Join(", ", Enum.GetNames<Smoothing>())}");
                return 2;
            }
            ways.Add(way);
        }

        var boot = BenchGame.BootGame(levels[level - 1], autoplay: true, levels: null, headless: false);
        var engine = boot.Engine;
        int frames = freezeAt + ways.Count * Span * rounds + 1;
        var host = new WindowHost(engine, new WindowOptions { Frames = frames, FixedFrameTime = HeadlessHost.FrameTime, FontPath = boot.FontPath });
        var looks = ways.Select(w => new RenderFeatures { Smoothing = w }).ToArray();
        var wall = ways.Select(_ => new List<double>()).ToArray();
        var cpu = ways.Select(_ => new List<double>()).ToArray();
        var used = new string[ways.Count];
        int frame = 0;
        long last = 0;
        TimeSpan lastCpu = default;
        engine.FrameEnded += () =>
        {
            engine.App.TargetFrameRate = 0;
            long now = Stopwatch.GetTimestamp();
            var cpuNow = Environment.CpuUsage.TotalTime;
            int k = frame - freezeAt;
            if (k == 0) engine.Time.TimeScale = 0f;
            if (k > 0)
            {
                // the frame just drawn used the way set after the one before it
                int slot = (k - 1) / Span, way = slot % ways.Count;
                if ((k - 1) % Span >= Settle)
                {
                    wall[way].Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    cpu[way].Add((cpuNow - lastCpu).TotalMilliseconds);
                    used[way] = host.Renderer.SmoothedBy?.ToString() ?? "sharp";
                }
            }
            if (k >= 0) host.Renderer.Features = looks[k / Span % ways.Count];
            last = now;
            lastCpu = cpuNow;
            frame++;
        };
        int code = host.Run();
        boot.Dispose();
        if (code != 0) return code;
        var rows = new List<Row>();
        for (int i = 0; i < ways.Count; i++)
        {
            string what = $"frozen frame {freezeAt} of level {level}, edges by {ways[i]} (drawn {used[i]})";
            rows.Add(Row.Info($"{what}: frame time p50", Stats.Median(wall[i].ToArray()), "ms"));
            rows.Add(Row.Info($"{what}: CPU time of every thread per frame, p50", Stats.Median(cpu[i].ToArray()), "ms"));
        }
        Table.Print(rows, Console.Out);
        return 0;
    }
}
