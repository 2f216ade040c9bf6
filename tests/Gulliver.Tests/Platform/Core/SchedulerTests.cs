using Gulliver.Platform;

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
}
