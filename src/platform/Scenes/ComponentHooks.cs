using System.Collections.Concurrent;
using System.Reflection;

namespace Gulliver.Platform.Scenes;

/// <summary>
/// Which lifecycle hooks a component type overrides, found once per type. Components that
/// don't override Update are never put on the update list, so idle components cost nothing.
/// </summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public bool Update, FixedUpdate, LateUpdate, Start, Triggers, Collisions, App;
    private readonly Dictionary<string, MethodInfo?> _methods = new();
    private readonly Dictionary<string, Action<Component>?> _calls = new();
    private readonly Type _type;

    private ComponentHooks(Type t)
    {
        _type = t;
        Update = Overrides(t, nameof(Component.Update));
        FixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        LateUpdate = Overrides(t, nameof(Component.LateUpdate));
        Start = Overrides(t, nameof(Component.Start));
        Triggers = Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerStay))
                   || Overrides(t, nameof(Component.OnTriggerExit));
        Collisions = Overrides(t, nameof(Component.OnCollisionEnter)) || Overrides(t, nameof(Component.OnCollisionStay));
        App = Overrides(t, nameof(Component.OnApplicationPause)) || Overrides(t, nameof(Component.OnApplicationFocus))
              || Overrides(t, nameof(Component.OnApplicationQuit));
        BindDelayedCalls();
    }

    // Every method a delayed call could name is bound with the type's hooks, while a scene is
    // built: bound at its first delayed call instead, a finish's first calls by name (the cash
    // animation, the celebration, the fade) made some 2.4 KB of reflection's garbage in play.
    // The lookup by name stays the same: the most derived parameterless method of that name.
    private void BindDelayedCalls()
    {
        for (var c = _type; c != null && c != typeof(Component); c = c.BaseType)
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.GetParameters().Length != 0 || _methods.ContainsKey(m.Name)) continue;
                _methods[m.Name] = m;
                _calls[m.Name] = Bind(m);
            }
    }

    public static ComponentHooks For(Type t) => Cache.GetOrAdd(t, static t => new ComponentHooks(t));

    private static bool Overrides(Type t, string name)
    {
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
        lock (_methods)
        {
            if (_methods.TryGetValue(name, out var m)) return m;
            m = null;
            for (var c = _type; c != null && m == null; c = c.BaseType)
                m = c.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
            _methods[name] = m;
            return m;
        }
    }

    /// <summary>
    /// The same method bound once as a delegate, so a delayed call costs a plain call rather
    /// than a reflection invoke with its garbage.
    /// </summary>
    public Action<Component>? Call(string name)
    {
        lock (_calls)
        {
            if (_calls.TryGetValue(name, out var call)) return call;
            var m = Method(name);
            call = m == null ? null : Bind(m);
            _calls[name] = call;
            return call;
        }
    }

    private static readonly MethodInfo BindToMethod =
        typeof(ComponentHooks).GetMethod(nameof(BindTo), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component> Bind(MethodInfo m)
    {
        // a method with a result can't be an Action; such calls are rare enough to go through reflection
        if (m.ReturnType != typeof(void) || m.DeclaringType == null || !typeof(Component).IsAssignableFrom(m.DeclaringType))
            return c => m.Invoke(c, null);
        // a delegate to the binder of that type, not a reflective call of it: that would emit a
        // calling stub for every component type
        return BindToMethod.MakeGenericMethod(m.DeclaringType).CreateDelegate<Func<MethodInfo, Action<Component>>>()(m);
    }

    private static Action<Component> BindTo<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }
}
