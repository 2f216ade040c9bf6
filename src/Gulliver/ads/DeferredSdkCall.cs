using Gulliver.Platform.Hosting;

namespace Gulliver.Ads;

/// <summary>
/// One pending call into the ad service. Disposing it before it has run drops the call;
/// disposing it afterwards does nothing. Cancelled from the main thread only.
/// </summary>
public sealed class SdkCallSubscription : IDisposable
{
    private Action? _action;
    private volatile bool _cancelled;
    internal double Due;

    internal SdkCallSubscription(Action action, double due)
    {
        _action = action;
        Due = due;
        Runner = RunIfPending;
    }

    /// <summary>Made once, so handing the call to the work queue costs nothing on the frame it is due.</summary>
    internal readonly Action Runner;

    public bool IsPending => !_cancelled && _action != null;

    public void Dispose() => _cancelled = true;

    /// <summary>Main thread: the call, unless it was cancelled meanwhile.</summary>
    internal void RunIfPending()
    {
        var action = _action;
        _action = null;
        if (_cancelled || action == null) return;
        action();
    }
}

/// <summary>
/// The ad component's way into the ad service: every load and show first waits
/// <see cref="Delay"/> s off the main thread, then runs on the main thread's work queue,
/// so the request that made it (and its reports) has long returned when the service sees it.
/// On a phone or a window the wait is a timer, which holds no thread while it runs (a sleeping
/// pool thread would slow every other piece of background work of the app); on the headless host,
/// whose real time is its frame clock, it is counted on that clock instead, so a run plays
/// out the same however fast the machine steps it.
/// </summary>
public sealed class DeferredSdkCall
{
    public const float Delay = 0.3f;
    private const int DelayMilliseconds = 300;

    private readonly List<SdkCallSubscription> _onFrameClock = new(8);
    private Engine? _engine;
    private bool _frameClock;

    /// <summary>Binds to the engine that serves the main-thread queue; built earlier, it runs nothing.</summary>
    internal void Bind(Engine engine, bool countOnFrameClock)
    {
        _engine = engine;
        _frameClock = countOnFrameClock;
    }

    internal bool CountsOnFrameClock => _frameClock;

    /// <summary>A fresh run for one action; nothing is shared between runs.</summary>
    public SdkCallSubscription Run(Action action)
    {
        var engine = _engine ?? throw new InvalidOperationException("the deferred call is not bound to an engine");
        var sub = new SdkCallSubscription(action, engine.Time.RealtimeSinceStartup + (double)Delay);
        if (_frameClock)
        {
            _onFrameClock.Add(sub);
            return sub;
        }
        Task.Delay(DelayMilliseconds).ContinueWith(static (_, state) =>
        {
            var (e, s) = ((Engine, SdkCallSubscription))state!;
            if (s.IsPending) e.Post(s.Runner);
        }, (engine, sub), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return sub;
    }

    /// <summary>Once a frame on the main thread: hands runs whose wait is over to the work queue.</summary>
    internal void Tick()
    {
        if (_onFrameClock.Count == 0 || _engine == null) return;
        double now = _engine.Time.RealtimeSinceStartup;
        for (int i = 0; i < _onFrameClock.Count; i++)
        {
            var sub = _onFrameClock[i];
            if (!sub.IsPending)
            {
                _onFrameClock.RemoveAt(i--);
                continue;
            }
            if (now + 1e-6 < sub.Due) continue;
            _onFrameClock.RemoveAt(i--);
            _engine.Post(sub.Runner);
        }
    }
}
