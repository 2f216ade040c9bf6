using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Time;

namespace Gulliver.Tests.Platform.Core;

public class SchedulerTests
{
    /// <summary>A gate that closes and asks to be opened again shortly, as the haptics pulse does.</summary>
    private sealed class Gate : Component
    {
        public int Opened, Ticks;
        public float Delay = 0.05f;
        public void Close() => Invoke(nameof(Open), Delay);
        public void Open() { Opened++; Close(); }
        public void Tick() => Ticks++;
    }

    /// <summary>Its call cancels the other's pending one and asks it for a new, later one.</summary>
    private sealed class Meddler : Component
    {
        public Recorder Other = null!;
        public void Meddle()
        {
            Other.CancelInvoke();
            Other.Invoke(nameof(Recorder.Ping), 1f);
        }
    }

    private sealed class Recorder : Component
    {
        public List<double> Pings = new();
        public void Ping() => Pings.Add(Time.GameTime);
    }

    private static Engine NewEngine(Action<Scene> build)
    {
        var e = new Engine();
        e.RegisterScene(0, build);
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        return e;
    }

    private static void Frames(Engine e, int n)
    {
        for (int i = 0; i < n; i++) e.RunFrame(1 / 60f);
    }

    [Fact]
    public void Delayed_and_repeating_calls_by_name_make_no_garbage_once_warmed_up()
    {
        Gate gate = null!;
        var e = NewEngine(s => gate = (Gate)s.CreateObject("gate").AddComponent(new Gate()));
        gate.Close();
        gate.InvokeRepeating(nameof(Gate.Tick), 0f, 0.1f);
        Frames(e, 60);
        int opened = gate.Opened, ticks = gate.Ticks;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(e, 300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // five seconds: a reopening every third frame (0.05 s) and ten ticks a second
        Assert.InRange(gate.Opened - opened, 95, 101);
        Assert.InRange(gate.Ticks - ticks, 49, 51);
    }

    /// <summary>Asked by name for the first time in play, as a finish asks its cash animation.</summary>
    private sealed class Finale : Component
    {
        public int Bows;
        public void Begin() => Invoke(nameof(Bow), 0.05f);
        private void Bow() => Bows++;
    }

    [Fact]
    public void A_first_call_by_name_in_play_finds_its_method_bound_with_the_scene()
    {
        Finale finale = null!;
        var e = NewEngine(s => finale = (Finale)s.CreateObject("finale").AddComponent(new Finale()));
        // the scheduler's own room, grown by an unrelated call first
        var warm = (Gate)e.Scene.CreateObject("warm").AddComponent(new Gate());
        warm.Close();
        Frames(e, 10);
        e.Scene.Destroy(warm.GameObject);
        Frames(e, 2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        finale.Begin();
        Frames(e, 10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, finale.Bows);
        // bound at its first call, the method cost some 950 B of reflection's garbage then
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_crowd_of_calls_coming_due_together_makes_no_garbage()
    {
        // as a crowd's figures do: each asks for a call as it wakes, and they come due in one pass
        var gates = new List<Gate>();
        var e = NewEngine(s =>
        {
            // two calls due at once run the scheduler's code a first time (its first-use set-up is the runtime's)
            for (int i = 0; i < 2; i++) ((Gate)s.CreateObject("first").AddComponent(new Gate())).Invoke(nameof(Gate.Tick), 0f);
            for (int i = 0; i < 200; i++)
            {
                var gate = (Gate)s.CreateObject("fan").AddComponent(new Gate());
                gate.Invoke(nameof(Gate.Tick), 0.1f);
                gates.Add(gate);
            }
        });

        // the world's first physics steps come before the calls are due
        Frames(e, 3);
        Assert.All(gates, g => Assert.Equal(0, g.Ticks));

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(e, 10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(gates, g => Assert.Equal(1, g.Ticks));
        // the pool of finished calls grew as they came back to it together
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_call_cancelled_and_asked_again_by_an_earlier_call_of_the_same_frame_waits_for_its_new_time()
    {
        Meddler meddler = null!;
        Recorder recorder = null!;
        var e = NewEngine(s =>
        {
            recorder = (Recorder)s.CreateObject("recorder").AddComponent(new Recorder());
            meddler = (Meddler)s.CreateObject("meddler").AddComponent(new Meddler { Other = recorder });
        });
        // both due in the same frame; the meddler's was asked for first, so it runs first
        meddler.Invoke(nameof(Meddler.Meddle), 0.1f);
        recorder.Invoke(nameof(Recorder.Ping), 0.1f);
        double asked = e.Time.GameTimeExact;
        Frames(e, 10);
        Assert.Empty(recorder.Pings);
        Assert.True(recorder.IsInvoking(nameof(Recorder.Ping)));

        Frames(e, 60);
        Assert.Single(recorder.Pings);
        Assert.InRange(recorder.Pings[0] - asked, 1.1, 1.1 + 1 / 30.0);
        Assert.Equal(0, e.Scene.Scheduler.PendingCount);
    }

    [Fact]
    public void Calls_of_a_destroyed_component_never_run_and_leave_the_queue()
    {
        Gate gate = null!;
        var e = NewEngine(s => gate = (Gate)s.CreateObject("gate").AddComponent(new Gate()));
        gate.InvokeRepeating(nameof(Gate.Tick), 0.1f, 0.1f);
        gate.Invoke(nameof(Gate.Open), 0.2f);
        e.Scene.Destroy(gate.GameObject);
        Frames(e, 30);
        Assert.Equal(0, gate.Ticks);
        Assert.Equal(0, gate.Opened);
        Assert.Equal(0, e.Scene.Scheduler.PendingCount);
    }

    [Fact]
    public void Asking_for_a_method_the_component_does_not_have_is_refused_by_name()
    {
        Gate gate = null!;
        NewEngine(s => gate = (Gate)s.CreateObject("gate").AddComponent(new Gate()));
        var error = Assert.Throws<MissingMethodException>(() => gate.Invoke("Nowhere", 1f));
        Assert.Contains("Nowhere", error.Message);
    }
    private sealed class ManualClock : ITimeSource
    {
        public double Seconds { get; set; }
    }

    [Fact]
    public void Typed_calls_run_at_their_time_earliest_first_and_in_asking_order_at_a_tie()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        var ran = new List<string>();
        scheduler.Schedule(() => ran.Add("late"), 2f);
        scheduler.Schedule(() => ran.Add("first tie"), 1f);
        scheduler.Schedule(() => ran.Add("second tie"), 1f);
        var ticks = scheduler.ScheduleRepeating(() => ran.Add("tick"), 0.5f, 1f);

        clock.Seconds = 0.49;
        scheduler.RunDue();
        Assert.Empty(ran);

        clock.Seconds = 1.0;
        scheduler.RunDue();
        Assert.Equal(new[] { "tick", "first tie", "second tie" }, ran);

        // a clock that stands still (time scale 0) holds every call
        ran.Clear();
        for (int i = 0; i < 5; i++) scheduler.RunDue();
        Assert.Empty(ran);

        // a repeating call behind by more than one period runs once a pass, so a stall never bursts it
        clock.Seconds = 2.5;
        scheduler.RunDue();
        Assert.Equal(new[] { "tick", "late" }, ran);
        scheduler.RunDue();
        Assert.Equal(new[] { "tick", "late", "tick" }, ran);
        Assert.True(ticks.IsPending);

        ticks.Cancel();
        Assert.False(ticks.IsPending);
        clock.Seconds = 10;
        ran.Clear();
        scheduler.RunDue();
        Assert.Empty(ran);
        Assert.Equal(0, scheduler.PendingCount);
    }

    [Fact]
    public void A_handle_kept_after_its_call_ran_cancels_nothing_when_its_entry_is_reused()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        int first = 0, second = 0;
        var stale = scheduler.Schedule(() => first++, 0f);
        scheduler.RunDue();
        Assert.False(stale.IsPending);

        var fresh = scheduler.Schedule(() => second++, 1f);
        stale.Cancel();
        Assert.True(fresh.IsPending);
        clock.Seconds = 1;
        scheduler.RunDue();
        Assert.Equal((1, 1), (first, second));
        default(ScheduledCall).Cancel();
        Assert.False(default(ScheduledCall).IsPending);
    }

    [Fact]
    public void A_typed_call_cancelled_from_an_earlier_call_of_the_same_pass_never_runs()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        bool victimRan = false;
        ScheduledCall victim = default;
        scheduler.Schedule(() => victim.Cancel(), 1f);
        victim = scheduler.Schedule(() => victimRan = true, 1f);
        clock.Seconds = 1;
        scheduler.RunDue();
        Assert.False(victimRan);
        Assert.Equal(0, scheduler.PendingCount);
    }

    [Fact]
    public void A_repeating_call_needs_a_rate_above_zero()
    {
        var scheduler = new Scheduler(new ManualClock());
        Assert.Throws<ArgumentOutOfRangeException>(() => scheduler.ScheduleRepeating(() => { }, 0f, 0f));
    }

    private sealed class Owner : Component
    {
        public int Ran;
        public void Ask() { Schedule(() => Ran++, 0.1f); ScheduleRepeating(() => Ran++, 0.1f, 0.1f); }
    }

    [Fact]
    public void Typed_calls_of_a_destroyed_owner_never_run_and_are_not_cancelled_by_name()
    {
        Owner owner = null!;
        var e = NewEngine(s => owner = (Owner)s.CreateObject("owner").AddComponent(new Owner()));
        owner.Ask();
        owner.CancelInvoke();
        Assert.Equal(2, e.Scene.Scheduler.PendingCount);
        e.Scene.Destroy(owner.GameObject);
        Frames(e, 30);
        Assert.Equal(0, owner.Ran);
        Assert.Equal(0, e.Scene.Scheduler.PendingCount);
    }
}
