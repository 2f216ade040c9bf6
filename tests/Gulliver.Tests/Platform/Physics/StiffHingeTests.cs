/*
 * Checks that a hinge with friction holds against weak pushes, gives to strong ones and brings a
 * moving leaf to rest. Leaf builds the hinged body, Push drives its free edge for a number of
 * steps, and the tests then read the hinge's angle in degrees.
 */
using System.Numerics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;
using static Gulliver.Tests.Platform.Physics.PhysicsFixture;

namespace Gulliver.Tests.Platform.Physics;

public class StiffHingeTests
{
    /// <summary>A 2 m leaf from x 0 to x 2 on a vertical hinge at x 0, held by the given friction.</summary>
    private static (Engine e, Rigidbody leaf, HingeJoint hinge) Leaf(float friction)
    {
        Rigidbody leaf = null!;
        HingeJoint hinge = null!;
        var e = Start(s =>
        {
            var box = Box(s, "leaf", new Vector3(1, 1, 0), new Vector3(2, 2, 0.1f));
            leaf = box.GameObject.AddComponent<Rigidbody>();
            leaf.Mass = 5f;
            leaf.UseGravity = false;
            hinge = box.GameObject.AddComponent<HingeJoint>();
            // In the leaf's own space: its centre is at x 1, so −1 puts the hinge line at x 0.
            hinge.Anchor = new Vector3(-1, 0, 0);
            hinge.Friction = friction;
        });
        e.Steps(2);
        return (e, leaf, hinge);
    }

    private static void Push(Engine e, Rigidbody leaf, float newtons, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            // at the free edge, always square to the leaf
            var edge = leaf.Transform.TransformPoint(new Vector3(1, 0, 0));
            // A force acts for one step's worth of time per call, so it is given again before each
            // step, with edge and direction taken anew as the leaf turns. The lever is 2 m, so 3 N
            // makes 6 N·m.
            leaf.AddForceAtPosition(leaf.Transform.Forward * newtons, edge);
            e.Steps(1);
        }
    }

    [Theory]
    [InlineData(10f, 3f, false)]  // 6 N·m against 10: held
    [InlineData(10f, 10f, true)]  // 20 N·m against 10: turns
    [InlineData(0f, 3f, true)]    // a free hinge gives to any push
    public void Stiff_hinge_turns_only_for_a_push_stronger_than_its_friction(float friction, float push, bool turns)
    {
        var (e, leaf, hinge) = Leaf(friction);
        Push(e, leaf, push, 50);
        Assert.True(hinge.IsConnected);
        // Compared without sign, since only the amount of turning matters here.
        Assert.Equal(turns, MathF.Abs(hinge.Angle) > 5f);
        if (!turns) Assert.True(MathF.Abs(hinge.Angle) < 0.5f, $"crept {hinge.Angle} degrees");
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(0f, false)]
    public void Stiff_hinge_brings_the_leaf_to_rest_once_the_push_ends(float friction, bool comesToRest)
    {
        var (e, leaf, hinge) = Leaf(friction);
        // 40 N·m against a friction of 10 for half a second gets the leaf swinging well in both
        // cases.
        Push(e, leaf, 20f, 25);
        e.Steps(150);
        float settled = hinge.Angle;
        e.Steps(50);
        // Rest is judged by two readings 50 steps apart: the angle it stopped at does not matter,
        // only that it no longer changes, while a free leaf swings on.
        Assert.Equal(comesToRest, MathF.Abs(hinge.Angle - settled) < 0.1f);
    }
}
