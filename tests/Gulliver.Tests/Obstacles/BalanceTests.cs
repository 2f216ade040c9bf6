/*
 * Checks the balance obstacles (plank, stairs, spikes) and the path blocks (zigzag, seesaw) in
 * real games on short courses. The detailed tests build a one-block course with OneBlock, put the
 * character in place with SetSize and PlaceAt, and let time pass with StepUntil or g.Frames. They
 * then read the player's static state: the current rule, CanScale and the rigid body. The course
 * tests at the end hand the run to an AutoPlayer and wait for the level_completed or level_failed
 * event. Obstacle timing is counted in physics steps of 0.02 s, while the game advances in frames
 * of 1/60 s.
 */
using System.Numerics;
using Gulliver.Obstacles;
using Gulliver.Persistence;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Tests.Obstacles;

public class BalanceTests
{
    /// <summary>Counts physics steps; its own step comes before the physics step it counts.</summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    /// <summary>A game on a one-block course, before the first touch, with the player standing still.</summary>
    private static (GameFixture game, StepCounter steps) OneBlock(string block)
    {
        var g = GameFixture.WithLevels(new[] { new[] { block } });
        g.Frames(2);
        // Added after the start-up frames. Callers work with differences of Steps, so its starting
        // value does not matter.
        var steps = g.Engine.Scene.CreateObject("StepCounter").AddComponent<StepCounter>();
        return (g, steps);
    }

    private static void SetSize(float size)
    {
        // Setting the value alone is not enough; ApplySliderValue puts it on the character at
        // once, without waiting for slider input.
        PlayerController.SliderValue = size;
        PlayerController.Instance!.ApplySliderValue();
    }

