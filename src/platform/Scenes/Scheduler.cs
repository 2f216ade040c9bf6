using Gulliver.Platform.Time;

namespace Gulliver.Platform.Scenes;

/// <summary>
/// Delayed and repeating calls in game time: typed ones (<see cref="Schedule"/>, returning a
/// handle that cancels) and, built on the same queue, calls of a component's parameterless
/// method by name. Calls owned by a component die with it; a clock that stands still (time
/// scale 0) holds them. Entries are pooled and named methods bound once per type and name, so
/// a call scheduled every few frames (a haptics gate, a probe) makes no garbage once warmed up.
/// </summary>
public sealed class Scheduler
{
    internal sealed class Entry
    {
        public Component? Owner;
        public string? Name;
        public Action<Component>? NamedCall;
        public Action? Call;
        public double Due;
        public float Rate;
        public long Order;
        public int Generation;
        public bool Dead;
    }

    // an instance's own, made with it: a shared one would be made at the first sort, in play
    private readonly Comparison<Entry> _byDueThenOrder =
        static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    private readonly ITimeSource _clock;
    // Room for the most calls a course has waiting at once (a crowd's figures each ask for one as
    // they wake) and entries made with the scheduler: the calls coming due together a second into
    // a crowd level otherwise grew the pool in play.
    private const int Room = 256, Ready = 64;
    private readonly List<Entry> _entries = new(Room);
    private readonly List<Entry> _due = new(Room);
    private readonly Stack<Entry> _pool = new(Room);
    // entries finished during a pass still sit in its due list; they are reused only once it ends
    private readonly List<Entry> _retired = new(Room);
    private long _order;
    private bool _running;

    public Scheduler(ITimeSource clock)
    {
        _clock = clock;
        for (int i = 0; i < Ready; i++) _pool.Push(new Entry());
    }

    public int PendingCount => _entries.Count;

    /// <summary>Runs <paramref name="call"/> once, <paramref name="delay"/> seconds of game time from now.</summary>
    public ScheduledCall Schedule(Action call, float delay, Component? owner = null) =>
        Add(owner, null, null, call, delay, -1f);

    /// <summary>Runs <paramref name="call"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds until cancelled.</summary>
    public ScheduledCall ScheduleRepeating(Action call, float delay, float rate, Component? owner = null)
    {
        if (!(rate > 0)) throw new ArgumentOutOfRangeException(nameof(rate), rate, "a repeating call needs a rate above 0");
        return Add(owner, null, null, call, delay, rate);
    }

    internal ScheduledCall ScheduleByName(Component target, string name, float delay, float rate)
    {
        var call = target.Hooks.Call(name) ?? throw new MissingMethodException(target.GetType().Name, name);
        return Add(target, name, call, null, delay, rate);
    }

    private ScheduledCall Add(Component? owner, string? name, Action<Component>? namedCall, Action? call, float delay, float rate)
    {
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.NamedCall = namedCall;
        e.Call = call;
        e.Due = _clock.Seconds + Math.Max(0f, delay);
        e.Rate = rate;
        e.Order = _order++;
        e.Dead = false;
        _entries.Add(e);
        return new ScheduledCall(this, e, e.Generation);
    }

    /// <summary>Cancels a component's calls by name: one name, or every name when null. Typed calls it owns are left alone.</summary>
    internal void CancelByName(Component target, string? name)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner == target && e.Name != null && (name == null || e.Name == name)) RemoveAt(i);
        }
    }

    /// <summary>Cancels every call a component owns, named or typed: it is being destroyed.</summary>
    internal void CancelOwnedBy(Component owner)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Owner == owner) RemoveAt(i);
    }

    internal bool IsPendingByName(Component target, string name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Owner == target && e.Name == name) return true;
        }
        return false;
    }

    internal bool IsPending(Entry e, int generation) => e.Generation == generation && !e.Dead;

    internal void Cancel(Entry e, int generation)
    {
        if (!IsPending(e, generation)) return;
        int i = IndexOf(e);
        if (i >= 0) RemoveAt(i);
    }

    /// <summary>Runs every call due by now, earliest first; calls scheduled meanwhile wait for their time.</summary>
    public void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _clock.Seconds;
        _due.Clear();
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Due <= now + 1e-9) _due.Add(_entries[i]);
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(_byDueThenOrder);
        _running = true;
        try
        {
            for (int i = 0; i < _due.Count; i++)
            {
                var e = _due[i];
                if (e.Dead) continue;
                var owner = e.Owner;
                var namedCall = e.NamedCall;
                var call = e.Call;
                bool ownerGone = owner != null && owner.IsDestroyed;
                if (ownerGone || e.Rate <= 0)
                {
                    // a call whose owner is gone never runs, and leaves the list instead of waiting there for good
                    int at = IndexOf(e);
                    if (at >= 0) _entries.RemoveAt(at);
                    Retire(e);
                    if (ownerGone) continue;
                }
                else e.Due += e.Rate;
                if (namedCall != null) namedCall(owner!);
                else call!();
            }
        }
        finally
        {
            _running = false;
            _due.Clear();
            for (int i = 0; i < _retired.Count; i++) _pool.Push(_retired[i]);
            _retired.Clear();
        }
    }

    // by reference: the list's own search asks the runtime for a comparer of entries the first time
    private int IndexOf(Entry e)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (ReferenceEquals(_entries[i], e)) return i;
        return -1;
    }

    private void RemoveAt(int i)
    {
        var e = _entries[i];
        _entries.RemoveAt(i);
        Retire(e);
    }

    private void Retire(Entry e)
    {
        e.Dead = true;
        // a handle kept past this point must not reach the entry's next use
        e.Generation++;
        e.Owner = null;
        e.NamedCall = null;
        e.Call = null;
        e.Name = null;
        if (_running) _retired.Add(e);
        else _pool.Push(e);
    }
}

/// <summary>A call waiting in a <see cref="Scheduler"/>; cancelling it after it ran or was cancelled does nothing.</summary>
public readonly struct ScheduledCall
{
    private readonly Scheduler? _scheduler;
    private readonly Scheduler.Entry? _entry;
    private readonly int _generation;

    internal ScheduledCall(Scheduler scheduler, Scheduler.Entry entry, int generation)
    {
        _scheduler = scheduler;
        _entry = entry;
        _generation = generation;
    }

    /// <summary>True while the call has still to run (a repeating call until it is cancelled).</summary>
    public bool IsPending => _entry != null && _scheduler!.IsPending(_entry, _generation);

    public void Cancel()
    {
        if (_entry != null) _scheduler!.Cancel(_entry, _generation);
    }
}
