namespace Gulliver.Platform;

/// <summary>
/// Delayed and repeating calls of a component's parameterless method by name, in game time.
/// Calls die with their component; time scale 0 freezes them. Entries are pooled and methods
/// bound once per type and name, so a call scheduled every few frames (a haptics gate, a
/// probe) makes no garbage once the pool has warmed up.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component? Target;
        public string Name = "";
        public Action<Component>? Call;
        public double Due;
        public float Rate;
        public long Order;
        public bool Dead;
    }

    private static readonly Comparison<Entry> ByDueThenOrder =
        static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    private readonly GameClock _clock;
    private readonly List<Entry> _entries = new(16);
    private readonly List<Entry> _due = new(8);
    private readonly Stack<Entry> _pool = new(16);
    // entries finished during a pass still sit in its due list; they are reused only once it ends
    private readonly List<Entry> _retired = new(8);
    private long _order;
    private bool _running;

    internal Scheduler(GameClock clock) => _clock = clock;

    public int PendingCount => _entries.Count;

    internal void Schedule(Component target, string name, float delay, float rate)
    {
        var call = target.Hooks.Call(name) ?? throw new MissingMethodException(target.GetType().Name, name);
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Target = target;
        e.Name = name;
        e.Call = call;
        e.Due = _clock.GameTimeExact + Math.Max(0f, delay);
        e.Rate = rate;
        e.Order = _order++;
        e.Dead = false;
        _entries.Add(e);
    }

    internal void Cancel(Component target, string? name)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Target == target && (name == null || e.Name == name))
            {
                _entries.RemoveAt(i);
                Retire(e);
            }
        }
    }

    internal bool IsPending(Component target, string name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Target == target && e.Name == name) return true;
        }
        return false;
    }

    /// <summary>Runs every call due by now, earliest first; calls scheduled meanwhile wait for their time.</summary>
    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _clock.GameTimeExact;
        _due.Clear();
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Due <= now + 1e-9) _due.Add(_entries[i]);
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(ByDueThenOrder);
        _running = true;
        try
        {
            for (int i = 0; i < _due.Count; i++)
            {
                var e = _due[i];
                if (e.Dead) continue;
                var target = e.Target!;
                var call = e.Call!;
                if (target.IsDestroyed || e.Rate <= 0)
                {
                    // a call of a destroyed component never runs, and leaves the list instead of waiting there for good
                    _entries.Remove(e);
                    Retire(e);
                    if (target.IsDestroyed) continue;
                }
                else e.Due += e.Rate;
                call(target);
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

    private void Retire(Entry e)
    {
        e.Dead = true;
        e.Target = null;
        e.Call = null;
        e.Name = "";
        if (_running) _retired.Add(e);
        else _pool.Push(e);
    }
}
