using Gulliver.Course;
using Gulliver.Persistence;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;

namespace Gulliver.Bench;

/// <summary>
/// A fingerprint of a whole autoplayed catalogue: every frame, the pose and velocity of every
/// body the scene holds, folded into one number, with the game time each level took. Two builds
/// that play the same run print the same hash; a change meant to be invisible to play is checked
/// by running this before and after it.
/// </summary>
public static class StateHash
{
    public static IEnumerable<Row> Measure()
    {
        int levelCount = BenchGame.ShippedCatalogue().levels.Length;
        using var run = BenchGame.Start(autoplay: true, levels: levelCount);
        var engine = run.Engine;
        var bodies = new List<Rigidbody>();
        ulong hash = 14695981039346656037;
        long frames = 0, limit = (long)levelCount * 180 * 60, segment = 0;
        LevelManager? current = null;
        var seconds = new List<(int level, double s, bool done)>();
        int levelBefore = 0, index = -1;
        while (!engine.QuitRequested && frames < limit)
        {
            engine.RunFrame(HeadlessHost.FrameTime);
            frames++;
            segment++;
            bodies.Clear();
            engine.Scene.FindAll(bodies);
            for (int i = 0; i < bodies.Count; i++)
            {
                // a body made early and still switched off holds no state of play
                if (!bodies[i].IsActiveAndEnabled) continue;
                var p = bodies[i].Position;
                var v = bodies[i].Velocity;
                hash = Mix(Mix(Mix(Mix(Mix(Mix(hash, p.X), p.Y), p.Z), v.X), v.Y), v.Z);
            }
            if (LevelManager.instance != current)
            {
                if (current != null) seconds.Add((index + 1, segment / 60.0, Prefs.UserLev > levelBefore));
                segment = 0;
                current = LevelManager.instance;
                levelBefore = Prefs.UserLev;
            }
            if (current != null) index = current.CurrentLevelIndex;
        }
        if (current != null) seconds.Add((index + 1, segment / 60.0, Prefs.UserLev > levelBefore));
        Console.Error.WriteLine("game time per level attempt: " + string.Join(", ", seconds.Select(s => $"{s.level}:{s.s:F2}{(s.done ? "" : " not completed")}")));
        yield return Row.Info($"state hash of the whole autoplayed catalogue ({frames:N0} frames, every body every frame): {hash:x16}", Prefs.UserLev - 1, "levels done");
    }

    private static ulong Mix(ulong h, float f)
    {
        h ^= BitConverter.SingleToUInt32Bits(f);
        return h * 1099511628211;
    }
}
