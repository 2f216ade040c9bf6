/*
 * Checks that colliders keep up with code that moves, turns, scales, resizes, disables or destroys
 * them, and that closest-point and ray queries answer from their current shape. Each test builds
 * its scene in the callback given to Start, which hands the objects out through captured locals,
 * hence the null! starting values. It then alternates changes with Steps, since contact events and
 * pushes only come out of stepping. Results are read from a Listener's log, from a query, or from
 * the collider lists.
 */
using System.Numerics;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using static Gulliver.Tests.Platform.Physics.PhysicsFixture;

namespace Gulliver.Tests.Platform.Physics;

public class VolumeTests
{
    /// <summary>
    /// In each case the bar starts clear of the target and one change makes it overlap. The crate
    /// is 1 wide, so its near side is at z 4.5 and the bar ends at z 4. Moving by 2 makes the bar
    /// span z 2 to 6; doubling its length about z 2 makes it span -2 to 6.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("scaled")]
    [InlineData("parent moved")]
    [InlineData("body part scaled")]
    [InlineData("resized")]
    [InlineData("grandparent moved after a long rest")]
    public void A_volume_follows_its_transform_when_code_changes_it(string change)
    {
        BoxCollider probe = null!;
        Listener target = null!;
        var e = Start(s =>
        {
            var root = s.CreateObject("root");
            var pivot = root.CreateChild("pivot");
            pivot.Transform.Position = new Vector3(0, 0, 0);
            // a 0.5 × 0.5 × 4 bar standing along z, its far end short of the target at z 5
            probe = Box(s, "probe", new Vector3(0, 0, 2), new Vector3(0.5f, 0.5f, 4), trigger: true, parent: pivot.Transform);
            // With a body on the parent, the probe belongs to that body instead of standing alone,
            // so its scale has to reach the body's shape. Gravity is off so that the pivot does
            // not fall away before the change.
            if (change == "body part scaled") pivot.AddComponent<Rigidbody>().UseGravity = false;
            target = Listener.On(change == "turned"
                ? Crate(s, "target", new Vector3(2, 0, 0))
                : Crate(s, "target", new Vector3(0, 0, 5)));
            // Centred on the origin, the bar reaches only 0.25 along x; a quarter turn about y
            // makes that 2, past the target's near side at x 1.5.
            if (change == "turned") probe.Transform.LocalPosition = Vector3.Zero;
        });
        e.Steps(change.EndsWith("after a long rest", StringComparison.Ordinal) ? 600 : 5);
        // An empty log proves that the overlap found later comes from the change and not from the
        // starting layout.
        Assert.Empty(target.Log);

        var t = probe.Transform;
        switch (change)
        {
            case "moved": t.Position = new Vector3(0, 0, 4); break;
            case "turned": t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break;
            case "scaled": t.LocalScale = new Vector3(1, 1, 2); break;
            case "parent moved": t.Parent!.Position = new Vector3(0, 0, 2); break;
            case "body part scaled": t.LocalScale = new Vector3(1, 1, 2); break;
            case "resized": probe.Size = new Vector3(0.5f, 0.5f, 8); break;
            case "grandparent moved after a long rest": t.Parent!.Parent!.Position = new Vector3(0, 0, 2); break;
        }
        e.Steps(3);

        // One unbroken run is expected: an exit or a second enter would mean the change had
        // dropped the overlap and found it again.
        Assert.Equal(new[] { "enter probe", "stay probe" }, target.Runs());
    }

