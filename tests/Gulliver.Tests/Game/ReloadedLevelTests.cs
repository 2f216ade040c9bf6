/*
 * Checks that a level rebuilt from the played scene's spare objects moves exactly like one built
 * afresh. PlayedThenReloaded plays 600 frames, loads scene 0 again and returns a hash of the next
 * 900 frames, with the number of objects carried over. The test calls it with KeepsSpares off and
 * then on, and compares the two results.
 */
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Game;

public class ReloadedLevelTests
{
    // every body's pose each frame, folded into one number
    private static long PlayHash(GameFixture g, int frames)
    {
        var bodies = new List<Rigidbody>();
        long hash = 17;
        for (int f = 0; f < frames; f++)
        {
            g.Frames(1);
            bodies.Clear();
            g.Engine.Scene.FindAll(bodies);
            foreach (var b in bodies)
            {
                var p = b.Position;
                // Raw float bits go in, so even a last-digit drift counts. Multiplying by 31 makes
                // the order of bodies and frames matter too, and a long simply wraps on overflow.
                hash = hash * 31 + BitConverter.SingleToInt32Bits(p.X);
                hash = hash * 31 + BitConverter.SingleToInt32Bits(p.Y);
                hash = hash * 31 + BitConverter.SingleToInt32Bits(p.Z);
            }
        }
        return hash;
    }

    private static HashSet<GameObject> Objects(Scene scene)
    {
        // Compares by reference, so a match later means the very same instance. An object found
        // through several components is held once.
        var all = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var transforms = new List<Component>();
        scene.FindAll(transforms);
        foreach (var c in transforms) all.Add(c.GameObject);
        return all;
    }

    // the crowd knocked about and the wall broken, then the same level again
    private static (long hash, int reused, int objects) PlayedThenReloaded(bool spares)
    {
        using var g = GameFixture.WithLevels([["Starting", "Crowd", "Wall_2", "Crowd", "Ending"]], autoplay: true, seed: 3);
        g.Engine.Scene.KeepsSpares = spares;
        g.Frames(600);
        var before = Objects(g.Engine.Scene);
        g.Engine.LoadScene(0);
        g.Frames(1);
        var after = Objects(g.Engine.Scene);
        // PlayHash runs first, but both sets were filled before it, so the counts describe the
        // reload after one frame.
        return (PlayHash(g, 900), after.Count(before.Contains), after.Count);
    }

    [Fact]
    public void A_level_built_from_the_objects_of_a_played_one_plays_as_one_built_afresh()
    {
        var afresh = PlayedThenReloaded(spares: false);
        // The run without spares gives the baseline. With 200 objects and a baseline of 10, more
        // than 110 must be reused.
        var reused = PlayedThenReloaded(spares: true);

        // what both keep are the objects kept across loads
        Assert.True(reused.reused > afresh.reused + reused.objects / 2, $"the reload built with {reused.reused} of the last scene's objects for {reused.objects}");
        Assert.Equal(afresh.hash, reused.hash);
    }
}
