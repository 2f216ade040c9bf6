using System.Diagnostics;
using Gulliver.Obstacles;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;
using Gulliver.Player;
using JWorld = Jitter2.World;

namespace Gulliver.Bench;

/// <summary>
/// When in a level the physics step costs: one catalogue level played under autoplay a few times,
/// Jitter2's own timing of each step (taken inside its step) added to the stretch of the run it
/// fell in. A wall's stretches follow its bricks: loosened with the runner still on its way, the
/// runner among them (from its first touch, two seconds), and what lies about after; the finish
/// runs from the runner's arrival, the chest's cash with it.
/// </summary>
public static class StepPhases
{
    private static readonly string[] Names =
    [
        "before any wall comes down",
        "a wall loosened, the runner not yet at its bricks",
        "the runner among the bricks (2 s from its first touch)",
        "after that, until the next wall or the finish",
        "the finish (cash thrown and settling)",
    ];

    private const int Warmups = 2, Timed = 3;
    private const double AmongBricks = 2.0;

    public static IEnumerable<Row> Measure(int level)
    {
        var ms = new double[Names.Length];
        var frames = new long[Names.Length];
        double total = 0, frameMs = 0;
        for (int attempt = 0; attempt < Warmups + Timed; attempt++)
        {
            bool timed = attempt >= Warmups;
            var step = new double[Names.Length];
            var count = new long[Names.Length];
            double frameSum = 0;
            int phase = 0;
            using var run = BenchGame.Start(autoplay: true, levels: 1, startLevel: level);
            var engine = run.Engine;
            JWorld world = engine.Physics.Jitter;
            // read after every stage but the last, whose callbacks are the ones running now
            void OnStep(Jitter2.TimeStep _)
            {
                var t = world.DebugTimings;
                for (int i = 0; i < (int)JWorld.Timings.PostStep; i++) step[phase] += t[i];
            }
            world.PostStep += OnStep;
            var walls = new List<WallHandler>();
            var touched = new HashSet<WallHandler>();
            WallHandler? latest = null;
            double touchedAt = 0;
            long frame = 0;
            while (!engine.QuitRequested && frame < 180 * 60)
            {
                long t0 = Stopwatch.GetTimestamp();
                engine.RunFrame(HeadlessHost.FrameTime);
                frameSum += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                frame++;
                count[phase]++;
                if (PlayerController.Instance == null) continue;
                phase = Phase(engine, walls, touched, ref latest, ref touchedAt, phase);
            }
            world.PostStep -= OnStep;
            if (!timed) continue;
            for (int i = 0; i < Names.Length; i++)
            {
                ms[i] += step[i] / Timed;
                frames[i] += count[i] / Timed;
                total += step[i] / Timed;
            }
            frameMs += frameSum / Timed;
        }
        yield return Row.Info($"physics step, catalogue level {level}, a whole attempt (the whole frame: {frameMs:F0} ms)", total, "ms");
        for (int i = 0; i < Names.Length; i++)
            yield return Row.Info($"  {Names[i]} ({frames[i] / 60.0:F1} s): share of the step", total > 0 ? ms[i] / total * 100 : 0, "%");
    }

    private static int Phase(Platform.Hosting.Engine engine, List<WallHandler> walls, HashSet<WallHandler> touched, ref WallHandler? latest, ref double touchedAt, int phase)
    {
        if (PlayerController.Instance!.levelComplete) return 4;
        double now = engine.Time.GameTimeExact;
        walls.Clear();
        engine.Scene.FindAll(walls);
        foreach (var wall in walls)
        {
            if (!wall.IsBroken || touched.Contains(wall)) continue;
            if (wall != latest) latest = wall;
            if (!TouchesABrick(wall)) return 1;
            touched.Add(wall);
            touchedAt = now;
        }
        if (latest == null) return 0;
        if (!touched.Contains(latest)) return 1;
        return now - touchedAt < AmongBricks ? 2 : 3;
    }

    private static bool TouchesABrick(WallHandler wall)
    {
        var runner = PlayerController.Rigidbody.Body;
        if (runner == null) return false;
        foreach (var arbiter in runner.Contacts)
        {
            var other = arbiter.Body1 == runner ? arbiter.Body2 : arbiter.Body1;
            if (other.Tag is Rigidbody rb && rb.Transform.Parent?.Parent == wall.bricksContainer) return true;
        }
        return false;
    }
}
