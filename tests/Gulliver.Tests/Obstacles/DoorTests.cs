/*
 * Checks two kinds of door: DoorRotation leaves, which a big enough character sets turning, and
 * RotatingDoor leaves, which spin once their angle has been read inside a window. Pushed doors are
 * tested through StandingAtDoor, which places the character at a leaf; the test then sets
 * SliderValue and compares yaw between frames. Spinning doors are tested through SpinnerAlone, a
 * bare engine with a single leaf whose log lines show what the door read. The remaining tests let
 * the autoplayer run complete door blocks and look at the recorded events. Character state lives
 * in statics on PlayerController, valid only once a fixture has run its first frames.
 */
using System.Numerics;
using Gulliver.Obstacles;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Services;
using Gulliver.Player;

namespace Gulliver.Tests.Obstacles;

public class DoorTests
{
    /// <summary>
    /// Used both as the step given to bare engines and as the time in expected angles: 100 degrees
    /// a second comes to about 1.667 degrees a frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static List<T> All<T>(GameFixture g) where T : class
    {
        var list = new List<T>();
        g.Engine.Scene!.FindAll(list);
        return list;
    }

    /// <summary>A course with one door block and the character standing still just in front of its leaves.</summary>
    private static GameFixture StandingAtDoor(string kind, out List<DoorRotation> doors)
    {
        var g = GameFixture.WithLevels(new[] { new[] { kind } });
        // The scene has to be loaded before its doors can be searched for.
        g.Frames(2);
        doors = All<DoorRotation>(g);
        Assert.NotEmpty(doors);
        // One unit before the first leaf's hinge is near enough to be in contact with the door. In
        // blocks with two leaves the first one decides the place.
        PlayerController.Rigidbody.Position = new Vector3(0, 0.05f, doors[0].door.Position.Z - 1f);
        return g;
    }

    private static float Yaw(DoorRotation d) => d.door.LocalEulerAngles.Y;

    /// <summary>
    /// Degrees turned towards smaller angles, wrapped so that passing zero does no harm: from 1 to
    /// 359 gives -358, which wraps to 2. A turn of 2 degrees the other way would show as 358.
    /// </summary>
    private static float TurnedBy(float from, float to) => MathX.Wrap360(from - to);

    [Theory]
    [InlineData("JointDoor_Small_L", 0f, true)]
    [InlineData("JointDoor_Small_L", -0.01f, false)]
    [InlineData("JointDoor_Small_R", 0f, true)]
    [InlineData("JointDoor_Small_R", -0.01f, false)]
    [InlineData("JointDoor_Big_L", 0f, true)]
    [InlineData("JointDoor_Big_L", -0.01f, false)]
    [InlineData("JointDoor_Big_R", 0f, true)]
    [InlineData("JointDoor_Big_R", -0.01f, false)]
    [InlineData("JointDoor_Big_RL", 0f, true)]
    [InlineData("JointDoor_Big_RL", -0.01f, false)]
    public void Door_turns_open_from_its_passing_value_up_and_not_below(string kind, float offset, bool turns)
    {
        using var g = StandingAtDoor(kind, out var doors);
        // The first leaf's passing value stands for the whole block, so all leaves are expected to
        // react to the same size.
        float size = doors[0].doorPassingValue + offset;
        PlayerController.SliderValue = size;
        // Rotations are copied before the frames run, in the order of doors, so a leaf that should
        // not move can be compared exactly.
        var start = doors.ConvertAll(d => d.door.LocalRotation);
        g.Frames(20);

        foreach (var d in doors)
        {
            Assert.Equal(turns, d.isDoorCollided);
            if (!turns)
            {
                Assert.Equal(start[doors.IndexOf(d)], d.door.LocalRotation);
                // The checks that follow describe a moving leaf and would fail for one at rest.
                continue;
            }
            // The turning speed is the door's force range interpolated at the character's size,
            // not one fixed value.
            Assert.Equal(d.forceOnDoor.Lerped(size), d.currentForce);
            // Read afresh for each leaf, because the frame stepped for one leaf also turns the
            // others.
            float before = Yaw(d);
            g.Frames(1);
            // towards smaller angles, at the speed for this size
            Assert.Equal(d.currentForce * Frame, TurnedBy(before, Yaw(d)), 3);
            // and the leaf's free end has gone forward, out of the runner's way
            var panel = d.door.GetChild(0).GetChild(0);
            // The panel sits two levels below the hinge, so its z against the hinge's shows which
            // way the leaf swung.
            Assert.True(panel.Position.Z > d.door.Position.Z + 0.3f, $"{kind}: leaf at z {panel.Position.Z}, hinge at {d.door.Position.Z}");
        }

        var expected = turns ? doors[0].playerModifierforDoor.ScaledModificationRule(size) : ModificationRule.Neutral;
        // Only speed and mass are taken over from the door's scaled rule. Starting from Neutral
        // makes the test fail if another field of that rule reaches the character.
        Assert.Equal(ModificationRule.Neutral with { speedModifier = expected.speedModifier, massModifier = expected.massModifier },
            PlayerController.CurrentModificationRule);
    }