    // The physics engine drops candidate pairs whose two sides both sleep, a share of its pair set each
    // step, and a still volume always counts as asleep: nudged every step for longer than one sweep of
    // the set, the pair is dropped in the step after some nudge, wherever it hashed to.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_still_volume_nudged_every_step_keeps_its_overlap_with_a_sleeping_body(bool stillSideIsTrigger)
    {
        BoxCollider still = null!;
        Rigidbody body = null!;
        Listener heard = null!;
        var e = Start(s =>
        {
            still = Box(s, "still", new Vector3(0, 0, -5), new Vector3(2), trigger: stillSideIsTrigger);
            body = Crate(s, "body", Vector3.Zero);
            // Exactly one side is the trigger in either case, and the listener sits on the dynamic
            // or the still object to match, so both directions of reporting are covered.
            body.GetComponent<BoxCollider>()!.IsTrigger = !stillSideIsTrigger;
            heard = Listener.On(stillSideIsTrigger ? body : still);
        });
        e.Steps(50);
        // The body has to be asleep before the nudging starts, or the pair would never have two
        // resting sides.
        Assert.False(body.Body!.IsActive);

        for (int i = 0; i < 300; i++)
        {
            // The first pass brings the volume from z -5 onto the body; after that it alternates
            // between z 0 and 0.01, a real move each step that never ends the overlap.
            still.Transform.Position = new Vector3(0, 0, i % 2 * 0.01f);
            e.Steps(1);
        }

        // Still asleep, so the overlap was not kept merely by the nudges waking the body.
        Assert.False(body.Body!.IsActive);
        var other = stillSideIsTrigger ? "still" : "body";
        Assert.Equal(new[] { "enter " + other, "stay " + other }, heard.Runs());
    }

    [Fact]
    public void A_static_solid_moved_by_code_carries_what_it_pushes()
    {
        Rigidbody crate = null!;
        Transform floor = null!;
        var e = Start(s =>
        {
            floor = Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).Transform;
            crate = Crate(s, "crate", new Vector3(0, 0.5f, 0), gravity: true);
        });
        e.Steps(10);

        // The floor is placed directly, 0.05 higher before each step. Thirty steps raise its top
        // from 0 to 1.5, and the crate's centre rides 0.5 above that, at 2.0.
        for (int i = 1; i <= 30; i++)
        {
            floor.Position = new Vector3(0, -0.5f + i * 0.05f, 0);
            e.Steps(1);
        }
        e.Steps(20);

