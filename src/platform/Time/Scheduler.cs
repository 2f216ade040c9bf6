using System.Reflection;

namespace Gulliver.Platform;

/// <summary>
/// Delayed and repeating calls of a component's parameterless method by name, in game time.
/// Calls die with their component; time scale 0 freezes them.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Name = "";
        public MethodInfo? Method;
        public double Due;
        public float Rate;
        public long Order;
        public bool Dead;
    }

    private readonly GameClock _clock;
    private readonly List<Entry> _entries = new(16);
    private readonly List<Entry> _due = new(8);
    private long _order;

    internal Scheduler(GameClock clock) => _clock = clock;

    public int PendingCount => _entries.Count;

    internal void Schedule(Component target, string name, float delay, float rate)
    {
        var method = target.Hooks.Method(name);
        if (method == null) throw new MissingMethodException(target.GetType().Name, name);
        _entries.Add(new Entry
        {
            Target = target, Name = name, Method = method, Due = _clock.GameTimeExact + Math.Max(0f, delay),
            Rate = rate, Order = _order++,
        });
    }

    internal void Cancel(Component target, string? name)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Target == target && (name == null || e.Name == name)) { e.Dead = true; _entries.RemoveAt(i); }
        }
    }

    internal bool IsPending(Component target, string name)
    {
        foreach (var e in _entries)
            if (e.Target == target && e.Name == name) return true;
        return false;
    }

    /// <summary>Runs every call due by now, earliest first; calls scheduled meanwhile wait for their time.</summary>
    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _clock.GameTimeExact;
        _due.Clear();
        foreach (var e in _entries)
            if (e.Due <= now + 1e-9) _due.Add(e);
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var e in _due)
        {
            if (e.Dead || e.Target.IsDestroyed) continue;
            if (e.Rate > 0) e.Due += e.Rate;
            else { e.Dead = true; _entries.Remove(e); }
            e.Method!.Invoke(e.Target, null);
        }
        _due.Clear();
    }
}