    [Fact]
    public void Door_pushed_then_outgrown_keeps_its_last_speed_and_the_rule_holds_until_the_character_leaves()
    {
        using var g = StandingAtDoor("JointDoor_Big_L", out var doors);
        var door = doors[0];
        PlayerController.SliderValue = 0.95f;
        g.Frames(5);
        // Speed and rule are recorded while the character is still big enough; the later checks
        // compare with these.
        float force = door.currentForce;
        var pushingRule = PlayerController.CurrentModificationRule;
        // Guards the premise: if the push had no effect, the unchanged rule checked below would
        // prove nothing.
        Assert.NotEqual(ModificationRule.Neutral, pushingRule);

        PlayerController.SliderValue = 0.1f;
        g.Frames(5);
        // At size 0.1 the character still stands at the door, yet neither speed nor rule is worked
        // out again for the smaller size.
        Assert.Equal(force, door.currentForce);
        Assert.Equal(pushingRule, PlayerController.CurrentModificationRule);

        // Eight units back takes the character out of the door's reach, which ends the rule.
        PlayerController.Rigidbody.Position = new Vector3(0, 0.05f, door.door.Position.Z - 8f);
        g.Frames(3);
        Assert.Equal(ModificationRule.Neutral, PlayerController.CurrentModificationRule);
        float before = Yaw(door);
        g.Frames(1);
        // The leaf goes on turning at the remembered speed with nobody near it.
        Assert.Equal(force * Frame, TurnedBy(before, Yaw(door)), 3);
    }

    [Fact]
    public void Door_ignores_bodies_that_are_not_the_character()
    {
        using var g = StandingAtDoor("JointDoor_Small_L", out var doors);
        // The character is sent far off so that only the crate can set the door off.
        PlayerController.Rigidbody.Position = new Vector3(0, 0.05f, -30f);
        // At full size, so the door has no reason of size to stay shut.
        PlayerController.SliderValue = 1f;
        var crate = g.Engine.Scene!.CreateObject("Crate");
        crate.Tag = "Truck";
        crate.Transform.Position = new Vector3(0, 0.6f, doors[0].door.Position.Z - 1f);
        crate.AddComponent<BoxCollider>();
        // Without gravity the crate stays at the height where it was put, in front of the leaf,
        // for all ten frames.
        crate.AddComponent<Rigidbody>().UseGravity = false;
        g.Frames(10);
        Assert.False(doors[0].isDoorCollided);
    }

    // --- rotating doors ------------------------------------------------------------------------

    private static (Engine engine, RotatingDoor door, DeviceLog log) SpinnerAlone(bool startsSpinning = false)
    {
        // Lines are kept in memory, with no file and no console, so tests can count them and read
        // them by index.
        var log = new DeviceLog(null, echoToConsole: false, keepInMemory: true);
        var engine = BareRun.On(new Engine(new AppServices(log: log)));
        RotatingDoor door = null!;
        // The callback assigns door when the scene loads, so the variable holds null until the
        // load has taken place below.
        engine.RegisterScene(0, s =>
        {
            var leaf = s.CreateObject("Leaf");
            door = new RotatingDoor { door = leaf.Transform, ishit = startsSpinning };
            leaf.AddComponent(door);
        });
        engine.LoadScene(0);
        engine.RunFrame(Frame); // the scene loads and the door has its first frame, at rest
        return (engine, door, log);
    }

    /// <summary>
    /// Matches from the start of the line, level included, so a prefix must be the message's
    /// opening words.
    /// </summary>
    private static int Count(DeviceLog log, string prefix) => log.Lines.Count(l => l.StartsWith("INFO " + prefix, StringComparison.Ordinal));