        Assert.Equal(2.0f, crate.Position.Y, 1);
    }

    [Theory]
    [InlineData(10.2f, 1.1f, -0.7f, 10.2f, 1.1f, -0.7f)] // inside: the point itself
    [InlineData(13f, 1f, 0f, 10.5f, 1f, 0f)]             // off a face
    [InlineData(10f, 5f, 5f, 10f, 1.5f, 1f)]             // off an edge
    [InlineData(0f, -9f, -9f, 9.5f, 0.5f, -1f)]          // off a corner
    public void Closest_point_of_a_turned_scaled_offset_box(float px, float py, float pz, float ex, float ey, float ez)
    {
        BoxCollider box = null!;
        Start(s =>
        {
            // a unit box stretched to 2 along its own x, turned a quarter about y (own x → world −z),
            // its center lifted by 1: world half sizes (0.5, 0.5, 1) around (10, 1, 0)
            box = Box(s, "box", new Vector3(10, 0, 0), Vector3.One);
            box.Center = new Vector3(0, 1, 0);
            box.Transform.LocalScale = new Vector3(2, 1, 1);
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        }).Steps(1);

        // The world box spans x 9.5 to 10.5, y 0.5 to 1.5 and z -1 to 1, so each expected value is
        // the point clamped to those ranges: x 13 becomes 10.5.
        var c = box.ClosestPoint(new Vector3(px, py, pz));

        Assert.Equal(ex, c.X, 4);
        Assert.Equal(ey, c.Y, 4);
        Assert.Equal(ez, c.Z, 4);
        Assert.Equal(new Vector3(10, 1, 0), box.Bounds.Center);
        // The quarter turn swaps the extents: the stretched 2 lies along z and the plain 1 along
        // x.
        Assert.Equal(1f, box.Bounds.Size.X, 4);
        Assert.Equal(2f, box.Bounds.Size.Z, 4);
    }

    [Fact]
    public void Closest_point_of_a_capsule_lies_on_its_rounded_surface()
    {
        CapsuleCollider capsule = null!;
        Start(s =>
        {
            capsule = s.CreateObject("capsule").AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
            capsule.Center = new Vector3(0, 1, 0);
        }).Steps(1);

        // Height counts the round caps, so the capsule runs from y 0 to 2 with cap centres at 0.5
        // and 1.5. The last point is about 0.22 from the lower cap centre, within the radius, and
        // so comes back unchanged.
        Assert.Equal(new Vector3(0.5f, 1, 0), capsule.ClosestPoint(new Vector3(3, 1, 0)));
        Assert.Equal(new Vector3(0, 2, 0), capsule.ClosestPoint(new Vector3(0, 9, 0)));
        Assert.Equal(new Vector3(0.1f, 0.3f, 0), capsule.ClosestPoint(new Vector3(0.1f, 0.3f, 0)));
    }

    [Fact]
    public void A_ray_passes_trigger_volumes_and_stops_at_the_first_solid_one()
    {
        BoxCollider floor = null!;
        var e = Start(s =>
        {
            floor = Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            Box(s, "zone", new Vector3(0, 2, 0), new Vector3(2), trigger: true);
        });
        e.Steps(1);

        // The ray crosses the zone between y 3 and 1 before it meets the floor's top at y 0, so a
        // distance of 5 shows that the trigger was passed over.
        Assert.True(e.Physics.Raycast(new Vector3(0.5f, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.False(e.Physics.Raycast(new Vector3(0.5f, 5, 0), Vector3.UnitY, out _));
        // Four units down from y 5 ends at y 1, short of the floor.
        Assert.False(e.Physics.Raycast(new Vector3(0.5f, 5, 0), -Vector3.UnitY, out _, maxDistance: 4f));
    }

    // which volumes go, by the order they were made in: the last, the first, one in the middle, several
    [Theory]
    [InlineData("4")]
    [InlineData("0")]
    [InlineData("2")]
    [InlineData("4,3,1")]
    public void Volumes_that_go_leave_the_rest_in_the_order_they_were_made(string gone)
    {
        var boxes = new List<BoxCollider>();
        var e = Start(s =>
        {
            // Three units apart, the unit boxes never touch; the even ones are triggers, so both
            // lists have members to lose and to keep.
            for (int i = 0; i < 5; i++) boxes.Add(Box(s, "b" + i, new Vector3(i * 3, 0, 0), Vector3.One, trigger: i % 2 == 0));
        });
        e.Steps(2);
        var removed = gone.Split(',').Select(int.Parse).ToArray();
        foreach (int i in removed) e.Scene.DestroyImmediate(boxes[i].GameObject);
        e.Steps(1);

        var left = boxes.Where((_, i) => !removed.Contains(i)).ToList();
        // Order matters here, not just membership: filling the gap with the last entry would turn
        // 0,1,2,3,4 without 0 into 4,1,2,3 and fail.
        Assert.Equal(left, e.Physics.Colliders);
        Assert.Equal(left.Where(b => b.IsTrigger), e.Physics.Triggers);
    }

    // the first of two volumes on one object goes and comes back: both must still hear the object move
    [Fact]
    public void Every_volume_of_an_object_follows_it_after_one_of_them_was_switched_off_and_on()
    {
        BoxCollider near = null!, far = null!;
        var e = Start(s =>
        {
            var wall = s.CreateObject("wall");
            near = wall.AddComponent<BoxCollider>();
            far = wall.AddComponent<BoxCollider>();
            far.Center = new Vector3(0, 0, 3);
        });
        e.Steps(2);
        var t = near.Transform;
        near.Enabled = false;
        // The object moves while one volume is off, so that volume has to take up the new place
        // when it returns.
        t.Position = new Vector3(10, 0, 0);
        e.Steps(1);
        near.Enabled = true;
        e.Steps(1);
        // This second move is the one both volumes must hear, the one re-enabled and the one that
        // stayed on.
        t.Position = new Vector3(20, 0, 0);
        e.Steps(1);

        // The volumes lie 3 apart along z, so each ray can meet only one of them; the ray at x 10
        // shows that nothing was left at the earlier place.
        foreach (var (z, volume) in new[] { (0f, near), (3f, far) })
        {
            Assert.True(e.Physics.Raycast(new Vector3(20, 5, z), -Vector3.UnitY, out var hit));
            Assert.Same(volume, hit.Collider);
            Assert.False(e.Physics.Raycast(new Vector3(10, 5, z), -Vector3.UnitY, out _));
        }
    }
}