    private static void PlaceAt(Vector3 position)
    {
        var body = PlayerController.Rigidbody;
        body.Position = position;
        // Clears the speed too, so a fall or drive from the old place does not carry the character
        // away from the new one.
        body.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// A drop shows as a rule with a speed of exactly 0. The stairs and spikes rules checked here
    /// all keep some speed, so they do not count as drops.
    /// </summary>
    private static bool Dropped => PlayerController.CurrentModificationRule.speedModifier == 0f;

    /// <summary>Steps one physics step at a time until the condition holds, or gives up.</summary>
    private static bool StepUntil(GameFixture g, StepCounter counter, Func<bool> condition, int maxSteps)
    {
        // Counts steps and not frames, because a frame (0.0167 s) is shorter than a step (0.02 s)
        // and some frames hold no step. A condition that is always false turns the call into a
        // plain wait: with maxSteps 25 it lets half a second pass and returns false. Physics has
        // to be running, since only steps end an unmet wait.
        int start = counter.Steps;
        while (counter.Steps - start < maxSteps)
        {
            g.Frames(1);
            if (condition()) return true;
        }
        return false;
    }

    // --- plank ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.4f, 0.04f, 0)]   // exactly at the limit: carried, however long it stays
    [InlineData(0.41f, 0f, 1)]     // no grace: down on the first step above the limit
    [InlineData(0.41f, 0.04f, 3)]  // two steps of grace: counted down twice, dropped on the third
    [InlineData(1f, 0.5f, 26)]     // half a second of grace at 0.02 s a step, tested before it is counted
    public void Plank_drops_only_after_its_grace_time_above_the_limit(float size, float grace, int dropOnStep)
    {
        var (g, counter) = OneBlock("Plank");
        // A deconstructed variable cannot carry using, so this second name is what disposes the
        // game.
        using var _ = g;
        var plank = g.Engine.Scene.FindFirst<PlankHandler>()!;
        plank.droppingSliderValue = 0.4f;
        plank.balanceCheckTime = grace;

        // 0.2 is well under the limit of 0.4, so no grace time is used up before the measured part
        // begins.
        SetSize(0.2f);
        PlaceAt(plank.Transform.Position + new Vector3(0, -1.4f, -4f));
        g.Frames(10); // on the board and watched, at a safe size
        Assert.False(Dropped);

        // the drop is seen by the first step after the one whose stay made it
        SetSize(size);
        int before = counter.Steps;
        int droppedAt = -1;
        // Sixty steps is more than twice the longest expected wait of 26, so a row that should
        // never drop gets ample time to prove it.
        while (counter.Steps - before < 60 && droppedAt < 0)
        {
            g.Frames(1);
            if (Dropped) droppedAt = counter.Steps - before;
        }

        // A row with 0 means never: droppedAt must still hold its starting -1.
        if (dropOnStep == 0)
        {
            Assert.Equal(-1, droppedAt);
            return;
        }
        // With 0.04 s of grace, two steps take it to 0 and the third drops. One extra step is
        // allowed because the counter may have moved on before the drop can be seen.
        Assert.InRange(droppedAt, dropOnStep, dropOnStep + 1);
        // A drop takes away the size control along with the speed.
        Assert.False(PlayerController.CanScale);
    }

    [Fact]
    public void Plank_safe_step_refills_the_whole_grace_time()
    {
        var (g, counter) = OneBlock("Plank");
        using var _ = g;
        var plank = g.Engine.Scene.FindFirst<PlankHandler>()!;
        plank.droppingSliderValue = 0.4f;
        plank.balanceCheckTime = 0.1f; // five steps

        SetSize(0.2f);
        PlaceAt(plank.Transform.Position + new Vector3(0, -1.4f, -4f));
        g.Frames(10);

        // wobbling: four steps too big, one step at the limit, again and again, never drops
        for (int round = 0; round < 6; round++)
        {
            // Four steps use 0.08 of the 0.1 s. If the step at the limit did not refill all of it,
            // the next round would run out, since six rounds add up to 24 steps too big.
            SetSize(0.9f);
            StepUntil(g, counter, () => false, 4);
            SetSize(0.4f);
            StepUntil(g, counter, () => false, 1);
        }
        Assert.False(Dropped);

        SetSize(0.9f);
        // Five steps of grace and a drop on the sixth fit within the ten allowed. This also shows
        // that the wobbling passed because of the refill and not because the plank had stopped
        // working.
        Assert.True(StepUntil(g, counter, () => Dropped, 10), "a steady overload still drops");
    }

    [Fact]
    public void Dropped_character_falls_gets_steering_back_on_leaving_and_fails_the_level_once()
    {
        var (g, counter) = OneBlock("Plank");
        using var _ = g;
        g.Store.SetInt("UserLevel", 3);
        var plank = g.Engine.Scene.FindFirst<PlankHandler>()!;
        // With no grace the first step above the limit drops the character.
        plank.balanceCheckTime = 0f;

        SetSize(1f);
        PlaceAt(plank.Transform.Position + new Vector3(0, -1.4f, -4f));
        Assert.True(StepUntil(g, counter, () => Dropped, 20));
        Assert.False(PlayerController.CanScale);

        // the board gives way and the character falls out of the plank's volume: leaving gives
        // steering back while the failure is still on its way
        Assert.True(StepUntil(g, counter, () => PlayerController.Rigidbody.Position.Y < -2f, 60), "the character falls into the pit");
        Assert.True(PlayerController.CanScale);
        // The order matters: control is back before the failure is reported, so the two must not
        // be taken for one event.
        Assert.Empty(g.RawParams("level_failed"));

        // Waits up to 180 frames, three seconds, for the delayed failure event.
        g.Host.StepUntil(() => g.RawParams("level_failed").Count > 0, 3 * 60);
        Assert.Single(g.RawParams("level_failed"));
        Assert.Contains("\"level_number\":3", g.RawParams("level_failed")[0]);
        // Failing leaves the stored level at 3, so the same level is played again.
        Assert.Equal(3, Prefs.UserLev);
        Assert.Empty(g.RawParams("level_completed"));
    }

    [Fact]
    public void Body_left_resting_on_the_plank_never_drops_a_runner_who_has_crossed_it()
    {
        var (g, counter) = OneBlock("Plank");
        using var _ = g;
        var plank = g.Engine.Scene.FindFirst<PlankHandler>()!;
        plank.balanceCheckTime = 0f;

        SetSize(0.2f);
        PlaceAt(plank.Transform.Position + new Vector3(0, -1.4f, -4f));
        g.Frames(10); // the plank now watches the character

        // A second rigid body stays in the plank's volume after the runner has gone, so the plank
        // goes on being touched. Its contact must not be mistaken for the character's.
        var brick = g.Engine.Scene.CreateObject("Brick");
        brick.Transform.Position = plank.Transform.Position + new Vector3(0, -1.2f, -4f);
        brick.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        brick.AddComponent<Rigidbody>();
        PlaceAt(plank.Transform.Position + new Vector3(0, -1.4f, 40f)); // far past the board
        // Gives physics time to report that the character has left before the size goes up.
        g.Frames(10);

        // On the board this size would drop at once, as the grace time is 0.
        SetSize(1f);
        Assert.False(StepUntil(g, counter, () => Dropped, 40), "a runner off the plank is never dropped by it");
        Assert.True(PlayerController.CanScale);

        // The counter-check: the same plank with the same brick still drops a runner who is really
        // on it.
        PlaceAt(plank.Transform.Position + new Vector3(0, -1.4f, -4f));
        Assert.True(StepUntil(g, counter, () => Dropped, 20), "back on the board at size 1, it drops");
    }

    // --- stairs -----------------------------------------------------------------------------------

    /// <summary>On the flat run-up inside the stairs' volume, a little before the first riser.</summary>
    private static Vector3 StairsFoot(Stairs stairs) =>
        stairs.Transform.Parent!.Position + new Vector3(0, 0.01f, Building.Blocks.BalanceBlocks.FlightStart - 1.5f);

    [Theory]
    [InlineData(0.55f, true)]   // exactly the smallest size that climbs
    [InlineData(1f, true)]
    [InlineData(0.54f, false)]
    [InlineData(0.1f, false)]
    public void Stairs_lift_a_character_at_or_above_the_minimum_and_hold_a_smaller_one(float size, bool climbs)
    {
        var (g, counter) = OneBlock("Stairs");
        using var _ = g;
        var stairs = g.Engine.Scene.FindFirst<Stairs>()!;
        // The rows above sit right at this limit (0.55 climbs, 0.54 does not), so a changed
        // default should fail here, where the cause is plain.
        Assert.Equal(0.55f, stairs.minScaleForStairs);

        SetSize(size);
        PlaceAt(StairsFoot(stairs));
        g.Frames(3);
        // Measured after three frames, so settling on the ground and entering the volume are not
        // counted as rise.
        float y0 = PlayerController.Rigidbody.Position.Y;
        StepUntil(g, counter, () => false, 25);
        float risen = PlayerController.Rigidbody.Position.Y - y0;

        // Holding is done by making the body kinematic, which takes it out of gravity and forces.
        // That is why the held case can ask for a rise of exactly 0.
        Assert.Equal(!climbs, PlayerController.Rigidbody.IsKinematic);
        if (climbs) Assert.True(risen > 0.2f, $"rose only {risen}");
        else Assert.Equal(0f, risen);
    }

    [Fact]
    public void Stairs_lift_a_bigger_character_faster()
    {
        // Each size gets a game of its own, so the second climb does not start from what the first
        // left behind.
        float Rise(float size)
        {
            var (g, counter) = OneBlock("Stairs");
            using var _ = g;
            SetSize(size);
            PlaceAt(StairsFoot(g.Engine.Scene.FindFirst<Stairs>()!));
            g.Frames(3);
            float y0 = PlayerController.Rigidbody.Position.Y;
            StepUntil(g, counter, () => false, 25);
            return PlayerController.Rigidbody.Position.Y - y0;
        }
        // Asks for a clear margin: if size 0.6 rises 0.5, size 1 has to rise more than 0.65.
        Assert.True(Rise(1f) > Rise(0.6f) * 1.3f);
    }

    [Fact]
    public void Stairs_freeze_a_character_that_shrinks_halfway_until_it_grows_again()
    {
        var (g, counter) = OneBlock("Stairs");
        using var _ = g;
        var stairs = g.Engine.Scene.FindFirst<Stairs>()!;
        SetSize(0.8f);
        PlaceAt(StairsFoot(stairs));
        StepUntil(g, counter, () => false, 40);
        var halfway = PlayerController.Rigidbody.Position;
        // Makes sure the character is up on the flight; frozen on flat ground, it would not show
        // that gravity is held off.
        Assert.True(halfway.Y > 0.5f);

        SetSize(0.3f);
        // Two frames last 0.033 s and so contain at least one physics step, enough for the freeze
        // to take hold before the position is noted.
        g.Frames(2);
        var held = PlayerController.Rigidbody.Position;
        StepUntil(g, counter, () => false, 50);
        Assert.True(PlayerController.Rigidbody.IsKinematic);
        Assert.Equal(held, PlayerController.Rigidbody.Position); // hangs where it was, drive or gravity

        SetSize(0.8f);
        StepUntil(g, counter, () => false, 10);
        Assert.False(PlayerController.Rigidbody.IsKinematic);
        Assert.True(PlayerController.Rigidbody.Position.Y > held.Y);
    }

    [Fact]
    public void Leaving_the_stairs_resets_the_rule_and_frees_the_body()
    {
        var (g, counter) = OneBlock("Stairs");
        using var _ = g;
        var stairs = g.Engine.Scene.FindFirst<Stairs>()!;
        SetSize(0.3f);
        PlaceAt(StairsFoot(stairs));
        g.Frames(3);
        // The body has to be held first, or the check after leaving would pass without anything
        // having been freed.
        Assert.True(PlayerController.Rigidbody.IsKinematic);
        // The slower speed rule applies to a character that is too small to climb as well.
        Assert.Equal(0.6f, PlayerController.CurrentModificationRule.speedModifier);

        // carried out of the volume by code: the exit frees it and pushes it down once
        PlaceAt(StairsFoot(stairs) + new Vector3(0, 0, -6f));
        g.Frames(3);
        Assert.False(PlayerController.Rigidbody.IsKinematic);
        Assert.Equal(ModificationRule.Neutral, PlayerController.CurrentModificationRule);
    }

    // --- spikes -----------------------------------------------------------------------------------

    private static bool SpikesWalkOn => PlayerController.Instance!.GetComponentInChildren<Animator>()!.GetBool(PlayerController.SpikesWalk);

    [Theory]
    [InlineData(0.2f, 0f, 0.35f, true)]
    [InlineData(0.9f, 0f, 0.85f, true)]
    [InlineData(0.6f, -9f, 0.6f, true)]
    [InlineData(0.9f, 9.9f, 1f, true)]    // past the bed's end, still in its volume: normal rule, feet still high
    [InlineData(0.9f, 13f, 1f, false)]    // off the bed: normal rule and normal walk
    public void Spikes_apply_their_rule_on_the_bed_and_let_go_at_its_end(float size, float offset, float speed, bool spikesWalk)
    {
        var (g, _) = OneBlock("Spikes");
        // The name _ is already taken by the discarded step counter, so the game is disposed
        // through __.
        using var __ = g;
        var spikes = g.Engine.Scene.FindFirst<SpikesHandler>()!;
        // The rule reaches this far from the bed's centre, 0.2 short of its real end. The row
        // offsets are measured from the same centre.
        Assert.Equal(Building.Blocks.BalanceBlocks.SpikeBedLength / 2 - 0.2f, spikes.LengthOfSpikes, 4);
        SetSize(size);
        // Starts on the middle of the bed, so the rule and the walk are on before the move. The
        // rows beyond the end then test letting go, not merely never having started.
        PlaceAt(spikes.Transform.Position + new Vector3(0, 0.01f, 0));
        g.Frames(3);
        PlaceAt(spikes.Transform.Position + new Vector3(0, 0.01f, offset));
        g.Frames(3);

        Assert.Equal(speed, PlayerController.CurrentModificationRule.speedModifier);
        Assert.Equal(spikesWalk, SpikesWalkOn);
    }

    [Fact]
    public void Spikes_rule_that_keeps_the_speed_does_not_start_the_spikes_walk()
    {
        var (g, _) = OneBlock("Spikes");
        using var __ = g;
        var spikes = g.Engine.Scene.FindFirst<SpikesHandler>()!;
        // One rule for sizes 0 to 1 that leaves the speed at 1. The 2 in its last value lets the
        // test see that it was applied.
        spikes.playerModifier = new PlayerModifier(new ModificationRule(new Vector2(0f, 1f), 1f, 2f));
        SetSize(0.5f);
        PlaceAt(spikes.Transform.Position + new Vector3(0, 0.01f, 0));
        g.Frames(3);
        // The applied rule carries no size range, hence the zero vector in place of (0, 1).
        Assert.Equal(new ModificationRule(Vector2.Zero, 1f, 2f), PlayerController.CurrentModificationRule);
        Assert.False(SpikesWalkOn);
    }

    // --- whole courses ----------------------------------------------------------------------------

    private static readonly string[] AllBalanceAndPathBlocks =
        ["Starting", "Plank", "Stairs", "Spikes", "Zigzag_L1", "Zigzag_L2", "Seesaw_L1", "Seesaw_L2", "Ending"];

    [Fact]
    public void Autoplayer_gets_through_every_balance_and_path_block()
    {
        using var g = GameFixture.WithLevels(new[] { AllBalanceAndPathBlocks }, autoplay: true);
        // Allows 150 seconds of play for the nine blocks; the loop ends earlier once the event is
        // seen.
        bool done = g.Host.StepUntil(() => g.RawParams("level_completed").Count > 0, 60 * 150);
        Assert.True(done, $"stuck at z = {PlayerController.Rigidbody.Position.Z}");
        Assert.Empty(g.RawParams("level_failed"));
        Assert.Equal(2, Prefs.UserLev);
    }

    [Fact]
    public void Runner_that_stays_big_falls_on_the_plank_and_keeps_its_level()
    {
        using var g = GameFixture.WithLevels(new[] { new[] { "Starting", "Plank", "Ending" } }, autoplay: true);
        // One frame has to run before the AutoPlayer is looked up and its size is fixed.
        g.Frames(1);
        g.Engine.Scene.FindFirst<AutoPlayer>()!.fixedSize = 1f;
        bool failed = g.Host.StepUntil(() => g.RawParams("level_failed").Count > 0, 60 * 30);
        Assert.True(failed);
        Assert.Empty(g.RawParams("level_completed"));
        // Falls back to 1 when nothing was stored, so both an untouched and a rewritten level 1
        // pass.
        Assert.Equal(1, g.Store.GetInt("UserLevel", 1));
        Assert.Contains("\"level_number\":1", g.RawParams("level_failed")[0]);
    }

    [Theory]
    [InlineData("Zigzag_L1", 0.54f, true)]
    [InlineData("Zigzag_L1", 1f, false)]    // too wide for the channel: waits at its mouth
    [InlineData("Zigzag_L1", 0.76f, false)] // a little over the sizes the channel lets through: wedged in a bend
    [InlineData("Zigzag_L2", 0.13f, true)]
    [InlineData("Zigzag_L2", 0.35f, false)]
    [InlineData("Zigzag_L2", 0.7f, false)]
    [InlineData("Seesaw_L2", 0.8f, true)]
    public void Path_blocks_let_through_the_sizes_they_are_built_for(string block, float size, bool passes)
    {
        using var g = GameFixture.WithLevels(new[] { new[] { block } }, autoplay: true);
        g.Frames(1);
        g.Engine.Scene.FindFirst<AutoPlayer>()!.fixedSize = size;
        // Not passing means that the level is not completed within 40 seconds, wherever the runner
        // got stuck.
        bool done = g.Host.StepUntil(() => g.RawParams("level_completed").Count > 0, 60 * 40);
        Assert.Equal(passes, done);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.2f, false)]
    public void Seesaw_tips_under_a_heavy_character_only(float size, bool tips)
    {
        using var g = GameFixture.WithLevels(new[] { new[] { "Seesaw_L1" } }, autoplay: true);
        g.Frames(1);
        g.Engine.Scene.FindFirst<AutoPlayer>()!.fixedSize = size;
        var hinge = g.Engine.Scene.FindFirst<HingeJoint>()!;
        // Keeps the largest turn either way over the run, because the board may have swung back by
        // the last frame.
        float most = 0f;
        for (int f = 0; f < 60 * 20; f++)
        {
            g.Frames(1);
            most = MathF.Max(most, MathF.Abs(hinge.Angle));
        }
        // the board rests tilted by about 4 degrees; a tipping load swings it level and beyond
        if (tips) Assert.True(most > 3f, $"turned only {most} degrees");
        else Assert.True(most < 1f, $"turned {most} degrees");
    }
}
