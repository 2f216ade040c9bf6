/*
 * Plays walls through the real game loop to check when WallHandler breaks, how heavy the bricks
 * become, and how BrickSettler and the clean-up retire them afterwards. Wall starts a level and
 * finds its wall; PutPlayer drops the runner at an offset from it, while HoldAt steers the size
 * through the pointer as a player would. Most tests run frames and then inspect wall.Bricks, each
 * expected to carry one body however long the wall is touched. The player is static state, so a
 * fixture must be running before it is placed.
 */
using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Obstacles;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Tests.Obstacles;

public class WallTests
{
    // the runner in the wall's volume, pressed up against the bricks' side
    private const float InFront = -1.5f;
    /// <summary>
    /// Far enough before the wall to be outside its volume, so moving the runner here counts as
    /// leaving.
    /// </summary>
    private const float FarBack = -9f;

    /// <summary>
    /// The caller owns the fixture and has to dispose it. A tuple cannot be put in a using
    /// declaration directly, so the tests take it apart and write "using var _ = g".
    /// </summary>
    private static (GameFixture g, WallHandler wall) Wall(string kind = "Wall_1")
    {
        var g = GameFixture.WithLevels([[kind]]);
        g.Frames(2);
        return (g, g.Engine.Scene.FindFirst<WallHandler>()!);
    }

