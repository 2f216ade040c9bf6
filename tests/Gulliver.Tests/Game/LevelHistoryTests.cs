using Gulliver.Course;
using Gulliver.Platform.Physics;
using Gulliver.Player;

namespace Gulliver.Tests.Game;

public class LevelHistoryTests
{
    private const int Frames = 600;

    /// <summary>A fingerprint of every live body's pose and velocity, one per frame, from the level's load on.</summary>
    private static List<ulong> Fingerprints(GameFixture g)
    {
        var bodies = new List<Rigidbody>();
        var prints = new List<ulong>(Frames);
        for (int f = 0; f < Frames; f++)
        {
            g.Frames(1);
            bodies.Clear();
            g.Engine.Scene.FindAll(bodies);
            ulong h = 14695981039346656037;
            foreach (var b in bodies)
            {
                if (!b.IsActiveAndEnabled) continue;
                foreach (float v in (ReadOnlySpan<float>)[b.Position.X, b.Position.Y, b.Position.Z, b.Velocity.X, b.Velocity.Y, b.Velocity.Z])
                    h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211;
            }
            prints.Add(h);
        }
        return prints;
    }

    [Fact]
    public void A_level_played_after_another_plays_as_it_does_in_a_game_started_on_it()
    {
        List<ulong> afterLevelOne;
        using (var g = new GameFixture(s => s.SetInt("UserLevel", 1), autoplay: true, seed: 3))
        {
            g.Frames(1);
            var levelOne = LevelManager.instance;
            // the next level's scene is built at the end of the frame that ends this one
            Assert.True(g.Host.StepUntil(() => LevelManager.instance != levelOne, 90 * 60), "level 1 never gave way to level 2");
            afterLevelOne = Fingerprints(g);
            Assert.Equal(1, LevelManager.instance!.CurrentLevelIndex);
            Assert.True(PlayerController.GameStarted);
            Assert.True(PlayerController.Rigidbody.Position.Z > 20f, "the runner never got going");
        }

        List<ulong> startedOn;
        using (var g = new GameFixture(s => s.SetInt("UserLevel", 2), autoplay: true, seed: 3))
        {
            // a new game's splash would hold the first press back; a level after another has none
            g.OpenPastSplash();
            startedOn = Fingerprints(g);
        }

        Assert.Equal(startedOn, afterLevelOne);
    }
}
