/*
 * Drives TruckPushTrigger through the real game loop and physics to check when a truck stays down,
 * when it is thrown, and how a runner sets it off. Course starts a level with one truck; AddTruck
 * places more of them away from the track, and PutPlayer sets the runner's size and place. Tests
 * then run frames and read the truck's body and its throwAwayForce, whose upward part shrinks with
 * each throw step and so doubles as a step counter. The player is reached through static members,
 * so a fixture must be running before PutPlayer is called.
 */
using System.Numerics;
using Gulliver.Building;
using Gulliver.Building.Blocks;
using Gulliver.Obstacles;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Tests.Obstacles;

public class TruckTests
{
    private static GameFixture Course()
    {
        var g = GameFixture.WithLevels([["Truck"]]);
        g.Frames(2);
        return g;
    }

    /// <summary>One more truck, its origin at the given world point, on a stretch of track of its own.</summary>
    private static TruckPushTrigger AddTruck(GameFixture g, Vector3 at)
    {
        // The truck is moved before another frame runs, so its first step already sees the given
        // height.
        var holder = new GameObject(g.Engine.Scene, "Extra trucks");
        var truck = TruckBlocks.AddTruck(holder, 0f, Color.White);
        truck.Transform.Position = at;
        return truck;
    }

    private static Rigidbody Body(TruckPushTrigger t) => t.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Sets the size first, then puts the runner just above the floor on the centre line. Clearing
    /// the velocity keeps earlier motion from carrying it away from the chosen spot.
    /// </summary>
    private static void PutPlayer(float z, float size = 0.5f)
    {
        PlayerController.SliderValue = size;
        PlayerController.Instance!.ApplySliderValue();
        var rb = PlayerController.Rigidbody;
        rb.Position = new Vector3(0, 0.02f, z);
        rb.Velocity = Vector3.Zero;
    }