    [Theory]
    [InlineData(new[] { 290f }, true)]
    [InlineData(new[] { 280.5f }, true)]
    [InlineData(new[] { 299.5f }, true)]
    [InlineData(new[] { 0f, 340f, 310f, 295f }, true)]   // swung in a little at a time
    [InlineData(new[] { 280f }, false)]                  // the window's ends are outside it
    [InlineData(new[] { 300f }, false)]
    [InlineData(new[] { 310f, 270f }, false)]            // jumps over the window between two frames
    [InlineData(new[] { 270f, 310f }, false)]
    [InlineData(new[] { 100f, 20f }, false)]
    public void Rotating_door_spins_once_its_angle_has_been_seen_inside_the_window(float[] angles, bool spins)
    {
        // The door has already had one frame at angle 0, which is why the reading counts below are
        // one more than the angles given.
        var (engine, door, log) = SpinnerAlone();
        float firstReading = float.NaN;
        foreach (float a in angles)
        {
            door.door.LocalEulerAngles = new Vector3(0, a, 0);
            // Read back from the transform instead of using a, because the log must show the value
            // the door itself gets, which can differ slightly after conversion.
            if (float.IsNaN(firstReading)) firstReading = door.door.LocalEulerAngles.Y;
            engine.RunFrame(Frame);
        }

        Assert.Equal(spins, door.ishit);
        // Entering the window is reported once, not again on later spinning frames.
        Assert.Equal(spins ? 1 : 0, Count(log, "Condition Reached"));
        float last = angles[^1];
        // The spin starts in the same frame that sees the angle: 295 ends at about 293.333 after
        // one step of 1.667. Without a spin the leaf stays where the test put it.
        float expected = spins ? MathX.Wrap360(last - 100f * Frame) : last;
        Assert.Equal(expected, door.door.LocalEulerAngles.Y, 3);
        // one reading per frame, spinning or not, the first one at rest
        Assert.Equal(1 + angles.Length, Count(log, "Door value is "));
        // Written by the frame that SpinnerAlone runs before returning.
        Assert.Equal("INFO Door value is 0", log.Lines[0]);
        // The invariant culture keeps the expected text free of the machine's decimal separator.
        Assert.Equal("INFO Door value is " + firstReading.ToString(System.Globalization.CultureInfo.InvariantCulture), log.Lines[1]);
    }

    [Fact]
    public void Rotating_door_set_spinning_spins_from_its_first_frame_at_a_hundred_degrees_a_second()
    {
        var (engine, door, log) = SpinnerAlone(startsSpinning: true);
        // Counting starts at 1 because SpinnerAlone ran the first frame; 30 frames at 100 degrees
        // a second make the 50 degrees expected.
        for (int i = 1; i < 30; i++) engine.RunFrame(Frame);
        Assert.Equal(360f - 50f, door.door.LocalEulerAngles.Y, 2);
        Assert.Equal(30, Count(log, "Door value is "));
        // The leaf has come down only to 310, still above the window, and was spinning from the
        // start, so no such line is due.
        Assert.Equal(0, Count(log, "Condition Reached"));
    }

    [Fact]
    public void A_spinning_door_logging_every_frame_allocates_nothing()
    {
        var file = Path.GetTempFileName();
        try
        {
            using var log = new DeviceLog(file, echoToConsole: false);
            var engine = BareRun.On(new Engine(new AppServices(log: log)));
            engine.RegisterScene(0, s =>
            {
                var leaf = s.CreateObject("Leaf");
                leaf.AddComponent(new RotatingDoor { door = leaf.Transform, ishit = true });
            });
            engine.LoadScene(0);
            // These frames load the scene and get first-time costs out of the way before counting
            // begins.
            for (int i = 0; i < 31; i++) engine.RunFrame(Frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) engine.RunFrame(Frame);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Closed before reading, so that the lines are all in the file. The using declaration
            // disposes the log again on leaving the block, so Dispose must stand a second call.
            log.Dispose();
            // 31 warm-up frames and 120 measured ones, with one reading each, give 151.
            Assert.Equal(151, File.ReadAllLines(file).Count(l => l.Contains(" INFO Door value is ", StringComparison.Ordinal)));
        }
        finally { File.Delete(file); }
    }

    // --- the blocks in play ---------------------------------------------------------------------

