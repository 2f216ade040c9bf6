/*
 * Checks which trigger reports go out, to whom and in what order. Scenes are built from boxes and
 * crates, and a Listener on an object logs each report as a line such as "enter gate"; Log keeps
 * every line, while Runs folds repeats into one, so a long overlap reads enter, stay, exit. Tests
 * that care how often something was sent therefore look at Log or use Counter. Pairs are mostly
 * watched from both sides, since a report can reach the trigger, the other volume and its body.
 */
using System.Numerics;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using static Gulliver.Tests.Platform.Physics.PhysicsFixture;

namespace Gulliver.Tests.Platform.Physics;

public class TriggerReportTests
{
    [Fact]
    public void Body_passing_through_a_trigger_reports_enter_stay_exit_to_the_trigger_its_volume_and_its_body()
    {
        Listener gate = null!, runner = null!, runnerVolume = null!;
        var e = Start(s =>
        {
            gate = Listener.On(Box(s, "gate", new Vector3(0, 0, 5), new Vector3(2), trigger: true));
            var root = s.CreateObject("runner");
            var rb = root.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(0, 0, 5);
            runner = Listener.On(rb);
            // The volume sits on a child and the body on its parent, so the two listeners are on
            // different objects and both must be told.
            runnerVolume = Listener.On(Box(s, "runnerVolume", Vector3.Zero, Vector3.One, parent: root.Transform));
        });

        e.Steps(120); // in at z 3.5, out at z 6.5: 0.6 s, 30 steps

        Assert.Equal(new[] { "enter runnerVolume", "stay runnerVolume", "exit runnerVolume" }, gate.Runs());
        Assert.Equal(new[] { "enter gate", "stay gate", "exit gate" }, runner.Runs());
        // The raw logs are compared, so body and volume must hear the same reports equally often
        // and in the same order.
        Assert.Equal(runner.Log, runnerVolume.Log);
        // The runner covers 0.1 m a step and 3 m in all; the step that sends the enter sends no
        // stay, and the edges may fall a step either way.
        Assert.InRange(gate.Log.Count(l => l.StartsWith("stay")), 28, 30);
    }

    // An object keeps count of its components that take reports, so one with none is passed over:
    // the count must follow components copied with their object and one taken off beside another.
    [Fact]
    public void Reports_reach_a_copied_listener_and_the_one_left_when_another_is_removed()
    {
        Counter first = null!, second = null!, copied = null!;
        var e = Start(s =>
        {
            var gate = Box(s, "gate", new Vector3(0, 0, 5), new Vector3(2), trigger: true);
            first = gate.GameObject.AddComponent<Counter>();
            second = gate.GameObject.AddComponent<Counter>();
            // The copy carries both counters with it, and GetComponent below picks one of them.
            var copy = s.Instantiate(gate.GameObject);
            copy.Transform.Position = new Vector3(0, 0, 10);
            copied = copy.GetComponent<Counter>()!;
            var rb = Crate(s, "runner", Vector3.Zero);
            rb.Velocity = new Vector3(0, 0, 5);
        });
        e.Steps(1);
        // Done while the runner is only about 0.1 m along, far short of the gate at 3.5, so the
        // removed counter must end with no reports at all.
        e.Scene.DestroyImmediate(first);
        // 18 m of travel, enough to leave the second gate behind, whose overlap ends at z 11.5.
        e.Steps(180);

        Assert.Equal((0, 0), (first.Enters, first.Exits));
        Assert.Equal((1, 1), (second.Enters, second.Exits));
        Assert.Equal((1, 1), (copied.Enters, copied.Exits));
    }

    /// <summary>
    /// Counts reports one by one, so a report sent twice would show, and two can sit on the same
    /// object to be told apart.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Enters, Exits;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void Overlapping_triggers_nobody_hears_are_not_followed_until_a_listener_comes()
    {
        Rigidbody first = null!, second = null!;
        var e = Start(s =>
        {
            first = Crate(s, "first", Vector3.Zero);
            second = Crate(s, "second", new Vector3(0.5f, 0, 0));
            first.GetComponent<BoxCollider>()!.IsTrigger = true;
            second.GetComponent<BoxCollider>()!.IsTrigger = true;
            // drifting together: both sides move every step, so the pair is looked at every step
            first.Velocity = second.Velocity = new Vector3(0, 0, 0.5f);
        });
        e.Steps(10);
        // The boxes overlap by half a metre the whole time, yet with no listener on either side
        // the pair must not be kept.
        Assert.Equal(0, e.Physics.TriggerPairs);

        var heard = Listener.On(second);
        e.Steps(3);

        Assert.Equal(1, e.Physics.TriggerPairs);
        // The overlap is older than the listener, but to the listener it is new, so it still
        // starts with an enter.
        Assert.Equal(new[] { "enter first", "stay first" }, heard.Runs());
    }

