using System.Numerics;
using Gulliver.Platform.Rendering;

namespace Gulliver.Platform.Scenes;

/// <summary>
/// A node of the scene tree. An object either lives in a scene (it gets callbacks) or is a
/// template (no scene, never called) that <see cref="Scene.Instantiate"/> copies.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);

    // How many of its components take trigger and contact reports: a report for an object with
    // none (a brick, a floor, a cash piece) is dropped before its components are looked through.
    internal int TriggerListeners, ContactListeners;

    internal void Adopt(Component c)
    {
        components.Add(c);
        if (c.Hooks.Triggers) TriggerListeners++;
        if (c.Hooks.Collisions) ContactListeners++;
    }

    internal void Drop(Component c)
    {
        if (!components.Remove(c)) return;
        if (c.Hooks.Triggers) TriggerListeners--;
        if (c.Hooks.Collisions) ContactListeners--;
    }
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool KeepAcrossLoads;
    internal bool DestroyQueued;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    internal GameObject(string name, int childRoom)
    {
        Name = name;
        Transform = new Transform(this, childRoom);
    }

    /// <summary>Creates an object straight into a scene, optionally under a parent.</summary>
    public GameObject(Scene scene, string name, Transform? parent = null) : this(name)
    {
        if (parent != null) Transform.SetParent(parent, false);
        scene.Adopt(this);
    }

    public bool ActiveSelf => _activeSelf;

    // Kept as a spare after its scene unloaded: it lets go of everything it held, so nothing of
    // the old scene is kept alive through it or comes back with it.
    internal void Strip()
    {
        components.Clear();
        // counted with the components: left over, a brick reborn from a spare would have every touch of its handed round
        TriggerListeners = ContactListeners = 0;
        Transform.Strip();
    }

    // A spare made ready as a new object of this name; only its lists' room is left of before.
    internal void Revive(string name)
    {
        Name = name;
        Tag = "Untagged";
        Scene = null;
        IsDestroyed = KeepAcrossLoads = DestroyQueued = false;
        _activeSelf = true;
        _activeScene = null;
        _activeEpoch = 0;
        _activeInHierarchy = false;
        Transform.Revive();
    }

    // The answer below, kept while nothing in this object's scene was switched on or off or moved
    // to another parent: every update, pose and report asks it of every component, every frame,
    // and walking up to the root each time was a few per cent of a crowded frame.
    private Scene? _activeScene;
    private int _activeEpoch;
    private bool _activeInHierarchy;

    public bool ActiveInHierarchy
    {
        get
        {
            var scene = Scene;
            if (scene != null && scene == _activeScene && _activeEpoch == scene.HierarchyEpoch) return _activeInHierarchy;
            bool active = true;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) { active = false; break; }
            if (scene != null)
            {
                _activeScene = scene;
                _activeEpoch = scene.HierarchyEpoch;
                _activeInHierarchy = active;
            }
            return active;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        if (Scene != null) Scene.HierarchyChanged();
        else TellScenesBelow(Transform);
        if (before != ActiveInHierarchy) Scene?.OnActiveChanged(this);
    }

    // an object outside any scene may still hold objects that are in one
    private static void TellScenesBelow(Transform t)
    {
        for (int i = 0; i < t.children.Count; i++)
        {
            var child = t.children[i];
            if (child.GameObject.Scene is { } scene) scene.HierarchyChanged();
            else TellScenesBelow(child);
        }
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() =>
        (T)AddComponent((typeof(T) == typeof(MeshRenderer) ? Scene?.TakeSpareMesh() as T : null) ?? new T());

    public Component AddComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        Adopt(c);
        Scene?.RegisterComponent(c, awakeNow: true);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first, this object first, children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        GetComponents(results);
        foreach (var child in Transform.children) child.GameObject.GetComponentsInChildren(results);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    // Convenience for template builders: a child object with a local pose.
    public GameObject CreateChild(string name, Vector3 localPosition = default)
    {
        var go = Scene?.TakeSpare(name) ?? new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = localPosition;
        Scene?.Adopt(go);
        return go;
    }
}
