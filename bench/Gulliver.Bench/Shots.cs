using System.Globalization;
using Gulliver.Platform.Hosting;

namespace Gulliver.Bench;

/// <summary>
/// A screenshot of a catalogue level under autoplay at a given frame, played at fixed 1/60 s
/// steps so the same frame shows the same moment on every run and every build: the way to put
/// a change of the look beside the picture before it.
/// <c>--shot LEVEL FRAME FILE</c>; LEVEL <c>plain:N</c> is a plain course of N blocks, standing at the start.
/// </summary>
public static class Shots
{
    public static int Take(ReadOnlySpan<string> args)
    {
        int level = 0, plain = 0;
        bool levelOk = args.Length >= 3 && (args[0].StartsWith("plain:", StringComparison.Ordinal)
            ? int.TryParse(args[0].AsSpan(6), CultureInfo.InvariantCulture, out plain) && plain >= 1
            : int.TryParse(args[0], CultureInfo.InvariantCulture, out level));
        if (!levelOk || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int frame) || frame < 1)
        {
            Console.Error.WriteLine("bench: --shot needs LEVEL FRAME FILE (LEVEL a catalogue level or plain:BLOCKS)");
            return 2;
        }
        var levels = BenchGame.ShippedCatalogue().levels;
        if (plain == 0 && (level < 1 || level > levels.Length))
        {
            Console.Error.WriteLine($"bench: the catalogue has levels 1 to {levels.Length}");
            return 2;
        }
        var course = plain > 0 ? BenchGame.PlainCourse(plain) : levels[level - 1];
        // the course is booted as a catalogue of its own; stored as the level reached, its own number is what the HUD shows
        var boot = BenchGame.BootGame(course, autoplay: plain == 0, levels: null, headless: false, startLevel: plain == 0 ? level : null);
        var host = new WindowHost(boot.Engine, new WindowOptions { Frames = frame, ScreenshotPath = args[2], FixedFrameTime = HeadlessHost.FrameTime, FontPath = boot.FontPath, Features = WindowBench.Look });
        int code = host.Run();
        Console.Error.WriteLine($"drawn: {host.Renderer.VertexCount} vertices in {host.Renderer.DrawCalls} draws, {host.Renderer.DrawnMeshCount} shapes");
        boot.Dispose();
        return code;
    }
}
