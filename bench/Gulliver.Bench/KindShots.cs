using Gulliver.Content;
using Gulliver.Course;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Player;

namespace Gulliver.Bench;

/// <summary>
/// Window screenshots of every block kind on a course of its own under autoplay: one as the
/// runner comes up to the block, one as it is halfway through, so a change of any obstacle's look
/// can be seen block by block. <c>--kind-shots DIR [KIND,KIND...]</c>
/// </summary>
public static class KindShots
{
    // units before the block's start, and a share of its length past the start
    private static readonly (string Name, float Before, float Into)[] Moments = [("approach", 5f, 0f), ("inside", 0f, 0.5f)];

    // the splash is up for the first seconds of a launch
    private const int FirstFrame = 240;

    public static int Take(ReadOnlySpan<string> args)
    {
        if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("bench: --kind-shots needs DIR [KIND,KIND...]");
            return 2;
        }
        string dir = args[0];
        var kinds = Enum.GetValues<BlockType>().Where(k => k is not (BlockType.Starting or BlockType.Ending)).ToList();
        if (args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal))
        {
            var wanted = new List<BlockType>();
            foreach (var name in args[1].Split(','))
            {
                if (!Enum.TryParse<BlockType>(name, out var kind) || !Enum.IsDefined(kind))
                {
                    Console.Error.WriteLine($"bench: no block kind \"{name}\"");
                    return 2;
                }
                wanted.Add(kind);
            }
            kinds = wanted;
        }
        Directory.CreateDirectory(dir);
        foreach (var kind in kinds)
            foreach (var (moment, before, into) in Moments)
            {
                string file = Path.Combine(dir, $"{kind}-{moment}.png");
                int code = Shoot(kind, before, into, file);
                Console.Error.WriteLine(code == 0 ? $"  {file}" : $"  {kind} {moment}: the window run ended with {code}");
            }
        return 0;
    }

    /// <summary>Plays [kind] and quits, keeping the frame, once the runner is at the given point of the block.</summary>
    private static int Shoot(BlockType kind, float before, float into, string file)
    {
        var course = new Level { levelNumber = 1, blockTypes = [kind] };
        var boot = GameRun.BootGame(course, autoplay: true, levels: null, headless: false);
        var engine = boot.Engine;
        var host = new WindowHost(engine, new WindowOptions { Frames = 4000, ScreenshotPath = file, FixedFrameTime = HeadlessHost.FrameTime, FontPath = boot.FontPath, Features = WindowBench.Look });
        float? at = null;
        int frame = 0;
        engine.FrameEnded += () =>
        {
            if (++frame < FirstFrame) return;
            var player = PlayerController.Instance;
            if (player == null || engine.QuitRequested) return;
            if (at == null)
            {
                var root = engine.Scene.FindWithTag("Level");
                var lib = LevelManager.instance?.levelBlocksData;
                if (root == null || lib == null || root.Transform.ChildCount < 2) return;
                // a block's place is its middle; its length is half its extent along the course, in tens of units
                float half = 10f * lib.FetchLevelBlock(kind).blockLength;
                at = root.Transform.GetChild(1).Position.Z - half - before + 2f * half * into;
            }
            if (player.Transform.Position.Z >= at) engine.Quit();
        };
        int code = host.Run();
        boot.Dispose();
        return code;
    }
}
