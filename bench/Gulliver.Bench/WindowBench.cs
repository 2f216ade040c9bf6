using System.Diagnostics;
using Gulliver.Course;
using Gulliver.Platform;

namespace Gulliver.Bench;

/// <summary>
/// The game in a real window (under Xvfb on a build machine): frame times on the busiest level of
/// the catalogue under autoplay, and what a frame allocates with the course on screen.
/// </summary>
public static class WindowBench
{
    public static IEnumerable<Row> Measure(bool quick, RenderFeatures? look = null)
    {
        look ??= new RenderFeatures();
        string? why = DisplayProbe.WhyNoWindow();
        if (why != null)
        {
            Console.Error.WriteLine("window figures skipped: " + why);
            return [];
        }

        var rows = new List<Row>();
        rows.AddRange(Loop("idle, first level", look, course: null, autoplay: false, frames: quick ? 2_000 : 10_000, warmUp: 300));
        var busiest = Busiest(out int blocks);
        rows.AddRange(Loop($"autoplay, busiest level ({busiest.levelNumber}, {blocks} obstacle blocks)", look, busiest, autoplay: true, frames: quick ? 1_200 : 3_000, warmUp: 120));
        // the sound card's thread mixes in a normal run; here the frame mixes it itself, as with --audio-out
        rows.AddRange(Loop($"autoplay, busiest level, sound mixed in the frame", look, busiest, autoplay: true, frames: quick ? 1_200 : 3_000, warmUp: 120, mixInFrame: true));
        return rows;
    }

    /// <summary>The catalogue level with the most blocks that are not plain track.</summary>
    private static Level Busiest(out int obstacles)
    {
        var levels = GameRun.ShippedCatalogue().levels;
        Level best = levels[0];
        obstacles = -1;
        foreach (var level in levels)
        {
            int n = level.blockTypes.Count(k => k is not (BlockType.Simple or BlockType.Simple_x2 or BlockType.Simple_x3 or BlockType.Starting or BlockType.Ending));
            if (n > obstacles) (best, obstacles) = (level, n);
        }
        return best;
    }

    private static IEnumerable<Row> Loop(string what, RenderFeatures look, Level? course, bool autoplay, int frames, int warmUp, bool mixInFrame = false)
    {
        var boot = GameRun.BootGame(course, autoplay, levels: null, headless: false, audio: mixInFrame);
        var engine = boot.Engine;
        var host = new WindowHost(engine, new WindowOptions { Frames = warmUp + frames + 1, FontPath = boot.FontPath, Features = look });
        var times = new double[frames];
        var drawTimes = new double[frames];
        var drawCalls = new double[frames];
        var timed = new TimedRenderer(host.Renderer);
        engine.Renderer = timed;
        long bytes = 0;
        int gen0 = 0, index = -warmUp;
        long last = 0, allocStart = 0;

        // frames run flat out: the figure is the work of a frame, not the wait for the display
        engine.FrameEnded += () =>
        {
            engine.App.TargetFrameRate = 0;
            long now = Stopwatch.GetTimestamp();
            if (index == 0)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                gen0 = GC.CollectionCount(0);
            }
            else if (index > 0 && index <= frames)
            {
                times[index - 1] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                drawTimes[index - 1] = timed.LastMilliseconds;
                drawCalls[index - 1] = host.Renderer.DrawCalls;
            }
            if (index == frames)
            {
                bytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                gen0 = GC.CollectionCount(0) - gen0;
            }
            last = now;
            index++;
        };
        int code = host.Run();
        boot.Dispose();
        if (code != 0 || index <= frames) throw new InvalidOperationException($"the window run ended early (exit {code})");

        double median = Stats.Median(times), p99 = Stats.Percentile(times, 0.99);
        yield return Row.Info($"window 540×960, {what}: frame time median", median, "ms");
        yield return new Row($"window 540×960, {what}: frame time 99th percentile", p99, "ms", "< 16.7", p99 < 16.7);
        yield return Row.Info($"window 540×960, {what}: of which handing the scene to the GPU, median", Stats.Median(drawTimes), "ms");
        yield return Row.Info($"window 540×960, {what}: of which handing the scene to the GPU, 99th percentile", Stats.Percentile(drawTimes, 0.99), "ms");
        yield return Row.Info($"window, {what}: 3D draw calls per frame, median", Stats.Median(drawCalls), "calls");
        yield return new Row($"window, {what}: allocated per frame ({frames:N0} frames)", (double)bytes / frames, "B/frame", "0", autoplay ? null : bytes == 0);
        yield return new Row($"window, {what}: gen-0 collections", gen0, "count", "0", autoplay ? null : gen0 == 0);
    }
}

/// <summary>Times the draw call of each frame, so a slow frame can be told apart from slow game code.</summary>
internal sealed class TimedRenderer(ISceneRenderer inner) : ISceneRenderer
{
    public double LastMilliseconds { get; private set; }

    public void Render(Scene scene)
    {
        long start = Stopwatch.GetTimestamp();
        inner.Render(scene);
        LastMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
