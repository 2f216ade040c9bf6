/*
 * Checks the engine's life cycle through what components log or count: callback order, scene
 * reloads, delayed calls, destruction, physics steps, copying and lookups. NewEngine registers a
 * scene under 0 and loads it, and a test then drives time by calling RunFrame with a chosen
 * length. Recorder writes to a static list, so a test that uses it must replace the list before
 * building its engine. The allocation tests do the work once before measuring, so storage that is
 * kept and used again does not count. A second class checks the order of LateUpdate calls.
 */
using System.Numerics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Core;

public class EngineLoopTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by the recorders of a test, so their entries form one sequence. It relies on the
        /// tests of a class running one after another, as xUnit does by default.
        /// </summary>
        public static List<string> Log = new();
        /// <summary>
        /// Given in the object initializer, before AddComponent, so that Awake already logs it.
        /// </summary>
        public string Label = "";
        protected internal override void Awake() => Log.Add(Label + ".awake");
        protected internal override void Start() => Log.Add(Label + ".start");
        protected internal override void FixedUpdate() => Log.Add(Label + ".fixed");
        protected internal override void Update() => Log.Add(Label + ".update");
        protected internal override void LateUpdate() => Log.Add(Label + ".late");
        protected internal override void OnDestroy() => Log.Add(Label + ".destroy");
        /// <summary>
        /// Called by name through Invoke and InvokeRepeating, so it has no direct caller.
        /// </summary>
        public void Ping() => Log.Add(Label + ".ping");
    }

    /// <summary>
    /// Runs no frame itself: the first RunFrame of the caller is the scene's first.
    /// </summary>
    private static Engine NewEngine(Action<Scene> build)
    {
        var e = new Engine();
        e.RegisterScene(0, build);
        e.LoadScene(0);
        return e;
    }

    [Fact]
    public void First_frame_runs_start_then_physics_then_update_then_late()
    {
        Recorder.Log = new();
        var e = NewEngine(s => s.CreateObject("a").AddComponent(new Recorder { Label = "a" }));
        // One frame of 0.02 s holds exactly one physics step, so a.fixed appears once.
        e.RunFrame(0.02f);
        Assert.Equal(new[] { "a.awake", "a.start", "a.fixed", "a.update", "a.late" }, Recorder.Log);
    }

    [Fact]
    public void Objects_created_in_start_start_before_the_first_physics_step()
    {
        Recorder.Log = new();
        var e = NewEngine(s => s.CreateObject("spawner").AddComponent(new Spawner()));
        e.RunFrame(0.02f);
        Assert.Equal(new[] { "child.awake", "child.start", "child.fixed", "child.update", "child.late" }, Recorder.Log);
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// The child appears in the middle of the start phase, yet its own Start must still come
        /// before FixedUpdate in that same frame.
        /// </summary>
        protected internal override void Start() => Scene.CreateObject("child").AddComponent(new Recorder { Label = "child" });
    }

    [Fact]
    public void Reload_keeps_survivors_destroys_the_rest_and_drops_their_pending_calls()
    {
        Recorder.Log = new();
        Recorder? kept = null, gone = null;
        int builds = 0;
        var e = NewEngine(s =>
        {
            builds++;
            // The builder runs again on reload; without this test a second kept object would join
            // the survivor.
            if (kept == null)
            {
                var k = s.CreateObject("kept");
                kept = (Recorder)k.AddComponent(new Recorder { Label = "kept" });
                k.KeepAcrossLoads = true;
            }
            // Reassigned at each build, so after the reload gone is the second object, labelled
            // gone2, while the pending call was made on gone1.
            gone = (Recorder)s.CreateObject("gone").AddComponent(new Recorder { Label = "gone" + builds });
        });
        e.RunFrame(1 / 60f);
        gone!.Invoke(nameof(Recorder.Ping), 0.5f);
        kept!.Invoke(nameof(Recorder.Ping), 0.5f);
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        Recorder.Log.Clear();
        // One second, twice the delay, so a call that survived has had time to run.
        for (int i = 0; i < 60; i++) e.RunFrame(1 / 60f);

        Assert.Equal(2, builds);
        Assert.True(gone.IsDestroyed == false && gone.Label == "gone2");
        Assert.Contains("kept.ping", Recorder.Log);
        Assert.DoesNotContain("gone1.ping", Recorder.Log);
        Assert.Single(e.Scene.RootObjects, o => o.Name == "kept");
    }

    [Fact]
    public void Delayed_calls_wait_while_time_scale_is_zero()
    {
        Recorder.Log = new();
        Recorder r = null!;
        var e = NewEngine(s => r = (Recorder)s.CreateObject("r").AddComponent(new Recorder { Label = "r" }));
        e.RunFrame(1 / 60f);
        r.Invoke(nameof(Recorder.Ping), 0.1f);
        e.Time.TimeScale = 0;
        // Two seconds of frames, far more than the 0.1 s delay, must not bring the call closer.
        for (int i = 0; i < 120; i++) e.RunFrame(1 / 60f);
        Assert.DoesNotContain("r.ping", Recorder.Log);
        e.Time.TimeScale = 1;
        // Seven frames are about 0.117 s, just past the delay counted from here.
        for (int i = 0; i < 7; i++) e.RunFrame(1 / 60f);
        Assert.Single(Recorder.Log, l => l == "r.ping");
    }

    [Fact]
    public void Repeating_call_runs_at_its_rate_until_cancelled()
    {
        Recorder.Log = new();
        Recorder r = null!;
        var e = NewEngine(s => r = (Recorder)s.CreateObject("r").AddComponent(new Recorder { Label = "r" }));
        e.RunFrame(1 / 60f);
        r.InvokeRepeating(nameof(Recorder.Ping), 0f, 0.5f);
        // The first call falls in the first frame, so the one at 1.0 needs 60 more: 61 in all.
        for (int i = 0; i < 61; i++) e.RunFrame(1 / 60f); // one second: calls at 0, 0.5 and 1.0
        Assert.Equal(3, Recorder.Log.Count(l => l == "r.ping"));
        r.CancelInvoke();
        // Another second would have brought two more calls had the cancel failed.
        for (int i = 0; i < 60; i++) e.RunFrame(1 / 60f);
        Assert.Equal(3, Recorder.Log.Count(l => l == "r.ping"));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_does_not()
    {
        Recorder.Log = new();
        var e = NewEngine(_ => { });
        e.RunFrame(1 / 60f);
        var a = e.Scene.CreateObject("a");
        a.AddComponent(new Recorder { Label = "a" });
        // Leaves the object alive for now; the next RunFrame carries the destruction out, and
        // OnDestroy with it.
        e.Scene.Destroy(a);
        Assert.False(a.IsDestroyed);
        e.RunFrame(1 / 60f);
        Assert.True(a.IsDestroyed);
        Assert.Contains("a.destroy", Recorder.Log);

        var b = e.Scene.CreateObject("b");
        e.Scene.DestroyImmediate(b);
        Assert.True(b.IsDestroyed);
        Assert.DoesNotContain(b, e.Scene.RootObjects);
    }

    [Fact]
    public void Physics_steps_follow_the_accumulator_and_are_capped_per_frame()
    {
        int steps = 0;
        var e = NewEngine(s => s.CreateObject("c").AddComponent(new StepCounter(() => steps++)));
        for (int i = 0; i < 60; i++) e.RunFrame(1 / 60f);
        Assert.Equal(50, steps); // one second of 0.02 s steps

        steps = 0;
        e.RunFrame(5f); // a stall: capped game time and a capped number of catch-up steps
        // Five seconds would need 250 steps; the cap must hold, but at least one must run.
        Assert.InRange(steps, 1, e.Time.MaxStepsPerFrame);
    }

    private sealed class StepCounter(Action onStep) : Component
    {
        public StepCounter() : this(() => { }) { }
        protected internal override void FixedUpdate() => onStep();
    }

    /// <summary>
    /// Holds a reference in each form the copy test follows: a transform, an object, a component,
    /// an array and a list.
    /// </summary>
    private sealed class Holder : Component
    {
        public Transform? part;
        public GameObject? partObject;
        public Holder? self;
        public Transform[] parts = [];
        public List<GameObject> outside = new();
    }

    [Fact]
    public void Instantiate_points_copied_references_at_the_copy_and_keeps_outside_ones()
    {
        var e = NewEngine(_ => { });
        e.RunFrame(1 / 60f);
        var outsider = e.Scene.CreateObject("outsider");
        // Made with new, not through a scene, so the template has no scene and must still have
        // none after the copy.
        var template = new GameObject("template");
        var child = template.CreateChild("part", new Vector3(1, 2, 3));
        var holder = template.AddComponent<Holder>();
        holder.part = child.Transform;
        holder.partObject = child;
        holder.self = holder;
        holder.parts = [child.Transform];
        holder.outside.Add(outsider);

        var copy = e.Scene.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        var copiedPart = copy.Transform.GetChild(0);

        Assert.NotSame(holder, h);
        Assert.Same(copiedPart, h.part);
        Assert.Same(copiedPart.GameObject, h.partObject);
        Assert.Same(h, h.self);
        Assert.Same(copiedPart, h.parts[0]);
        Assert.Same(template.Transform.GetChild(0), holder.parts[0]); // the template is untouched
        // The outsider is not under the template, so the copy keeps pointing at the same object.
        Assert.Same(outsider, h.outside[0]);
        Assert.Equal(new Vector3(1, 2, 3), copiedPart.LocalPosition);
        Assert.Null(template.Scene);
    }

    // copies another template while its own copy is half made, and again while it wakes
    private sealed class Nester : Component
    {
        /// <summary>
        /// inner and scene are set on the template and reach the copy by copying; the copy then
        /// fills madeOnCopy and madeOnWake itself.
        /// </summary>
        public GameObject? inner, madeOnCopy, madeOnWake;
        public Scene? scene;
        public Transform? part;
        /// <summary>
        /// Uses the copied scene field while the outer copy is still being made; a nested copy that
        /// overwrote the outer one's record of parts would spoil its references.
        /// </summary>
        protected internal override void OnCloned(Component original) => madeOnCopy = scene!.Instantiate(inner!);
        protected internal override void Awake() => madeOnWake = Scene.Instantiate(inner!);
    }

    [Fact]
    public void Copies_in_a_row_and_copies_made_inside_a_copy_each_point_at_their_own_parts()
    {
        var e = NewEngine(_ => { });
        e.RunFrame(1 / 60f);
        var inner = new GameObject("inner");
        var innerHolder = inner.AddComponent<Holder>();
        innerHolder.part = inner.CreateChild("innerPart").Transform;
        var template = new GameObject("outer");
        var nester = template.AddComponent<Nester>();
        nester.part = template.CreateChild("outerPart").Transform;
        nester.inner = inner;
        nester.scene = e.Scene;

        var first = e.Scene.Instantiate(template);
        var second = e.Scene.Instantiate(template);

        foreach (var copy in (GameObject[])[first, second])
        {
            var n = copy.GetComponent<Nester>()!;
            // Still the outer copy's own child, after other copies were made during its making and
            // waking.
            Assert.Same(copy.Transform.GetChild(0), n.part);
            foreach (var made in (GameObject?[])[n.madeOnCopy, n.madeOnWake])
            {
                Assert.NotNull(made);
                Assert.Same(made.Transform.GetChild(0), made.GetComponent<Holder>()!.part);
                Assert.Same(e.Scene, made.Scene);
                Assert.True(made.GetComponent<Holder>()!.Awoken);
            }
        }
        Assert.NotSame(first.GetComponent<Nester>()!.part, second.GetComponent<Nester>()!.part);
        Assert.Same(template.Transform.GetChild(0), nester.part); // the template is untouched
    }

    [Fact]
    public void Copying_a_large_template_again_makes_no_garbage_beyond_the_copy_itself()
    {
        const int Parts = 300;
        var e = NewEngine(_ => { });
        e.RunFrame(1 / 60f);
        var template = new GameObject("template");
        for (int i = 0; i < Parts; i++) template.CreateChild("part");
        // Lets any storage kept between copies grow to size before the measurement.
        e.Scene.Instantiate(template);

        // what the copy's own objects take: as many bare objects, and the root's list of them
        long before = GC.GetAllocatedBytesForCurrentThread();
        var loose = new GameObject("root");
        for (int i = 0; i < Parts; i++) new GameObject("part").Transform.SetParent(loose.Transform, false);
        long own = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        var copy = e.Scene.Instantiate(template);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        // The 2,048 B allowed below come to under 7 B a part, so one extra object for each part
        // would already fail.
        Assert.Equal(Parts, copy.Transform.ChildCount);
        // the table from each part to its copy, grown afresh for every copy, was some 48 KB more here
        Assert.True(used <= own + 2_048, $"a copy of {Parts} parts allocated {used} B against {own} B for its objects");
    }

    /// <summary>
    /// Overrides nothing, so no callback of its own adds to the measured cost.
    /// </summary>
    private sealed class Quiet : Component { }

    [Fact]
    public void Bringing_a_built_tree_into_the_scene_makes_no_garbage()
    {
        var e = NewEngine(_ => { });
        e.RunFrame(1 / 60f);
        GameObject Tree()
        {
            var root = new GameObject("root");
            for (int i = 0; i < 40; i++) root.CreateChild("part").AddComponent<Quiet>();
            return root;
        }
        e.Scene.Adopt(Tree());
        e.RunFrame(1 / 60f);
        // Built before the count is taken, since making the tree does allocate.
        var tree = Tree();

        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Scene.Adopt(tree);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        // Child 39 is the last of the 40, so the scene was passed on to the end of the tree.
        Assert.Same(e.Scene, tree.Transform.GetChild(39).GameObject.Scene);
        // a list of the tree's components was made and grown for every object a scene took in
        Assert.Equal(0, used);
    }

    [Fact]
    public void Find_with_tag_and_component_lookups_walk_the_tree()
    {
        var e = NewEngine(_ => { });
        var root = e.Scene.CreateObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        leaf.Tag = "Player";
        var holder = mid.AddComponent<Holder>();

        Assert.Same(leaf, e.Scene.FindWithTag("Player"));
        Assert.Same(holder, root.GetComponentInChildren<Holder>());
        Assert.Same(holder, leaf.GetComponentInParent<Holder>());
        // The tag search passes over inactive objects, so the same leaf is no longer found.
        leaf.SetActive(false);
        Assert.Null(e.Scene.FindWithTag("Player"));
    }
}

public class ExecutionOrderTests
{
    private sealed class Late(List<string> log, string label, int order) : Component
    {
        protected internal override int ExecutionOrder => order;
        protected internal override void LateUpdate() => log.Add(label);
    }

    [Fact]
    public void Higher_execution_order_runs_later_whatever_the_start_order()
    {
        var log = new List<string>();
        var e = new Engine();
        e.RegisterScene(0, s =>
        {
            // Created first with order 1000, the camera must still log last; a and b share order 0
            // and keep the order they were made in.
            s.CreateObject("camera").AddComponent(new Late(log, "camera", 1000));
            s.CreateObject("a").AddComponent(new Late(log, "a", 0));
            s.CreateObject("b").AddComponent(new Late(log, "b", 0));
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        Assert.Equal(new[] { "a", "b", "camera" }, log);
    }
}
