/*
 * Reflects over a component type once and keeps the result in a static cache shared by all
 * callers. For builds or returns the entry; the constructor fills the hook flags up front, while
 * Method resolves names on demand and remembers them per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Gulliver.Platform;

/// <summary>
/// Which lifecycle hooks a component type overrides, found once per type. Components that
/// don't override Update are never put on the update list, so idle components cost nothing.
/// </summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public bool Update, FixedUpdate, LateUpdate, Start, Triggers, Collisions, App;
    private readonly Dictionary<string, MethodInfo?> _methods = new();
    private readonly Type _type;

    private ComponentHooks(Type t)
    {
        _type = t;
        Update = Overrides(t, nameof(Component.Update));
        FixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        LateUpdate = Overrides(t, nameof(Component.LateUpdate));
        Start = Overrides(t, nameof(Component.Start));
        // One flag covers the group: a type overriding just OnTriggerExit gets Triggers true, so
        // the flag doesn't tell which of the three it has.
        Triggers = Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerStay))
                   || Overrides(t, nameof(Component.OnTriggerExit));
        Collisions = Overrides(t, nameof(Component.OnCollisionEnter)) || Overrides(t, nameof(Component.OnCollisionStay));
        App = Overrides(t, nameof(Component.OnApplicationPause)) || Overrides(t, nameof(Component.OnApplicationFocus))
              || Overrides(t, nameof(Component.OnApplicationQuit));
    }

    /// <summary>
    /// Racing threads may each build an entry, but GetOrAdd hands them all the one that was stored.
    /// </summary>
    public static ComponentHooks For(Type t) => Cache.GetOrAdd(t, static t => new ComponentHooks(t));

    private static bool Overrides(Type t, string name)
    {
        // Stopping before Component, with DeclaredOnly at each level, keeps the base's own empty
        // hooks from counting as overrides.
        for (var c = t; c != null && c != typeof(Component); c = c.BaseType)
        {
            var m = c.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m != null) return true;
        }
        return false;
    }

    /// <summary>A parameterless method of the type by name, for delayed calls.</summary>
    public MethodInfo? Method(string name)
    {
        // The entry is shared through Cache, and a plain Dictionary can't take concurrent writes.
        lock (_methods)
        {
            if (_methods.TryGetValue(name, out var m)) return m;
            m = null;
            // Climbs level by level because a lookup on the derived type doesn't return a base
            // class's private methods; the most derived match wins.
            for (var c = _type; c != null && m == null; c = c.BaseType)
                m = c.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
            // A miss is stored as null too, so an unknown name is searched for once.
            _methods[name] = m;
            return m;
        }
    }
}
