/*
 * Checks how a body answers code: forces, drag, frozen axes, kinematic mode, turns made through
 * the transform, and being added or removed while the scene runs. The tests build a small scene,
 * take a step or more so that the body is in the simulation, act on it, and compare with values
 * worked out by hand from the 0.02 s step. Where a value must not change at all the comparison is
 * exact; elsewhere it allows for rounding.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using static Gulliver.Tests.Platform.Physics.PhysicsFixture;

namespace Gulliver.Tests.Platform.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.1f)]          // 10 N / 2 kg × 0.02 s
    [InlineData(ForceMode.Acceleration, 2f, 0.2f)]   // 10 m/s² × 0.02 s, mass ignored
    [InlineData(ForceMode.Impulse, 2f, 5f)]          // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]  // as given
    [InlineData(ForceMode.Impulse, 0.5f, 20f)]
    public void Force_modes_change_the_velocity_exactly_at_the_call_and_a_free_body_keeps_it(ForceMode mode, float mass, float expected)
    {
        Rigidbody rb = null!;
        var e = Start(s => rb = Crate(s, "crate", Vector3.Zero));
        e.Steps(1);
        rb.Mass = mass;

        rb.AddForce(new Vector3(0, 0, 10), mode);
        // Read before any step is taken: the velocity changes inside the call, and the step that
        // follows must neither add the push again nor lose it.
        Assert.Equal(expected, rb.Velocity.Z, 5);

        e.Steps(1);
        Assert.Equal(expected, rb.Velocity.Z, 5);
        // The body has moved for just one step at the new speed, for example 5 m/s × 0.02 s = 0.1
        // m.
        Assert.Equal(expected * Step, rb.Position.Z, 5);
    }

    [Fact]
    public void An_impulse_at_a_point_also_turns_the_body_through_its_inverse_inertia()
    {
        Rigidbody rb = null!;
        var e = Start(s => rb = Crate(s, "crate", Vector3.Zero));
        e.Steps(1);

        // unit cube of mass 1: inertia 1/6 about each axis; lever (0.5, 0, 0) × (0, 0, 1) = (0, −0.5, 0)
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0), ForceMode.Impulse);

        // The lever does not weaken the straight push: 1 N·s on 1 kg still gives the full 1 m/s.
        Assert.Equal(new Vector3(0, 0, 1), rb.Velocity);
        Assert.Equal(0f, rb.AngularVelocity.X, 4);
        // Angular impulse over inertia: −0.5 ÷ (1/6) = −3 rad/s.
        Assert.Equal(-3f, rb.AngularVelocity.Y, 4);
        Assert.Equal(0f, rb.AngularVelocity.Z, 4);
    }

    [Fact]
    public void Drag_divides_the_velocity_by_one_plus_drag_times_the_step_each_step()
    {
        Rigidbody rb = null!;
        var e = Start(s =>
        {
            rb = Crate(s, "crate", Vector3.Zero);
            rb.Drag = 5f;
            rb.Velocity = new Vector3(10, 0, 0);
        });

        e.Steps(2);

        // Drag 5 × 0.02 s = 0.1, so each step divides by 1.1 and two steps leave 10 ÷ 1.21, about
        // 8.26 m/s.
        Assert.Equal(10f / (1.1f * 1.1f), rb.Velocity.X, 4);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation)]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY)]
    [InlineData(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ)]
    [InlineData(RigidbodyConstraints.FreezeAll)]
    [InlineData(RigidbodyConstraints.None)]
    public void Frozen_axes_hold_under_gravity_pushes_and_spin_while_free_axes_move(RigidbodyConstraints frozen)
    {
        Rigidbody rb = null!;
        var start = new Vector3(1, 5, 2);
        var e = Start(s =>
        {
            rb = Crate(s, "crate", start, gravity: true);
            rb.Constraints = frozen;
        });
        e.Steps(1);
        // Taken before the pushes, so that the exact comparison at the end shows whether they
        // turned the body.
        var startRotation = rb.Rotation;
        rb.AddForce(new Vector3(3, 2, 4), ForceMode.VelocityChange);
        // The point is off centre on all three axes so that the push turns the body about each
        // one: lever (0.3, −0.4, 0.5) × (1, 1, 1) = (−0.9, 0.2, 0.7). With a zero component, a
        // free axis would look frozen.
        rb.AddForceAtPosition(new Vector3(1, 1, 1), rb.Position + new Vector3(0.3f, -0.4f, 0.5f), ForceMode.Impulse);

        e.Steps(20);

        var p = rb.Position;
        var w = rb.AngularVelocity;
        // Positions are held against the starting point, which also covers the first step of
        // gravity, and turning is held against zero spin.
        CheckAxis(frozen, RigidbodyConstraints.FreezePositionX, start.X, p.X);
        CheckAxis(frozen, RigidbodyConstraints.FreezePositionY, start.Y, p.Y);
        CheckAxis(frozen, RigidbodyConstraints.FreezePositionZ, start.Z, p.Z);
        CheckAxis(frozen, RigidbodyConstraints.FreezeRotationX, 0f, w.X);
        CheckAxis(frozen, RigidbodyConstraints.FreezeRotationY, 0f, w.Y);
        CheckAxis(frozen, RigidbodyConstraints.FreezeRotationZ, 0f, w.Z);
        // Orientation can only be compared when all three rotation bits are set, since a turn
        // about any free axis changes it.
        if ((frozen & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation)
            Assert.Equal(startRotation, rb.Rotation);
        // The transform has to show the very pose the body holds, with no rounding between them.
        Assert.Equal(rb.Position, rb.Transform.Position);
    }

    /// <summary>
    /// Tests both directions: a frozen axis must match the held value exactly, and a free one must
    /// be more than 0.001 away from it, so freezing too much fails just as freezing too little
    /// does.
    /// </summary>
    private static void CheckAxis(RigidbodyConstraints frozen, RigidbodyConstraints flag, float held, float now)
    {
        if ((frozen & flag) != 0) Assert.True(now == held, $"{flag}: {now}, held {held}");
        else Assert.True(MathF.Abs(now - held) > 1e-3f, $"{flag} should be free but stayed at {now}");
    }

    [Fact]
    public void A_body_added_at_run_time_falls_and_removing_it_leaves_a_static_volume_where_it_was()
    {
        BoxCollider brick = null!;
        Listener floor = null!;
        var e = Start(s =>
        {
            floor = Listener.On(Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)));
            brick = Box(s, "brick", new Vector3(0, 3, 0), Vector3.One);
        });
        e.Steps(10);
        // Without a body the brick is a static volume, so it hangs in the air and nothing pulls on
        // it.
        Assert.Equal(3f, brick.Transform.Position.Y);

        var rb = brick.GameObject.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        e.Steps(15);
        float fallen = brick.Transform.Position.Y;
        // 15 steps are 0.3 s, a fall of nearly 0.5 m from 3, so the brick is in mid-air and well
        // clear of the floor when its body is taken away.
        Assert.InRange(fallen, 1f, 2.9f);

        e.Scene.DestroyImmediate(rb);
        e.Steps(15);
        // Exact on purpose: the volume stays at the height the fall had reached, neither returning
        // to 3 nor drifting on.
        Assert.Equal(fallen, brick.Transform.Position.Y);
        Assert.Null(brick.AttachedRigidbody);
        // The brick never came down to the floor, so any entry here would be a false contact from
        // the body being added or removed.
        Assert.Empty(floor.Log);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_gravity_but_follows_its_position()
    {
        Rigidbody rb = null!;
        var e = Start(s => rb = Crate(s, "lift", Vector3.Zero, gravity: true));
        e.Steps(3);
        rb.IsKinematic = true;
        // Taken after three steps of falling, so the check below also shows that the speed already
        // gained no longer moves the body.
        var held = rb.Position;
        rb.AddForce(new Vector3(0, 0, 50), ForceMode.VelocityChange);
        e.Steps(5);
        Assert.Equal(held, rb.Position);

        rb.Position = new Vector3(0, 2, 0);
        // A position written to the body shows on the transform at once, before any step runs.
        Assert.Equal(new Vector3(0, 2, 0), rb.Transform.Position);
        e.Steps(5);
        Assert.Equal(new Vector3(0, 2, 0), rb.Position);

        rb.IsKinematic = false;
        e.Steps(5);
        // Gravity must take hold again once the body is no longer kinematic, starting from the
        // height that code gave it.
        Assert.True(rb.Position.Y < 2f);
    }

    [Theory]
    [InlineData(0f, 70f, 0f)]   // about its upright axis only: the heading is taken without a refit
    [InlineData(20f, 70f, 0f)]  // tilted as well: a real jump
    public void A_capsule_body_turned_by_its_transform_takes_the_turn_and_stays_where_rays_find_it(float pitch, float yaw, float roll)
    {
        Rigidbody rb = null!;
        var e = Start(s =>
        {
            var go = s.CreateObject("person");
            go.Transform.Position = new Vector3(0, 1, 0);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            // The freeze keeps the solver from turning the body, but a turn written by code must
            // still be taken.
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
        });
        e.Steps(2);

        var turn = MathX.FromEuler(new Vector3(pitch, yaw, roll));
        rb.Transform.Rotation = turn;
        e.Steps(1);

        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, rb.Rotation)) > 0.99999f, $"body holds {rb.Rotation}, transform {turn}");
        // The ray runs along x through the capsule's middle at height 1, which shows that the
        // volume is still found there after the turn.
        Assert.True(e.Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit));
        Assert.Same(rb.GameObject, hit.Collider.GameObject);
        Assert.Equal(new Vector3(0, 1, 0), rb.Position);
    }
}
