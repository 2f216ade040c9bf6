using Gulliver.Course;
using Gulliver.Persistence;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;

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
        ulong hash = Seed;
        long frames = 0, limit = (long)levelCount * 180 * 60, segment = 0;
        LevelManager? current = null;
        var seconds = new List<(int level, double s, bool done)>();
        int levelBefore = 0, index = -1;
        while (!engine.QuitRequested && frames < limit)
        {
            engine.RunFrame(HeadlessHost.FrameTime);
            frames++;
            segment++;
            hash = MixBodies(hash, engine.Scene, bodies);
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

    /// <summary>Where a hash of play starts (FNV-1a's offset).</summary>
    internal const ulong Seed = 14695981039346656037;

    /// <summary>
    /// Folds the place and speed of every switched-on body of <paramref name="scene"/> into
    /// <paramref name="hash"/>; <paramref name="bodies"/> is a list kept by the caller for the search.
    /// </summary>
    internal static ulong MixBodies(ulong hash, Scene scene, List<Rigidbody> bodies)
    {
        bodies.Clear();
        scene.FindAll(bodies);
        for (int i = 0; i < bodies.Count; i++)
        {
            // a body made early and still switched off holds no state of play
            if (!bodies[i].IsActiveAndEnabled) continue;
            var p = bodies[i].Position;
            var v = bodies[i].Velocity;
            hash = Mix(Mix(Mix(Mix(Mix(Mix(hash, p.X), p.Y), p.Z), v.X), v.Y), v.Z);
        }
        return hash;
    }

    private static ulong Mix(ulong h, float f)
    {
        h ^= BitConverter.SingleToUInt32Bits(f);
        return h * 1099511628211;
    }
}