    [Theory]
    [InlineData("destroy at end of frame")]
    [InlineData("destroy now")]
    [InlineData("disable the volume")]
    [InlineData("deactivate the object")]
    [InlineData("remove the body")]
    public void Exit_is_sent_once_when_the_other_side_leaves_the_world(string how)
    {
        Listener zone = null!;
        Rigidbody crate = null!;
        var e = Start(s =>
        {
            zone = Listener.On(Box(s, "zone", Vector3.Zero, new Vector3(4), trigger: true));
            crate = Crate(s, "crate", Vector3.Zero);
        });
        // Three steps let the overlap begin and go on, so there is something for an exit to end.
        e.Steps(3);

        var scene = e.Scene;
        switch (how)
        {
            // This one takes effect only when the frame ends, unlike the immediate removal in the
            // next case; both must lead to the same reports.
            case "destroy at end of frame": scene.Destroy(crate.GameObject); break;
            case "destroy now": scene.DestroyImmediate(crate.GameObject); break;
            case "disable the volume": crate.GameObject.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate the object": crate.GameObject.SetActive(false); break;
            case "remove the body": scene.DestroyImmediate(crate); break; // two static volumes never report
        }
        e.Steps(5);

        Assert.Equal(new[] { "enter crate", "stay crate", "exit crate" }, zone.Runs());
        // Runs would hide two exits in a row by folding them together, so the count is taken from
        // the raw log.
        Assert.Single(zone.Log, l => l.StartsWith("exit"));
    }

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, true, true)]
    public void Overlaps_report_only_when_a_body_is_on_at_least_one_side(bool triggerHasBody, bool otherHasBody, bool otherIsTrigger, bool reports)
    {
        Listener trigger = null!, other = null!;
        var e = Start(s =>
        {
            var t = Box(s, "trigger", Vector3.Zero, new Vector3(2), trigger: true);
            var o = Box(s, "other", new Vector3(0.5f, 0, 0), Vector3.One, trigger: otherIsTrigger);
            // Gravity stays off so that the bodies do not fall out of the overlap during the test.
            if (triggerHasBody) t.GameObject.AddComponent<Rigidbody>().UseGravity = false;
            if (otherHasBody) o.GameObject.AddComponent<Rigidbody>().UseGravity = false;
            trigger = Listener.On(t);
            other = Listener.On(o);
        });

        e.Steps(5);

        // Both sides are checked against the same expectation: either each hears the other or
        // neither hears anything.
        Assert.Equal(reports ? new[] { "enter other", "stay other" } : Array.Empty<string>(), trigger.Runs());
        Assert.Equal(reports ? new[] { "enter trigger", "stay trigger" } : Array.Empty<string>(), other.Runs());
    }

    /// <summary>
    /// Destroys whatever enters from inside the handler, that is, while the reports of that step
    /// are still being handed out.
    /// </summary>
    private sealed class Crusher : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => DestroyImmediate(other.GameObject);
    }

    [Fact]
    public void A_handler_may_destroy_objects_while_reports_go_out_and_the_destroyed_hear_nothing()
    {
        Listener zone = null!;
        var crates = new List<Listener>();
        var e = Start(s =>
        {
            var z = Box(s, "zone", Vector3.Zero, new Vector3(6), trigger: true);
            // Added before the zone's listener, so objects are being destroyed on the same object
            // that still has its own enters to log.
            z.GameObject.AddComponent<Crusher>();
            zone = Listener.On(z);
            for (int i = 0; i < 3; i++) crates.Add(Listener.On(Crate(s, "crate" + i, new Vector3(i - 1, 0, 0))));
        });

        e.Steps(3);

        // All three enters must arrive: destroying one crate must not make the zone miss the
        // reports about the others.
        Assert.Equal(3, zone.Log.Count(l => l.StartsWith("enter")));
        // Sorted first, so the order in which the three exits go out is left open.
        Assert.Equal(new[] { "exit crate0", "exit crate1", "exit crate2" }, zone.Log.Where(l => l.StartsWith("exit")).OrderBy(l => l));
        // No crate outlives the step it entered in, so no overlap ever gets as far as a stay.
        Assert.DoesNotContain(zone.Log, l => l.StartsWith("stay"));
        // Each crate is gone before its own side of the report is due, and a destroyed object must
        // not be called.
        Assert.All(crates, c => Assert.Empty(c.Log));
    }

    [Fact]
    public void A_trigger_volume_passes_through_solids_and_pushes_back_once_it_turns_solid()
    {
        Rigidbody cash = null!;
        Listener heard = null!;
        var e = Start(s =>
        {
            Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            cash = Crate(s, "cash", new Vector3(0, 0.2f, 0)); // sunk 0.3 into the floor
            cash.GameObject.GetComponent<BoxCollider>()!.IsTrigger = true;
            heard = Listener.On(cash);
        });

        e.Steps(10);
        // Three steps' worth of decimals would show any push: as a trigger it must stay sunk at
        // 0.2.
        Assert.Equal(0.2f, cash.Position.Y, 5);
        Assert.Equal(new[] { "enter floor", "stay floor" }, heard.Runs());

        cash.GameObject.GetComponent<BoxCollider>()!.IsTrigger = false;
        e.Steps(30);

        Assert.True(cash.Position.Y > 0.4f, $"pushed out of the floor, now at {cash.Position.Y}");
        // Turning solid ends the trigger overlap before the contact begins, so the exit comes
        // ahead of the first touch; the crate then stays in contact, so no end of touch follows.
        Assert.Equal(new[] { "enter floor", "stay floor", "exit floor", "touch floor", "touching floor" }, heard.Runs());
    }

    [Fact]
    public void Reload_drops_the_old_overlaps_and_the_new_scene_starts_fresh()
    {
        // The building callback runs again on reload, so the zones are collected in a list: index
        // 0 is the old scene's, index 1 the new one's.
        var zones = new List<Listener>();
        var e = Start(s =>
        {
            zones.Add(Listener.On(Box(s, "zone", Vector3.Zero, new Vector3(4), trigger: true)));
            Crate(s, "crate", Vector3.Zero);
        });
        e.Steps(3);

        e.LoadScene(0);
        e.Steps(3);

        Assert.Equal(2, zones.Count);
        // The old zone gets no exit: its overlap is dropped without a report when its scene goes.
        Assert.Equal(new[] { "enter crate", "stay crate" }, zones[0].Runs());
        // The new zone starts with an enter of its own, although a pair of the same names
        // overlapped before the reload.
        Assert.Equal(new[] { "enter crate", "stay crate" }, zones[1].Runs());
        // Only the new zone and crate may be left; four volumes or two bodies would mean the old
        // scene was still in the simulation.
        Assert.Equal(2, e.Physics.Colliders.Count);
        Assert.Single(e.Physics.Bodies);
    }

    // A box trigger square to the world answers "inside" from bounds alone; turned, or with the
    // other shape only partly in, it takes the full test. Each case must come out as the shapes lie.
    [Theory]
    [InlineData(0f, 0f, 0f, true)]      // square trigger, crate in the middle
    [InlineData(0f, 2.4f, 0f, true)]    // square trigger, crate across its edge
    [InlineData(0f, 1.9995f, 0f, true)] // square trigger, crate inside its edge by a hair
    [InlineData(0f, 3.1f, 0f, false)]   // square trigger, crate beside it
    [InlineData(45f, 2.3f, 2.3f, false)] // turned trigger, crate inside its bounds but off its corner
    [InlineData(45f, 0.5f, 0.5f, true)]  // turned trigger, crate inside it
    public void A_box_trigger_reports_a_body_as_the_shapes_lie(float turnDegrees, float x, float z, bool reports)
    {
        Listener zone = null!;
        var e = Start(s =>
        {
            var trigger = Box(s, "zone", Vector3.Zero, new Vector3(5, 4, 5), trigger: true);
            // Half the trigger is 2.5 and half the crate 0.5, so when square they meet up to x 3.
            // Turned by 45 degrees, a face lies where x + z = 2.5 × √2, about 3.54; a crate at
            // (2.3, 2.3) has its nearest corner at (1.8, 1.8), sum 3.6, just outside, though the
            // trigger's bounds reach out to 3.54 on each axis.
            trigger.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
            zone = Listener.On(trigger);
            Crate(s, "crate", new Vector3(x, 0, z));
        });
        e.Steps(3);

        Assert.Equal(reports ? new[] { "enter crate", "stay crate" } : Array.Empty<string>(), zone.Runs());
    }
}