    [Fact]
    public void Grounded_truck_is_held_down_heavy_and_never_thrown()
    {
        using var g = Course();
        var truck = g.Engine.Scene.FindFirst<TruckPushTrigger>()!;
        float y0 = truck.throwAwayForce.Y;
        g.Frames(90);

        var rb = Body(truck);
        Assert.False(truck.IsPushed);
        Assert.Equal(truck.groundMass, rb.Mass);
        Assert.Equal(truck.groundDrag, rb.Drag);
        Assert.InRange(truck.Transform.Position.Y, 0.3f, 0.6f);
        // An unchanged upward force proves that no throw step ran in the 90 frames.
        Assert.Equal(y0, truck.throwAwayForce.Y);
    }

    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(1f, true)]
    [InlineData(4f, true)]
    public void Truck_at_height_one_or_more_is_thrown_from_its_first_step(float height, bool pushed)
    {
        using var g = Course();
        var truck = AddTruck(g, new Vector3(20, height, 200));
        float y0 = truck.throwAwayForce.Y;
        g.Frames(2);
        Assert.Equal(pushed, truck.IsPushed);
        Assert.Equal(pushed ? truck.pushedMass : truck.groundMass, Body(truck).Mass);

        // the throw runs on every step, its upward part shrinking each time
        g.Frames(60);
        // Each throw step takes gravityReducer off the upward force, so the total loss divided by
        // it gives the number of steps; rounding absorbs float error. The 62 frames last about
        // 1.03 s, so 50 to 53 steps means a throw at some fifty physics steps a second from the
        // very start.
        int steps = (int)MathF.Round((y0 - truck.throwAwayForce.Y) / truck.gravityReducer);
        if (pushed) Assert.InRange(steps, 50, 53);
        else Assert.Equal(0, steps);
    }

    [Fact]
    public void Scooped_truck_flies_off_its_side_on_an_arc_that_bends_down()
    {
        using var g = GameFixture.WithLevels([["Truck"]], autoplay: true);
        // The truck may not exist during the first frames, so the null-conditional call counts a
        // missing one as not pushed.
        Assert.True(g.Host.StepUntil(() => g.Engine.Scene.FindFirst<TruckPushTrigger>()?.IsPushed == true, 20 * 60));
        var truck = g.Engine.Scene.FindFirst<TruckPushTrigger>()!;
        // Multiplying x by this sign makes a throw to either side read as a growing positive
        // distance.
        float side = MathF.Sign(truck.throwAwayForce.X);
        float peak = 0, lastX = 0;
        int offTrack = -1;
        for (int i = 0; i < 90; i++)
        {
            g.Frames(1);
            var p = truck.Transform.Position;
            Assert.True(side * p.X >= lastX - 1e-3f, "it keeps going the same way");
            lastX = side * p.X;
            peak = MathF.Max(peak, p.Y);
            if (offTrack < 0 && lastX > BlockKit.TrackWidth / 2f + 1.5f) offTrack = i;
        }
        // An offTrack of -1, never clear of the track, falls outside the range and fails here too.
        Assert.InRange(offTrack, 1, 75); // clear of the track within 1.25 s
        Assert.InRange(peak, 3f, 10f);
        Assert.True(truck.Transform.Position.Y < peak - 2f, "then it comes down");
    }

    [Fact]
    public void Each_truck_draws_its_side_once()
    {
        using var g = Course();
        // Height 3 is above the throwing height of 1, so all sixteen are thrown at once. They
        // stand 10 apart from x = -80 to 70 to keep clear of each other.
        var trucks = Enumerable.Range(0, 16).Select(i => AddTruck(g, new Vector3(i * 10 - 80, 3, 300))).ToList();
        float magnitude = MathF.Abs(trucks[0].throwAwayForce.X);
        g.Frames(2);
        var sides = trucks.Select(t => MathF.Sign(t.throwAwayForce.X)).ToList();
        Assert.Contains(-1, sides);
        Assert.Contains(1, sides);
        Assert.All(trucks, t => Assert.Equal(magnitude, MathF.Abs(t.throwAwayForce.X)));

        g.Frames(60);
        // Sixty more frames of throwing must not change a sign: the side is drawn once, not on
        // each step.
        Assert.Equal(sides, trucks.Select(t => MathF.Sign(t.throwAwayForce.X)));
    }

    [Fact]
    public void Runner_in_the_reach_lifts_the_truck_with_a_hard_but_bounded_turn()
    {
        using var g = Course();
        var truck = g.Engine.Scene.FindFirst<TruckPushTrigger>()!;
        // behind the tailgate, inside the reach but clear of the truck's body
        PutPlayer(truck.Transform.Position.Z - 4.1f);
        var rb = Body(truck);
        float maxTurn = 0;
        bool lifted = false;
        for (int i = 0; i < 30 && !truck.IsPushed; i++)
        {
            g.Frames(1);
            var w = rb.AngularVelocity;
            // Takes the largest single component, not the length of the vector, so the bounds
            // below apply to each axis.
            maxTurn = MathF.Max(maxTurn, MathF.Max(MathF.Abs(w.X), MathF.Max(MathF.Abs(w.Y), MathF.Abs(w.Z))));
            lifted |= rb.Velocity.Y > 0.5f;
        }

        Assert.True(lifted);
        Assert.True(truck.IsPushed, "lifted to height 1 within half a second");
        Assert.InRange(maxTurn, 1.5f, 2.1f);
        // the push lands at the runner's side of the truck mirrored through z = 0, far behind the start
        var c = truck.TriggerContactPoint;
        // For a truck at z = 40 this accepts a contact point from -44 to -36.
        Assert.InRange(c.Z, -truck.Transform.Position.Z - 4f, -truck.Transform.Position.Z + 4f);
        Assert.True(g.Vibration.Pulses.Count > 0);
    }

    [Fact]
    public void Touching_the_body_alone_presses_the_runner_down_and_lifts_nothing()
    {
        using var g = Course();
        var truck = g.Engine.Scene.FindFirst<TruckPushTrigger>()!;
        var colliders = new List<BoxCollider>();
        truck.GameObject.GetComponents(colliders);
        // With its trigger volumes off, the truck can notice the runner only through solid
        // contact, which separates the two paths.
        foreach (var c in colliders) if (c.IsTrigger) c.Enabled = false;
        truck.collisionGravityPull = 40f;
        PutPlayer(truck.Transform.Position.Z - 5f);
        PlayerController.CanMove = true;

        float pressed = 0;
        for (int i = 0; i < 120; i++)
        {
            g.Frames(1);
            pressed = MathF.Min(pressed, PlayerController.Rigidbody.Velocity.Y);
        }

        Assert.True(pressed < -5f, "pressed down while touching");
        Assert.False(truck.IsPushed);
        Assert.True(truck.Transform.Position.Y < 1f);
        // Still at its starting zero, since only the trigger path records a contact point.
        Assert.Equal(Vector3.Zero, truck.TriggerContactPoint);
    }
}
