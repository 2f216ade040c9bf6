using System.Globalization;
using Gulliver.Platform.Hosting;

namespace Gulliver.Bench;

/// <summary>
/// A screenshot of a catalogue level under autoplay at a given frame, played at fixed 1/60 s
/// steps so the same frame shows the same moment on every run and every build: the way to put
/// a change of the look beside the picture before it.
/// <c>--shot LEVEL FRAME FILE</c>
/// </summary>
public static class Shots
{
    public static int Take(ReadOnlySpan<string> args)
    {
        if (args.Length < 3 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out int level) || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int frame) || frame < 1)
        {
            Console.Error.WriteLine("bench: --shot needs LEVEL FRAME FILE");
            return 2;
        }
        var levels = GameRun.ShippedCatalogue().levels;
        if (level < 1 || level > levels.Length)
        {
            Console.Error.WriteLine($"bench: the catalogue has levels 1 to {levels.Length}");
            return 2;
        }
        var boot = GameRun.BootGame(levels[level - 1], autoplay: true, levels: null, headless: false);
        var host = new WindowHost(boot.Engine, new WindowOptions { Frames = frame, ScreenshotPath = args[2], FixedFrameTime = HeadlessHost.FrameTime, FontPath = boot.FontPath, Features = WindowBench.Look });
        int code = host.Run();
        Console.Error.WriteLine($"drawn: {host.Renderer.VertexCount} vertices in {host.Renderer.DrawCalls} draws, {host.Renderer.DrawnMeshCount} shapes");
        boot.Dispose();
        return code;
    }
}
