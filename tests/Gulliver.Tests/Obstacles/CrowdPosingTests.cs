/*
 * Runs the same level in two games, one posing its animators on worker threads and one on the
 * frame's own thread, and compares the crowd after each frame. PoseHash folds the world matrices
 * of all crowd figures into one number, walking each bone tree with Fold. Seed, course and
 * autoplayer are the same, so a difference in the hash points to the posing.
 */
using System.Numerics;
using Gulliver.Obstacles;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Obstacles;

public class CrowdPosingTests
{
    // every bone of every crowd figure, folded bit for bit into one number
    private static ulong PoseHash(GameFixture g, List<CrowdFigure> figures)
    {
        figures.Clear();
        g.Engine.Scene.FindAll(figures);
        ulong h = 14695981039346656037;
        foreach (var f in figures) h = Fold(h, f.Transform);
        return h;
    }

    /// <summary>
    /// Takes the parent first and then its children by index. Each multiplication makes the result
    /// depend on order, so two swapped bones change it, and raw float bits leave no tolerance for
    /// rounding.
    /// </summary>
    private static ulong Fold(ulong h, Transform t)
    {
        var m = t.LocalToWorld;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                h = (h ^ BitConverter.SingleToUInt32Bits(m[r, c])) * 1099511628211;
        for (int i = 0; i < t.ChildCount; i++) h = Fold(h, t.GetChild(i));
        return h;
    }

    [Fact]
    public void Crowd_posed_by_workers_matches_the_crowd_posed_on_the_frames_thread_bone_for_bone()
    {
        string[][] course = [["Starting", "Crowd", "Simple", "Crowd", "Ending"]];
        using var side = GameFixture.WithLevels(course, autoplay: true, seed: 3);
        using var serial = GameFixture.WithLevels(course, autoplay: true, seed: 3);
        side.Engine.Animators.Workers = 3;
        serial.Engine.Animators.WorkersAllowed = false;

        var figures = new List<CrowdFigure>();
        int fallen = 0;
        // the run: people standing about, cheering fans, people knocked over and falling, heads turning
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            side.Frames(1);
            serial.Frames(1);
            // Arguments are evaluated left to right and both calls refill the same list, so
            // afterwards figures holds the crowd of the side game, which the next line counts.
            Assert.Equal(PoseHash(serial, figures), PoseHash(side, figures));
            if (frame % 60 == 0) fallen = figures.Count(f => f.GetComponent<Animator>() is { } a && a.IsInState("Dead"));
        }

        // Without this the hashes could match simply because the workers never got any figures to
        // pose.
        Assert.True(side.Engine.Animators.PosedSideBySide > 1000, $"the workers posed {side.Engine.Animators.PosedSideBySide} figures");
        Assert.Equal(0, serial.Engine.Animators.PosedSideBySide);
        Assert.True(fallen > 0, "the runner knocked people down, so falls were posed too");
    }
}
