/*
 * Checks the life of a particle burst thrown from a pool of child boxes. Confetti builds an engine
 * with a chosen random seed and an effect of 12 boxes living 0.5 s, and runs one frame. The tests
 * then call Play, step frames and look at the children: they are switched on for a burst and off
 * again after it, not created and destroyed.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Effects;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Services;

namespace Gulliver.Tests.Platform.Animation;

public class ParticleEffectTests
{
    /// <summary>
    /// The seed goes in through the engine's services, so each engine has its own source of
    /// randomness and two of them can be compared.
    /// </summary>
    private static (Engine, ParticleEffect) Confetti(int seed = 1)
    {
        ParticleEffect? fx = null;
        var e = new Engine(new AppServices(seed: seed));
        e.RegisterScene(0, s =>
        {
            var go = s.CreateObject("confetti");
            go.Transform.Position = new Vector3(0, 1, 50);
            fx = go.AddComponent<ParticleEffect>();
            fx.Count = 12;
            fx.Lifetime = 0.5f;
            fx.Colors = new[] { Color.Red, Color.Yellow, Color.Blue };
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        return (e, fx!);
    }

    /// <summary>
    /// Counts the boxes in use. Children of the effect that are switched off belong to the pool but
    /// not to the burst.
    /// </summary>
    private static int ActiveBoxes(ParticleEffect fx)
    {
        int n = 0;
        foreach (var child in fx.Transform.Children)
            if (child.GameObject.ActiveInHierarchy) n++;
        return n;
    }

    [Fact]
    public void Play_activates_the_pool_and_the_boxes_return_when_their_lifetime_ends()
    {
        var (e, fx) = Confetti();
        // The pool is already complete before the first Play, with its boxes switched off.
        Assert.Equal(12, fx.Transform.ChildCount);
        Assert.Equal(0, ActiveBoxes(fx));
        Assert.False(fx.IsPlaying);

        // The second round shows that a finished burst leaves the pool fit to be played again.
        for (int round = 0; round < 2; round++)
        {
            fx.Play();
            e.RunFrame(1 / 60f);
            Assert.True(fx.IsPlaying);
            Assert.Equal(12, ActiveBoxes(fx));
            foreach (var box in fx.Transform.Children)
            {
                // The effect sits at height 1, so a single frame of flight must already lift every
                // box above that.
                Assert.True(box.Position.Y > 1f); // thrown upwards out of the effect
                Assert.Contains(box.GameObject.GetComponent<MeshRenderer>()!.Color, fx.Colors);
            }

            for (int i = 0; i < 24; i++) e.RunFrame(1 / 60f); // 0.42 s in flight
            Assert.Equal(12, ActiveBoxes(fx));
            // With the frame after Play this makes 33 frames, 0.55 s, just past the lifetime; the
            // check before it came at 25 frames.
            for (int i = 0; i < 8; i++) e.RunFrame(1 / 60f);  // 0.55 s
            Assert.Equal(0, ActiveBoxes(fx));
            Assert.False(fx.IsPlaying);
            Assert.Equal(12, fx.Transform.ChildCount); // the same pool serves the next burst
        }
    }

    [Fact]
    public void Same_seed_throws_the_same_burst()
    {
        var (e1, fx1) = Confetti(seed: 7);
        var (e2, fx2) = Confetti(seed: 7);
        fx1.Play();
        fx2.Play();
        // Both engines take the same number of equal steps, so the positions can be compared
        // exactly. Ten frames leave the burst well within its lifetime.
        for (int i = 0; i < 10; i++) { e1.RunFrame(1 / 60f); e2.RunFrame(1 / 60f); }
        for (int i = 0; i < 12; i++)
            Assert.Equal(fx1.Transform.GetChild(i).Position, fx2.Transform.GetChild(i).Position);
    }

    [Fact]
    public void Stop_and_time_scale_zero_hold_or_clear_the_burst()
    {
        var (e, fx) = Confetti();
        fx.Play();
        e.RunFrame(1 / 60f);
        e.Time.TimeScale = 0;
        var p = fx.Transform.GetChild(0).Position;
        // Sixty frames would be a full second, twice the lifetime, so a burst that still plays
        // shows that its age is counted in scaled time.
        for (int i = 0; i < 60; i++) e.RunFrame(1 / 60f);
        Assert.Equal(p, fx.Transform.GetChild(0).Position); // game time stands still, so do the boxes
        Assert.True(fx.IsPlaying);

        // Takes effect at once: the boxes are checked without running another frame.
        fx.Stop();
        Assert.Equal(0, ActiveBoxes(fx));
        Assert.False(fx.IsPlaying);
    }
}
