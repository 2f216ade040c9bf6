/*
 * Drives an Engine's tween runner with fixed time steps and checks the values, callbacks and
 * counts that come out. Each test makes its own Engine, so no tween or clock carries over between
 * tests. Plain value tweens read and write a Probe, and Track hooks a Probe's counters to a
 * tween's callbacks; other tests look at a Transform directly. Frames runs whole engine frames,
 * while Step moves just the clock and the tween runner, for the tests that count allocated bytes
 * or compare two tweens step by step.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Tweens;

namespace Gulliver.Tests.Platform.Tweens;

public class TweenRunnerTests
{
    /// <summary>
    /// Has no behaviour of its own; it gives TargetOf a component other than the Transform to hand
    /// over as a tween's target.
    /// </summary>
    private sealed class Marker : Component { }

    /// <summary>A float the tweens drive, counting its writes.</summary>
    private sealed class Probe
    {
        /// <summary>
        /// Starts at 0, so a tween to 10 passes through ten times its eased progress. Assigning it
        /// directly moves the value without counting a write.
        /// </summary>
        public float Value;
        /// <summary>
        /// Writes grows through Set alone; the other three grow through the callbacks that Track
        /// installs. A probe tracked on a Transform tween therefore keeps Writes at 0.
        /// </summary>
        public int Writes, Starts, Updates, Completions;
        public float Get() => Value;
        public void Set(float v) { Value = v; Writes++; }
    }

    /// <summary>
    /// Returns what the callback chain returns, so a call can be wrapped around a tween's creation
    /// and still yield the tween. Two tweens tracked by one probe add to the same counters.
    /// </summary>
    private static Tween Track(Tween t, Probe p) =>
        t.OnStart(() => p.Starts++).OnUpdate(() => p.Updates++).OnComplete(() => p.Completions++);

    private static void Frames(Engine e, int count, float dt)
    {
        for (int i = 0; i < count; i++) e.RunFrame(dt);
    }

    /// <summary>
    /// The tween goes from 0 to 10 in one second, so the expected value is ten times the curve at
    /// quarterSeconds / 4. OutQuad at 0.25 gives 1 - 0.75² = 0.4375, hence 4.375; InOutQuad there
    /// gives 2 × 0.25² = 0.125, hence 1.25. OutBack runs past the end, to 10.877 at half time, and
    /// must still come to rest on 10.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 1, 2.5f)]
    [InlineData(Ease.Linear, 2, 5f)]
    [InlineData(Ease.OutQuad, 1, 4.375f)]
    [InlineData(Ease.OutQuad, 2, 7.5f)]
    [InlineData(null, 2, 7.5f)] // no ease chosen: decelerating, as OutQuad
    [InlineData(Ease.InQuad, 2, 2.5f)]
    [InlineData(Ease.InQuad, 3, 5.625f)]
    [InlineData(Ease.InOutQuad, 1, 1.25f)]
    [InlineData(Ease.InOutQuad, 2, 5f)]
    [InlineData(Ease.InOutQuad, 3, 8.75f)]
    [InlineData(Ease.OutBack, 2, 10.876975f)]
    [InlineData(Ease.OutBack, 3, 10.641366f)]
    [InlineData(Ease.OutBack, 4, 10f)]
    [InlineData(Ease.InQuad, 4, 10f)]
    public void Value_follows_the_ease_curve_over_the_duration(Ease? ease, int quarterSeconds, float expected)
    {
        var e = new Engine();
        var p = new Probe();
        var tw = e.Tweens.To(p.Get, p.Set, 10f, 1f);
        // A null leaves SetEase uncalled, so that row tests the runner's own default.
        if (ease is { } chosen) tw.SetEase(chosen);

        Frames(e, quarterSeconds, 0.25f);

        Assert.Equal(expected, p.Value, 4);
    }

    [Fact]
    public void Delay_comes_first_and_the_start_value_is_read_when_the_delay_ends()
    {
        var e = new Engine();
        var p = new Probe();
        // Half a second of delay and one of movement make six frames of 0.25 s: the start falls on
        // the second and the end on the sixth.
        Track(e.Tweens.To(p.Get, p.Set, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear), p);

        e.RunFrame(0.25f);
        Assert.Equal((0, 0), (p.Starts, p.Writes));
        p.Value = 4f; // moved by someone else before the tween begins: the tween starts from here

        // The delay is used up exactly here with no time left over, so the tween starts but stands
        // at progress 0 and the value is still 4.
        e.RunFrame(0.25f);
        Assert.Equal(1, p.Starts);
        Assert.Equal(4f, p.Value, 5);

        // Half of the one-second duration has now passed: 4 + (10 - 4) × 0.5 = 7. Had the start
        // value been read at creation, this would be 5.
        Frames(e, 2, 0.25f);
        Assert.Equal(7f, p.Value, 5);
        Assert.Equal(0, p.Completions);

        Frames(e, 2, 0.25f);
        // Compared without a tolerance: the last write has to be the end value itself, not a sum
        // that comes near it.
        Assert.Equal(10f, p.Value);
        Assert.Equal(1, p.Completions);

        // Taken after completion, so a further write by the finished tween would show in the next
        // frames.
        int writes = p.Writes;
        Frames(e, 3, 0.25f);
        Assert.Equal(writes, p.Writes);
        Assert.Equal(1, p.Starts);
        Assert.Equal(0, e.Tweens.ActiveCount);
    }

    /// <summary>
    /// With no duration there is no progress to divide out, yet the tween must still wait for its
    /// delay and then go through start, update and completion in a single frame.
    /// </summary>
    [Fact]
    public void Zero_duration_completes_on_the_first_update_after_the_delay()
    {
        var e = new Engine();
        var p = new Probe();
        var tw = Track(e.Tweens.To(p.Get, p.Set, 10f, 0f).SetDelay(0.5f), p);

        e.RunFrame(0.25f);
        Assert.True(tw.IsActive);
        // A tween in its delay counts as active but not as playing, so the two properties can't
        // stand in for each other.
        Assert.False(tw.IsPlaying);
        Assert.Equal(0, p.Writes);

        e.RunFrame(0.25f);
        Assert.Equal(10f, p.Value);
        Assert.Equal((1, 1, 1), (p.Starts, p.Updates, p.Completions));
        Assert.True(tw.IsComplete);
    }

    [Fact]
    public void Killing_a_target_stops_its_tweens_where_they_stand_without_completion()
    {
        var e = new Engine();
        var a = e.Scene.CreateObject("a").Transform;
        var b = e.Scene.CreateObject("b").Transform;
        var pa = new Probe();
        var pb = new Probe();
        Track(e.Tweens.Scale(a, new Vector3(2f), 1f).SetEase(Ease.Linear), pa);
        // Shares pa with the scale tween above, so a completion of either one would break the zero
        // expected below.
        Track(e.Tweens.LocalRotate(a, MathX.FromEuler(new Vector3(0, 90, 0)), 1f), pa);
        Track(e.Tweens.Scale(b, new Vector3(3f), 1f), pb);

        Frames(e, 2, 0.25f);
        // Returns how many tweens it stopped: the scale and the rotation of a, but not the tween
        // of b.
        Assert.Equal(2, e.Tweens.Kill(a));
        var scaleAtKill = a.LocalScale;
        var rotationAtKill = a.LocalRotation;

        // Brings the total to 1.5 s, past the one-second durations, so b finishes and a tween of a
        // that had survived would have moved on.
        Frames(e, 4, 0.25f);
        // Linear from 1 to 2, stopped after 0.5 s of 1 s: 1.5.
        Assert.Equal(new Vector3(1.5f), scaleAtKill);
        Assert.Equal(scaleAtKill, a.LocalScale);
        Assert.Equal(rotationAtKill, a.LocalRotation);
        Assert.Equal(0, pa.Completions);
        Assert.Equal(new Vector3(3f), b.LocalScale);
        Assert.Equal(1, pb.Completions);
        Assert.Equal(0, e.Tweens.Kill(a));
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_completes_once()
    {
        var e = new Engine();
        var p = new Probe();
        var tw = Track(e.Tweens.To(p.Get, p.Set, 10f, 1f).SetDelay(0.5f), p);

        e.RunFrame(0.25f);
        // The tween is still in its delay, 0.25 s of 0.5 s, so it has not started. Completing it
        // must fire the start callback as well as the completion, which is why both counts are 1
        // below.
        tw.Kill(complete: true);
        // Two seconds, longer than delay and duration together, so a tween still alive after the
        // kill would complete a second time.
        Frames(e, 8, 0.25f);

        Assert.Equal(10f, p.Value);
        Assert.Equal((1, 1), (p.Starts, p.Completions));
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_and_one_resumes_them()
    {
        var e = new Engine();
        var p = new Probe();
        Track(e.Tweens.To(p.Get, p.Set, 10f, 1f).SetEase(Ease.Linear), p);

        e.RunFrame(0.25f);
        e.Time.TimeScale = 0f;
        // Half a second of frames, enough to move the value from 2.5 to 7.5 if the tween ignored
        // the time scale.
        Frames(e, 30, 1f / 60f);
        Assert.Equal(2.5f, p.Value, 5);

        e.Time.TimeScale = 1f;
        // The remaining 0.75 s. It ends on exactly 10 because the frozen frames took nothing from
        // the duration and added nothing to it.
        Frames(e, 3, 0.25f);
        Assert.Equal(10f, p.Value);
        Assert.Equal(1, p.Completions);
    }

    // A pop: grow to 1.2 over 0.5 s, and from its completion settle to 1 over 0.1 s. The second
    // leg counts from the moment the first one ended, so the pop lasts 0.6 s at any frame rate.
    [Theory]
    [InlineData(1f / 60f, 36)]
    [InlineData(0.1f, 6)]
    [InlineData(0.3f, 2)]
    public void A_tween_started_from_a_completion_runs_on_without_losing_time(float frameTime, int framesToSettle)
    {
        var e = new Engine();
        var t = e.Scene.CreateObject("panel").Transform;
        t.LocalScale = Vector3.Zero;
        int settled = 0;
        e.Tweens.Scale(t, new Vector3(1.2f), 0.5f)
            .OnComplete(() => e.Tweens.Scale(t, Vector3.One, 0.1f).OnComplete(() => settled++));

        // Stops one frame short of 0.6 s. With frames of 0.3 s that is a single frame, and the
        // scale is then 1.2 × (1 - 0.4²) = 1.008, close to the end value but not on it.
        Frames(e, framesToSettle - 1, frameTime);
        Assert.Equal(0, settled);
        Assert.NotEqual(Vector3.One, t.LocalScale);

        // With 0.3 s frames the first leg ends 0.2 s into this one. The 0.1 s left over must go to
        // the tween started in the completion callback, which then finishes in the same frame.
        e.RunFrame(frameTime);
        Assert.Equal(1, settled);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(0, e.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rotation_turns_the_short_way_round(bool local)
    {
        var e = new Engine();
        var parent = e.Scene.CreateObject("parent").Transform;
        // Turning the parent makes local and world rotation differ by 90 degrees, so a tween that
        // read one and wrote the other would leave the arc checked below.
        parent.LocalRotation = MathX.FromEuler(new Vector3(0, 90, 0));
        var t = e.Scene.CreateObject("body", parent).Transform;
        var from = MathX.FromEuler(new Vector3(0, 350, 0));
        var to = MathX.FromEuler(new Vector3(0, 10, 0));
        if (local)
        {
            t.LocalRotation = from;
            e.Tweens.LocalRotate(t, to, 1f).SetEase(Ease.Linear);
        }
        else
        {
            t.Rotation = from;
            e.Tweens.Rotate(t, to, 1f).SetEase(Ease.Linear);
        }
        // Reads the angle in the same space the tween works in, local or world.
        float Yaw() => (local ? t.LocalEulerAngles : t.EulerAngles).Y;

        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            e.RunFrame(1f / 60f);
            float yaw = Yaw();
            seen.Add(yaw);
            // From 350 to 10 the short way is 20 degrees through 0 and the long way 340. Angles
            // are read as 0 to 360, so the short arc lies in two pieces, with 0.1 degrees of slack
            // at its outer ends.
            Assert.True(yaw >= 349.9f || yaw <= 10.1f, $"yaw {yaw} is off the short arc");
        }

        // At 20 degrees in 60 frames the yaw moves a third of a degree a frame, so samples must
        // fall inside this two-degree window.
        Assert.Contains(seen, y => y < 1f || y > 359f); // it crossed 0
        // The dot product keeps its sign, so this asks for the quaternion `to` itself; its
        // negative, though the same rotation, would give -1.
        Assert.True(Quaternion.Dot(to, local ? t.LocalRotation : t.Rotation) > 0.99999f);
    }

    /// <summary>
    /// Names the target in InlineData, which takes constants only; the object itself is made inside
    /// the test. It is public because a public test method has it as a parameter.
    /// </summary>
    public enum TargetKind { Transform, GameObject, Component }

    /// <summary>
    /// The Component case needs a Marker already added to the object, or the result is null.
    /// </summary>
    private static object TargetOf(GameObject go, TargetKind kind) => kind switch
    {
        TargetKind.Transform => go.Transform,
        TargetKind.GameObject => go,
        _ => go.GetComponent<Marker>()!,
    };

    [Theory]
    [InlineData(TargetKind.Transform)]
    [InlineData(TargetKind.GameObject)]
    [InlineData(TargetKind.Component)]
    public void Tweens_of_a_destroyed_object_die_silently(TargetKind kind)
    {
        var e = new Engine();
        var go = e.Scene.CreateObject("doomed");
        go.AddComponent<Marker>();
        var p = new Probe();
        // The target is not what the tween moves, which is the probe; it only ties the tween's
        // life to the object.
        Track(e.Tweens.To(p.Get, p.Set, 10f, 1f, TargetOf(go, kind)), p);

        e.RunFrame(0.25f);
        e.Scene.Destroy(go); // goes at the end of the frame
        e.RunFrame(0.25f);
        // Taken after the frame in which the object goes, so a write during that frame is allowed
        // and a later one is not.
        int writes = p.Writes;
        Frames(e, 6, 0.25f);

        Assert.Equal(writes, p.Writes);
        Assert.Equal(0, p.Completions);
        Assert.Equal(0, e.Tweens.ActiveCount);
    }

    [Fact]
    public void Scene_reload_drops_tweens_of_unloaded_objects_and_keeps_the_rest()
    {
        var e = new Engine();
        Transform? t = null;
        // The builder assigns t again at each load, so the first panel has to be kept in a
        // variable of its own before the reload.
        e.RegisterScene(0, s => t = s.CreateObject("panel").Transform);
        e.LoadScene(0);
        e.RunFrame(0.25f);
        var first = t!;
        var p = new Probe();
        Track(e.Tweens.Scale(first, new Vector3(2f), 1f), p);
        var free = new Probe();
        Track(e.Tweens.To(free.Get, free.Set, 10f, 1f), free); // no target: nothing can orphan it

        e.LoadScene(0);
        e.RunFrame(0.25f);

        // the new scene may be built with the old one's objects: the tween must not come back with them
        Assert.False(e.Tweens.IsTweening(first));
        // If the builder got a recycled object, t and first are the same Transform; if not, this
        // checks the new panel separately.
        Assert.False(e.Tweens.IsTweening(t!));
        Assert.Equal(1, e.Tweens.ActiveCount);
        Frames(e, 4, 0.25f);
        Assert.Equal(0, p.Completions);
        // The dropped tween was heading for 2, so any scale but 1 means it reached the rebuilt
        // panel.
        Assert.Equal(Vector3.One, t!.LocalScale);
        Assert.Equal(1, free.Completions);
    }

    [Fact]
    public void Running_tweens_do_not_allocate_per_frame()
    {
        var e = new Engine();
        var t = e.Scene.CreateObject("t").Transform;
        var p = new Probe();
        var pos = Vector2.Zero;
        // Durations of 100 s keep the six tweens running through all 180 steps, so no completion
        // falls inside the measurement.
        e.Tweens.To(p.Get, p.Set, 10f, 100f).OnUpdate(() => p.Updates++);
        e.Tweens.Scale(t, new Vector3(2f), 100f).SetEase(Ease.OutBack);
        e.Tweens.ScaleY(t, 3f, 100f);
        e.Tweens.Rotate(t, MathX.FromEuler(new Vector3(0, 170, 0)), 100f);
        e.Tweens.AnchorPos(this, () => pos, v => pos = v, new Vector2(5, 5), 100f);
        var alpha = new Probe();
        // The delay lasts 30 steps and so ends during the warm-up, which keeps this tween's start
        // out of the measured steps.
        e.Tweens.Fade(alpha, alpha.Get, alpha.Set, 1f, 100f).SetDelay(0.5f);

        // Warm-up: whatever is allocated once, at a first update or a start, must happen before
        // the counter is read.
        for (int i = 0; i < 60; i++) Step(e);
        // Counts this thread's allocations alone, so tests running on other threads don't disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Step(e);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(6, e.Tweens.ActiveCount);
        // 60 warm-up steps and 120 measured ones, which also proves that the tweens were really
        // updated while the bytes were counted.
        Assert.Equal(180, p.Updates);
    }

    /// <summary>
    /// The second row starts at 1.18 after a delay, so a pulse that assumed a start at 1, or read
    /// its start differently from a scale tween, would part from the chained pair.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.3f, 1.18f)]
    public void A_pulse_scales_as_a_scale_tween_to_the_peak_chained_to_one_back(float delay, float startScale)
    {
        var e = new Engine();
        var chained = e.Scene.CreateObject("chained").Transform;
        var pulsed = e.Scene.CreateObject("pulsed").Transform;
        chained.LocalScale = pulsed.LocalScale = new Vector3(startScale);
        var peak = new Vector3(1.5f);
        int chainedDone = 0, pulsedDone = 0;
        e.Tweens.Scale(chained, peak, 0.25f).SetDelay(delay).OnComplete(() =>
            e.Tweens.Scale(chained, Vector3.One, 0.05f).OnComplete(() => chainedDone++));
        e.Tweens.Pulse(pulsed, peak, Vector3.One, 0.25f, 0.05f, delay, () => pulsedDone++);

        float highest = 0f;
        // 40 steps are 0.67 s, enough for the longest case: 0.3 + 0.25 + 0.05 = 0.6 s, or 36
        // steps.
        for (int i = 0; i < 40; i++)
        {
            Step(e);
            Assert.Equal(chained.LocalScale.X, pulsed.LocalScale.X, 4);
            highest = MathF.Max(highest, pulsed.LocalScale.X);
            // Compared at each step, so the pulse must report its end in the same step as the
            // second chained tween.
            Assert.Equal(chainedDone, pulsedDone);
        }
        // The peak can be seen because it falls on a step: 0.25 s is 15 steps, and a 0.3 s delay
        // adds 18.
        Assert.Equal(1.5f, highest, 4);
        Assert.Equal(Vector3.One, pulsed.LocalScale);
        Assert.Equal(1, pulsedDone);
    }

    /// <summary>
    /// There is no warm-up round here, unlike in the other allocation tests: the zero has to hold
    /// for a new engine's first pulses and turns, twelve pulses of them at once.
    /// </summary>
    [Fact]
    public void The_first_pops_and_turns_of_a_run_find_theirs_ready()
    {
        var e = new Engine();
        var parts = new Transform[12];
        for (int i = 0; i < parts.Length; i++) parts[i] = e.Scene.CreateObject("part " + i).Transform;
        var turned = e.Scene.CreateObject("turned").Transform;

        // as a finish does: its panel, buttons and counter pop together, and the runner turns round
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in parts) e.Tweens.Pulse(t, new Vector3(1.2f), Vector3.One, 0.1f, 0.05f);
        e.Tweens.Turn(turned, MathX.FromEuler(new Vector3(0, 180, 0)), 0.2f);
        // A second turn on the same Transform, in local space; it doesn't replace the first, as
        // the count below expects both.
        e.Tweens.Turn(turned, MathX.FromEuler(new Vector3(0, 90, 0)), 0.2f, local: true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(parts.Length + 2, e.Tweens.ActiveCount);
        // each was made at its first use, some 200 B a pop
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Pulses_played_again_and_again_reuse_themselves_and_a_killed_one_is_reused_too()
    {
        var e = new Engine();
        var t = e.Scene.CreateObject("t").Transform;
        // the first round makes the pool's pulses; later rounds only reuse them
        void Round(bool killHalfway)
        {
            // Lasts 0.12 s, a little over 7 steps. Four steps in, it is still growing, which is
            // where the kill strikes; the ten steps of a round see an unkilled one to its end.
            e.Tweens.Pulse(t, new Vector3(1.2f), Vector3.One, 0.1f, 0.02f);
            for (int i = 0; i < 4; i++) Step(e);
            if (killHalfway) e.Tweens.Kill(t);
            for (int i = 0; i < 6; i++) Step(e);
        }
        Round(killHalfway: false);
        // The kill path is warmed up too, so a cost of its first use does not count as a leak of
        // pulses.
        Round(killHalfway: true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Alternates killed and finished pulses: if either kind failed to return to the pool, new
        // ones would have to be made and the bytes would show.
        for (int r = 0; r < 50; r++) Round(killHalfway: r % 2 == 0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, e.Tweens.ActiveCount);
        Assert.False(e.Tweens.IsTweening(t));
    }

    /// <summary>
    /// Half a turn is equally far both ways round, so the comparison at each step also demands that
    /// a turn and a rotate tween choose the same direction.
    /// </summary>
    [Fact]
    public void Turns_end_as_rotate_tweens_do_and_played_again_reuse_themselves()
    {
        var e = new Engine();
        var turned = e.Scene.CreateObject("turned").Transform;
        var rotated = e.Scene.CreateObject("rotated").Transform;
        var end = MathX.FromEuler(new Vector3(0, 180, 0));
        int done = 0;
        void Round()
        {
            turned.LocalRotation = rotated.LocalRotation = Quaternion.Identity;
            e.Tweens.Turn(turned, end, 0.1f, local: true, completed: () => done++);
            e.Tweens.LocalRotate(rotated, end, 0.1f);
            // Compares while both are moving; the 0.1 s turn takes 6 steps, and the six steps
            // after this loop carry it past its end.
            for (int i = 0; i < 4; i++)
            {
                Step(e);
                Assert.True(Quaternion.Dot(turned.LocalRotation, rotated.LocalRotation) > 0.99999f);
            }
            for (int i = 0; i < 6; i++) Step(e);
        }
        Round();
        Assert.Equal(1, done);
        Assert.True(Quaternion.Dot(turned.LocalRotation, end) > 0.99999f);

        // a turn alone, once its pool has one
        e.Tweens.Turn(turned, Quaternion.Identity, 0.1f);
        for (int i = 0; i < 10; i++) Step(e);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Round is not used here because its capturing lambda makes a new delegate on each call,
        // which would be counted.
        for (int r = 0; r < 20; r++)
        {
            e.Tweens.Turn(turned, r % 2 == 0 ? end : Quaternion.Identity, 0.1f);
            for (int i = 0; i < 10; i++) Step(e);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, e.Tweens.ActiveCount);
        // The last pass has r = 19, which is odd, so the final turn goes to the identity.
        Assert.True(Quaternion.Dot(turned.Rotation, Quaternion.Identity) > 0.99999f);
    }

    /// <summary>
    /// Advances the clock before the tweens run, so that they see this step's time. It leaves out
    /// the rest of a frame, so measured bytes come from the clock and the tweens alone.
    /// </summary>
    private static void Step(Engine e)
    {
        e.Time.Advance(1f / 60f);
        e.Tweens.Run();
    }
}
