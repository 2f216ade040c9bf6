/*
 * Checks that a door-like leaf on a HingeJoint swings about its edge, and that the hinge survives
 * being moved or resized by code. Leaf builds the same body and joint for each test. The tests run
 * two steps first, then push or change the leaf, and find the hinge by carrying the leaf's local
 * edge point into world space.
 */
using System.Numerics;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using static Gulliver.Tests.Platform.Physics.PhysicsFixture;

namespace Gulliver.Tests.Platform.Physics;

public class HingeJointTests
{
    /// <summary>
    /// Anchor is in the leaf's own space: (-1, 0, 0) from the centre at (1, 1, 0) puts the hinge at
    /// (0, 1, 0) in the world.
    /// </summary>
    private static (Rigidbody leaf, HingeJoint hinge) Leaf(Scene s)
    {
        // a 2 m wide leaf from x 0 to x 2, hinged on its left edge about the vertical
        var box = Box(s, "leaf", new Vector3(1, 1, 0), new Vector3(2, 2, 0.1f));
        var leaf = box.GameObject.AddComponent<Rigidbody>();
        leaf.Mass = 5f;
        var hinge = box.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.Axis = Vector3.UnitY;
        return (leaf, hinge);
    }

    [Fact]
    public void A_leaf_hung_on_a_hinge_swings_about_the_hinge_axis_and_keeps_its_hinge_in_place()
    {
        Rigidbody leaf = null!;
        HingeJoint hinge = null!;
        var e = Start(s => (leaf, hinge) = Leaf(s));
        e.Steps(2);

        // Pushes the free edge, 2 m from the hinge, towards +Z. The angle is checked by size only;
        // the leaf's Z position shows the direction.
        leaf.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(2, 1, 0), ForceMode.Impulse);
        e.Steps(30);

        var hingePoint = leaf.Transform.TransformPoint(new Vector3(-1, 0, 0));
        Assert.True(hinge.IsConnected);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), hingePoint) < 0.02f, $"hinge drifted to {hingePoint}");
        Assert.True(Vector3.Dot(leaf.Transform.Up, Vector3.UnitY) > 0.999f, "the leaf stays upright");
        Assert.True(MathF.Abs(hinge.Angle) > 20f, $"swung {hinge.Angle} degrees");
        Assert.True(leaf.Transform.Position.Z > 0.3f, "the free edge went the way it was pushed");
    }

    [Fact]
    public void A_hinged_leaf_moved_by_code_hangs_on_at_its_new_place()
    {
        Rigidbody leaf = null!;
        var e = Start(s => leaf = Leaf(s).leaf);
        e.Steps(2);

        leaf.Transform.Position += new Vector3(10, 0, 0);
        e.Steps(30);

        var hingePoint = leaf.Transform.TransformPoint(new Vector3(-1, 0, 0));
        // The hinge point must move with the leaf from x = 0 to x = 10; a joint still tied to the
        // old place would drag it back.
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), hingePoint) < 0.02f, $"hinge at {hingePoint}");
    }

    [Fact]
    public void A_hinged_leaf_that_is_only_resized_keeps_its_hinge_and_its_angle()
    {
        Rigidbody leaf = null!;
        HingeJoint hinge = null!;
        var e = Start(s => (leaf, hinge) = Leaf(s));
        e.Steps(2);
        leaf.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(2, 1, 0), ForceMode.Impulse);
        e.Steps(20);
        float before = MathF.Abs(hinge.Angle);
        Assert.True(before > 10f, $"swung {before} degrees");

        // Scaling Z leaves the anchor where it is, since its local Z is 0.
        leaf.Transform.LocalScale = new Vector3(1, 1, 3); // thicker, same hinge line
        e.Steps(5);

        // The leaf is still swinging, so the angle must keep growing. A joint that measured afresh
        // from the resized pose would show only the last five steps' turn.
        Assert.True(MathF.Abs(hinge.Angle) > before, $"the angle went on from {before} to {hinge.Angle}, not from nought");
        var hingePoint = leaf.Transform.TransformPoint(new Vector3(-1, 0, 0));
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), hingePoint) < 0.02f, $"hinge drifted to {hingePoint}");
    }
}