    private static void PutPlayer(WallHandler wall, float dz, float size)
    {
        PlayerController.SliderValue = size;
        PlayerController.Instance!.ApplySliderValue();
        var rb = PlayerController.Rigidbody;
        rb.Position = new Vector3(0, 0.02f, wall.Transform.Position.Z + dz);
        rb.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Maps a size of 0 to 1 onto 10 % to 90 % of the view's width, so 0.5 is the middle of the
    /// screen. The pointer stays held, and the size with it, until the next call.
    /// </summary>
    private static void HoldAt(GameFixture g, float size)
    {
        g.Host.Pointer.X = (0.1f + size * 0.8f) * g.Host.View.ViewWidth;
        g.Host.Pointer.Held = true;
    }

    /// <summary>
    /// Collects all the bodies rather than the first one, so that a second body added by a repeated
    /// break would be noticed.
    /// </summary>
    private static List<Rigidbody> BodiesOf(Transform brick)
    {
        var list = new List<Rigidbody>();
        brick.GameObject.GetComponents(list);
        return list;
    }

    /// <summary>
    /// The expected masses fit 3 - 2 * (size - threshold) / (1 - threshold). For threshold 0.3 and
    /// size 0.65 that is 0.35 / 0.7 = 0.5, giving 2. With a threshold of 1 the division would be 0
    /// / 0, and the last row pins the result to the heaviest mass.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, 3f)]   // exactly at the threshold: the heaviest bricks
    [InlineData(0.3f, 0.65f, 2f)]  // halfway to full size
    [InlineData(0.3f, 1f, 1f)]     // full size: the lightest
    [InlineData(1f, 1f, 3f)]       // a wall only full size breaks
    public void Wall_breaks_at_or_above_its_size_with_bricks_weighed_by_the_excess(float threshold, float size, float mass)
    {
        var (g, wall) = Wall();
        using var _ = g;
        wall.breakingSliderValue = threshold;
        wall.minMaxBrickMass = new MinMax(1f, 3f);
        PutPlayer(wall, InFront, size);
        g.Frames(3);

        Assert.True(wall.IsBroken);
        Assert.False(wall.stoppingCollider.Enabled);
        Assert.True(wall.Bricks.Count >= 20);
        Assert.All(wall.Bricks, b =>
        {
            var body = Assert.Single(BodiesOf(b));
            Assert.Equal(mass, body.Mass, 4);
            Assert.NotNull(b.GameObject.GetComponent<BoxCollider>());
        });
    }

    [Theory]
    [InlineData(0.3f, 0.29f)]
    [InlineData(0.8f, 0.5f)]
    [InlineData(1f, 0.99f)]
    public void Wall_holds_a_runner_below_its_size(float threshold, float size)
    {
        var (g, wall) = Wall();
        using var _ = g;
        wall.breakingSliderValue = threshold;
        PutPlayer(wall, InFront, size);
        // Lets the runner push against the wall for two seconds, so the wall has to hold it and
        // not merely stay unbroken.
        PlayerController.CanMove = true;
        g.Frames(120);

        Assert.False(wall.IsBroken);
        Assert.True(wall.stoppingCollider.Enabled);
        // The bodies are made with the course and wait switched off, so the check is that none is
        // active, not that none exists.
        Assert.All(wall.Bricks, b => Assert.DoesNotContain(BodiesOf(b), rb => rb.IsActiveAndEnabled));
        Assert.True(PlayerController.Rigidbody.Position.Z < wall.Transform.Position.Z - 0.3f, "held before the bricks");
        Assert.Empty(g.Vibration.Pulses);
    }

    [Theory]
    [InlineData("Wall_1")]
    [InlineData("Wall_2")]
    [InlineData("Wall_3")]
    public void Wall_stands_as_tall_as_the_runner_at_the_size_that_breaks_it(string kind)
    {
        var (g, wall) = Wall(kind);
        using var _ = g;
        PlayerController.SliderValue = wall.breakingSliderValue;
        PlayerController.Instance!.ApplySliderValue();
        // Gives the figure a frame to take on the new size before its head is measured.
        g.Frames(1);

        var head = PlayerController.Instance.GetComponentInChildren<PlayerFigure>()!.head;
        // Both tops are centre plus half the scaled height, measured from the runner's and the
        // wall's own base, so the two can stand at different places and still be compared.
        float headTop = head.Position.Y + head.LossyScale.Y / 2f - PlayerController.Rigidbody.Position.Y;
        float wallTop = wall.Bricks.Max(b => b.Position.Y + b.LossyScale.Y / 2f) - wall.Transform.Position.Y;
        Assert.InRange(headTop - wallTop, -0.12f, 0.12f);
    }

    [Theory]
    [InlineData("Wall_2", 0f, 0.57f)]
    [InlineData("Wall_2", 0.3f, 1f)]
    [InlineData("Wall_3", 0.3f, 0.95f)]
    [InlineData("Wall_3", 0.75f, 0.82f)]  // just past the threshold: the heaviest bricks
    [InlineData("Wall_3", 0f, 1f)]
    public void Runner_held_small_against_a_wall_then_grown_gets_through_within_seconds(string kind, float small, float big)
    {
        // The two plain stretches behind the wall give the runner track to reach the finishing
        // point, 3 beyond it.
        using var g = GameFixture.WithLevels([[kind, "Simple", "Simple"]]);
        g.PastSplash();
        var wall = g.Engine.Scene.FindFirst<WallHandler>()!;
        var rb = PlayerController.Rigidbody;
        float wallZ = wall.Transform.Position.Z;
        HoldAt(g, small);
        Assert.True(g.Host.StepUntil(() => rb.Position.Z > wallZ - 1.5f, 20 * 60), "the runner never reached the wall");
        // standing still against it, as a player who waits for the stuck hint does
        g.Frames(3 * 60);
        Assert.False(wall.IsBroken);
        Assert.True(MathF.Abs(rb.Velocity.Z) < 0.1f, $"still moving at {rb.Velocity.Z}");

        HoldAt(g, big);
        // Four seconds is the limit for growing, breaking the wall and pushing through the loose
        // bricks; the message tells a wedged runner from a wall that never broke.
        Assert.True(g.Host.StepUntil(() => rb.Position.Z > wallZ + 3f, 4 * 60),
            $"wedged in the bricks at z {rb.Position.Z:F2} (wall at {wallZ}), size {PlayerController.SliderValue:F2}");
        Assert.True(wall.IsBroken);
    }

    [Fact]
    public void Runner_is_held_level_inside_and_its_rule_reset_on_leaving()
    {
        var (g, wall) = Wall();
        using var _ = g;
        PutPlayer(wall, InFront, 0.1f);
        g.Frames(3);
        var rb = PlayerController.Rigidbody;
        Assert.True(rb.Constraints.HasFlag(RigidbodyConstraints.FreezePositionY));
        // held clear of the floor, so the edge of the next floor can't catch it
        float floor = wall.Transform.Position.Y;
        Assert.InRange(rb.Position.Y, floor + 0.005f, floor + 0.05f);

        // Any rule other than the neutral one will do: it has to be gone after the runner leaves.
        // Size 0.1 is too small to break the wall, so the runner spends these 30 frames still held
        // inside.
        PlayerController.CurrentModificationRule = new ModificationRule(Vector2.Zero, 0.4f, 2f);
        g.Frames(30);
        Assert.False(wall.IsBroken);
        PutPlayer(wall, FarBack, 0.1f);
        g.Frames(3);

        Assert.Equal(ModificationRule.Neutral, PlayerController.CurrentModificationRule);
        Assert.True(rb.Constraints.HasFlag(RigidbodyConstraints.FreezePositionY), "leaving does not release the hold");
    }

    [Fact]
    public void Staying_after_the_break_keeps_asking_for_pulses_but_breaks_only_once()
    {
        var (g, wall) = Wall();
        using var _ = g;
        PutPlayer(wall, InFront, 0.5f);
        g.Frames(60);

        Assert.True(wall.IsBroken);
        // one pulse per cool-down of 0.2 s over a second in the volume
        Assert.InRange(g.Vibration.Pulses.Count, 4, 6);
        Assert.All(g.Vibration.Pulses, p => Assert.Equal(30L, p.Milliseconds));
        Assert.All(wall.Bricks, b => Assert.Single(BodiesOf(b)));
    }

    /// <summary>
    /// The runner is too small and too far away to break anything, so the break can only come from
    /// the truck.
    /// </summary>
    [Fact]
    public void Truck_breaks_the_wall_for_a_small_runner_who_then_runs_through()
    {
        var (g, wall) = Wall();
        using var _ = g;
        PutPlayer(wall, FarBack, 0.05f);
        // A bare tagged object with a body and a box, without TruckPushTrigger: the wall has to
        // recognise it from these alone. It sits 2.5 before the wall, inside the volume.
        var truck = new GameObject(g.Engine.Scene, "Truck") { Tag = "Truck" };
        truck.Transform.Position = wall.Transform.Position + new Vector3(0, 1f, -2.5f);
        truck.AddComponent<Rigidbody>();
        truck.AddComponent<BoxCollider>();
        g.Frames(3);

        Assert.True(wall.IsBroken);
        // A truck brings no size to weigh the bricks by, and they get the greatest mass.
        Assert.All(wall.Bricks, b => Assert.Equal(wall.minMaxBrickMass.max, Assert.Single(BodiesOf(b)).Mass, 4));
        Assert.False(wall.stoppingCollider.Enabled);

        // Takes the truck out of the way so that only the broken wall lies before the runner.
        g.Engine.Scene.Destroy(truck);
        PlayerController.CanMove = true;
        Assert.True(g.Host.StepUntil(() => PlayerController.Rigidbody.Position.Z > wall.Transform.Position.Z + 1f, 5 * 60),
            "the small runner gets through the broken wall");
        Assert.All(wall.Bricks, b => Assert.Single(BodiesOf(b)));
    }

    [Fact]
    public void Bricks_out_of_view_two_seconds_after_the_break_are_switched_off_once()
    {
        var (g, wall) = Wall();
        using var _ = g;
        PutPlayer(wall, InFront, 0.5f);
        g.Frames(3);
        Assert.True(wall.IsBroken);

        var camera = Camera.FindMain(g.Engine.Scene)!;
        // Twenty units behind the lens along its view direction, so the bricks are out of view
        // wherever the camera points.
        var behindCamera = camera.Transform.Position - camera.Transform.Forward * 20f;
        var hidden = new[] { wall.Bricks[0], wall.Bricks[1] };
        foreach (var b in hidden) b.GameObject.GetComponent<Rigidbody>()!.Position = behindCamera;
        g.Frames(100);
        Assert.All(wall.Bricks, b => Assert.True(b.GameObject.ActiveSelf)); // not yet: 1.7 s after

        // Now at least 130 frames, about 2.2 s, have passed since the break, so the single check
        // at two seconds has been made.
        g.Frames(30);
        Assert.All(hidden, b => Assert.False(b.GameObject.ActiveSelf));
        // Bricks near the middle are the ones sure to be in the picture; those flung to the sides
        // may have left it and are not judged.
        var central = wall.Bricks.Where(b => MathF.Abs(b.Position.X) < 1f && !hidden.Contains(b)).ToList();
        Assert.NotEmpty(central);
        Assert.All(central, b => Assert.True(b.GameObject.ActiveSelf));

        // later departures from the view stay on
        central[0].GameObject.GetComponent<Rigidbody>()!.Position = behindCamera;
        g.Frames(180);
        Assert.True(central[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void Brick_fallen_off_the_course_keeps_falling_in_view_and_is_switched_off_once_out_of_it()
    {
        var (g, wall) = Wall();
        using var _ = g;
        PutPlayer(wall, InFront, 0.5f);
        g.Frames(3);
        Assert.True(wall.IsBroken);
        var settler = wall.GetComponent<BrickSettler>()!;
        var camera = Camera.FindMain(g.Engine.Scene)!;
        // both well below the wall's foot: one where the picture shows it, one under the camera,
        // which no camera looking down the course ever has behind it
        float below = wall.Transform.Position.Y - settler.fallenBelow - 2f;
        var inView = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 60f));
        var seen = wall.Bricks[0].GameObject.GetComponent<Rigidbody>()!;
        var unseen = wall.Bricks[1].GameObject.GetComponent<Rigidbody>()!;
        // Lowering the point to the fallen height may move it off the picture's centre, which is
        // why its place in the view is asserted before any frame runs.
        seen.Position = inView with { Y = MathF.Min(inView.Y, below) };
        unseen.Position = camera.Transform.Position with { Y = below };
        int before = settler.Moving;
        Assert.True(camera.WorldToViewportPoint(seen.Position) is { Z: > 0, X: > 0 and < 1, Y: > 0 and < 1 }, "the first is in the picture");

        g.Frames(2);

        Assert.False(unseen.GameObject.ActiveSelf);
        Assert.True(seen.GameObject.ActiveSelf);
        Assert.True(seen.Velocity.Y < 0f, "still falling");
        // Only the unseen brick leaves the count; the one in view is still being simulated.
        Assert.Equal(before - 1, settler.Moving);
    }

    /// <summary>
    /// After a break a brick can end in two ways: switched off, or settled, which shows as an
    /// active brick with no Rigidbody. The run follows the bricks until none is left moving.
    /// </summary>
    [Fact]
    public void Bricks_left_lying_behind_the_camera_stop_being_simulated_where_they_lie()
    {
        using var g = GameFixture.WithLevels([["Wall_2", "Simple", "Simple", "Simple"]], autoplay: true);
        g.Frames(2);
        var wall = g.Engine.Scene.FindFirst<WallHandler>()!;
        var settler = wall.GetComponent<BrickSettler>()!;
        var camera = Camera.FindMain(g.Engine.Scene)!;
        Assert.True(g.Host.StepUntil(() => wall.IsBroken, 60 * 30), "the wall comes down");
        g.Frames(2);
        int loose = settler.Moving;
        Assert.True(loose > 20, $"{loose} loose bricks");

        var settledAt = new Dictionary<Transform, Vector3>();
        float endZ = wall.Transform.Position.Z + 45f;
        // The frame limit ends the loop if the runner gets stuck, and the distance check after it
        // then reports the failure instead of the test hanging.
        while (PlayerController.Rigidbody.Position.Z < endZ && g.Engine.Time.FrameCount < 60 * 60)
        {
            g.Frames(1);
            var eye = camera.Transform.Position;
            var forward = camera.Transform.Forward;
            foreach (var brick in wall.Bricks)
            {
                // Skips bricks already recorded, so the first position after settling is kept, and
                // those that still have a body.
                if (settledAt.ContainsKey(brick) || brick.GameObject.GetComponent<Rigidbody>() != null) continue;
                if (!brick.GameObject.ActiveSelf) continue;
                // only where the camera cannot see it, and it keeps its solid volume
                Assert.True(Vector3.Dot(brick.Position - eye, forward) < 0f, $"a brick in view at {brick.Position} lost its body");
                Assert.NotNull(brick.GameObject.GetComponent<BoxCollider>());
                settledAt[brick] = brick.Position;
            }
        }
        Assert.True(PlayerController.Rigidbody.Position.Z >= endZ, "the runner ran on");
        Assert.NotEmpty(settledAt);
        int off = wall.Bricks.Count(b => !b.GameObject.ActiveSelf);
        Assert.True(settler.Moving == 0, $"{settler.Moving} of {loose} bricks still simulated, {settledAt.Count} settled, {off} switched off");
        g.Frames(60);
        // Compared exactly, with no tolerance: a settled brick has no body left to move it, even a
        // second later.
        Assert.All(settledAt, kv => Assert.Equal(kv.Value, kv.Key.Position));
    }

    [Fact]
    public void Breaking_a_wall_switches_on_bodies_made_with_the_course()
    {
        using var g = GameFixture.WithLevels([["Wall_1", "Wall_1"]]);
        g.Frames(2);
        var walls = new List<WallHandler>();
        g.Engine.Scene.FindAll(walls);
        // Full size gives the lightest bricks, hence the minimum mass expected below.
        PlayerController.SliderValue = 1f;
        // the first break of a process binds its delayed call and warms the break's sound
        walls[0].MakeBreakable();
        g.Frames(2);

        var wall = walls[1];
        // Measures the call alone; the frames after it are left out because the rest of the game
        // may allocate there.
        long before = GC.GetAllocatedBytesForCurrentThread();
        wall.MakeBreakable();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        g.Frames(2);

        Assert.All(wall.Bricks, b => Assert.Single(BodiesOf(b)));
        Assert.All(wall.Bricks, b => Assert.True(BodiesOf(b)[0].IsActiveAndEnabled && b.GameObject.GetComponent<BoxCollider>()!.IsActiveAndEnabled));
        Assert.All(wall.Bricks, b => Assert.Equal(wall.minMaxBrickMass.min, BodiesOf(b)[0].Mass, 4));
        // made at the break, the bricks' bodies, volumes and Jitter2 bodies were some 34 KB; what may
        // remain is one entry of the scheduler's pool for the delayed clean-up (80 B) if it is empty
        Assert.InRange(allocated, 0, 256);
    }

    [Fact]
    public void Wall_and_truck_handlers_do_not_allocate_once_the_wall_is_down()
    {
        using var g = GameFixture.WithLevels([["Wall_1", "Truck"]]);
        g.Frames(2);
        Component wall = g.Engine.Scene.FindFirst<WallHandler>()!;
        var truck = g.Engine.Scene.FindFirst<TruckPushTrigger>()!;
        Component truckHandler = truck;
        var runner = PlayerController.Instance!.characterTrans.GameObject.GetComponent<CapsuleCollider>()!;
        // Built once, outside the measured rounds, so the report itself does not count as an
        // allocation by the handlers.
        var touch = new Collision { Collider = runner, Rigidbody = PlayerController.Rigidbody };
        PutPlayer((WallHandler)wall, InFront, 0.5f);
        g.Frames(3);
        Assert.True(((WallHandler)wall).IsBroken);

        // the reports and steps of a frame, called straight so nothing else of the game is measured
        void Round()
        {
            wall.OnTriggerStay(runner);
            truckHandler.OnTriggerStay(runner);
            truckHandler.OnCollisionStay(touch);
            truckHandler.FixedUpdate();
        }
        // An unmeasured round first, so one-time costs such as compiling the methods are already
        // paid.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Round();
        Assert.False(truck.IsPushed);
        // No frame runs between the rounds, so nothing moves the truck until it is raised here
        // past the throwing height of 1. The first hundred rounds therefore measure the grounded
        // path and the next hundred the thrown one.
        truck.GetComponent<Rigidbody>()!.Position += new Vector3(0, 3, 0);
        for (int i = 0; i < 100; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(truck.IsPushed);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Autoplay_completes_a_course_of_walls_and_trucks()
    {
        using var g = GameFixture.WithLevels([["Starting", "Wall_1", "Wall_2", "Wall_3", "Truck", "Truck_x3", "Ending"]], autoplay: true);
        // A step limit of 60 * 60 is a minute of play at 60 frames a second.
        Assert.True(g.Host.StepUntil(() => g.EventNames().Contains("level_completed"), 60 * 60), "the course is finished within a minute");
        var walls = new List<WallHandler>();
        g.Engine.Scene.FindAll(walls);
        Assert.Equal(3, walls.Count);
        Assert.All(walls, w => Assert.True(w.IsBroken));
        var trucks = new List<TruckPushTrigger>();
        g.Engine.Scene.FindAll(trucks);
        // One from "Truck" and three from "Truck_x3"; all of them must have been pushed along the
        // way.
        Assert.Equal(4, trucks.Count);
        Assert.All(trucks, t => Assert.True(t.IsPushed));
    }
}