    [Theory]
    [InlineData("JointDoor_Small_L", 0.2f)]
    [InlineData("JointDoor_Small_R", 0.2f)]
    [InlineData("JointDoor_Big_L", 0.6f)]
    [InlineData("JointDoor_Big_R", 0.6f)]
    [InlineData("JointDoor_Big_RL", 0.5f)]
    [InlineData("RotatingDoor_L", 0.05f)]
    [InlineData("RotatingDoor_R", 0.05f)]
    [InlineData("RotatingDoor_RL", 0.05f)]
    public void Door_block_holds_a_character_too_small_and_lets_the_autoplayer_through(string kind, float tooSmall)
    {
        // The block's scope ends this game before the next begins, as both use the same
        // PlayerController statics.
        using (var held = GameFixture.WithLevels(new[] { new[] { kind } }, autoplay: true))
        {
            // The autoplayer and the hint can be found only once the scene has loaded.
            held.Frames(1);
            held.Engine.Scene!.FindFirst<AutoPlayer>()!.fixedSize = tooSmall;
            // 900 frames are 15 seconds, long enough for a door that gives way to show it.
            held.Frames(900);
            var hint = held.Engine.Scene.FindFirst<AutoplayHint>()!;
            // no further than a nudge past the first leaf, which stands 3 units into the hint's stretch
            Assert.True(PlayerController.Rigidbody.Position.Z < hint.WorldStart + 5f, $"got to z {PlayerController.Rigidbody.Position.Z}");
            Assert.DoesNotContain("level_completed", held.EventNames());
        }

        using var g = GameFixture.WithLevels(new[] { new[] { kind } }, autoplay: true);
        g.Frames(1);
        var blockHint = g.Engine.Scene!.FindFirst<AutoplayHint>()!;
        // Past the end of the hinted stretch, the character has cleared the whole block, not just
        // the first leaf.
        float past = blockHint.WorldEnd;
        // Empty for the JointDoor kinds, for which the last check then passes without testing
        // anything.
        var spinners = All<RotatingDoor>(g);
        // StepUntil stops as soon as the condition holds and returns false if 1200 frames, or 20
        // seconds, go by first.
        Assert.True(g.Host.StepUntil(() => PlayerController.Rigidbody.Position.Z > past, 1200), $"stuck at z {PlayerController.Rigidbody.Position.Z}");
        // a character of the passing size swings every rotating leaf on into its spin
        Assert.All(spinners, s => Assert.True(s.ishit));
    }

    [Theory]
    [InlineData("JointDoor_Big_L")]
    [InlineData("RotatingDoor_R")]
    public void Size_cue_shows_when_the_character_is_big_enough_and_how_big_that_is(string kind)
    {
        using var g = GameFixture.WithLevels(new[] { new[] { kind } });
        g.Frames(2);
        var cue = g.Engine.Scene!.FindFirst<DoorSizeCue>()!;
        var hint = g.Engine.Scene.FindFirst<AutoplayHint>()!;
        // The autoplayer is asked for 0.1 more than the threshold, limited to 0..1: a threshold of
        // 0.95 would give 1, not 1.05.
        Assert.Equal(MathX.Clamp01(cue.Threshold + 0.1f), hint.wantedSize, 5);

        // The figures are drawn at the scale the character itself has at the threshold; their
        // depth stays 1.
        float s = PlayerController.Instance!.minMaxScale.Lerped(cue.Threshold);
        Assert.All(cue.figures, f => Assert.Equal(new Vector3(s, s, 1), f.LocalScale));

        // Just below the threshold and exactly on it: the colour changes at the threshold itself,
        // matching a door that opens from its passing value up. A frame is needed for the cue to
        // take up the new size.
        PlayerController.SliderValue = cue.Threshold - 0.01f;
        g.Frames(1);
        Assert.All(cue.leaves, l => Assert.Equal(cue.tooSmall, l.Color));
        PlayerController.SliderValue = cue.Threshold;
        g.Frames(1);
        Assert.All(cue.leaves, l => Assert.Equal(cue.bigEnough, l.Color));
    }

    [Fact]
    public void Autoplayer_runs_a_course_of_every_door_kind_to_the_finish()
    {
        using var g = GameFixture.WithLevels(new[]
        {
            new[]
            {
                "Starting", "JointDoor_Small_L", "JointDoor_Big_R", "JointDoor_Big_RL", "RotatingDoor_L", "RotatingDoor_RL",
                "JointDoor_Small_R", "RotatingDoor_R", "JointDoor_Big_L", "Ending",
            },
        }, autoplay: true);

        // The limit of 5400 frames is 90 seconds for all eight door blocks.
        bool done = g.Host.StepUntil(() => g.EventNames().Contains("level_completed"), 90 * 60);

        Assert.True(done, $"not finished within 90 s; the character stands at z {PlayerController.Rigidbody.Position.Z}");
        Assert.DoesNotContain("level_failed", g.EventNames());
        var pushed = All<DoorRotation>(g);
        var spun = All<RotatingDoor>(g);
        // Five JointDoor blocks give six leaves because the RL block has two; the three
        // RotatingDoor blocks below make four in the same way.
        Assert.Equal(6, pushed.Count);
        Assert.Equal(4, spun.Count);
        // Reaching the finish is not enough: these checks rule out a character that slipped past a
        // leaf without setting it in motion.
        Assert.All(pushed, d => Assert.True(d.isDoorCollided));
        Assert.All(spun, d => Assert.True(d.ishit));
    }
}
