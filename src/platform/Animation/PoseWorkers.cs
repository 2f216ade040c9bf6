using System.Runtime.ExceptionServices;

namespace Gulliver.Platform.Animation;

/// <summary>
/// A few threads, made once, that pose figures beside the thread that runs the frame. A figure's
/// pose is worked out by exactly one thread and the same arithmetic whichever it is, so the result
/// does not depend on the timing. The frame's thread poses too, and returns only once every figure
/// handed out is done; nothing is allocated per frame.
/// </summary>
internal sealed class PoseWorkers : IDisposable
{
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _go = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private List<Animator> _items = new();
    private int _next, _checkIn;
    private volatile bool _stop;
    private ExceptionDispatchInfo? _failure;

    // A worker that has just finished looks for the next job this many spins before it sleeps:
    // a headless run's frames come tens of microseconds apart, and waking a sleeping thread costs as much.
    private const int SpinsBeforeSleep = 40;

    public PoseWorkers(int count)
    {
        _threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = "pose worker " + (i + 1) };
            _threads[i].Start();
        }
    }

    public int Count => _threads.Length;

    /// <summary>Poses every figure of <paramref name="items"/> (and its look-ats) and returns when all are done.</summary>
    public void Run(List<Animator> items)
    {
        int helpers = Math.Min(_threads.Length, items.Count - 1);
        _items = items;
        _failure = null;
        _checkIn = helpers;
        Volatile.Write(ref _next, -1);
        if (helpers > 0) _go.Release(helpers);
        Work();
        // every helper woken for this job has finished with it before the job's list may change
        if (helpers > 0) _done.Wait();
        _failure?.Throw();
    }

    private void Work()
    {
        var items = _items;
        int i;
        while ((i = Interlocked.Increment(ref _next)) < items.Count)
        {
            try
            {
                items[i].PoseOffThread();
            }
            catch (Exception e)
            {
                // the first failure is rethrown on the frame's thread, as if posed there
                Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
            }
        }
    }

    private void Loop()
    {
        while (true)
        {
            if (!_go.Wait(0))
            {
                var spin = new SpinWait();
                bool got = false;
                for (int s = 0; s < SpinsBeforeSleep && !got; s++)
                {
                    spin.SpinOnce(sleep1Threshold: -1);
                    got = _go.Wait(0);
                }
                if (!got) _go.Wait();
            }
            if (_stop) return;
            Work();
            if (Interlocked.Decrement(ref _checkIn) == 0) _done.Release();
        }
    }

    public void Dispose()
    {
        _stop = true;
        _go.Release(_threads.Length);
    }
}
