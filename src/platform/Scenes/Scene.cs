using System.Numerics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;

namespace Gulliver.Platform.Scenes;

/// <summary>
/// The live object registry: which objects exist, which components get which callbacks,
/// and the deferred add/destroy bookkeeping that keeps iteration safe.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new(64);
    private readonly List<Component> _startQueue = new(64);
    private readonly List<Component> _update = new(64), _fixed = new(64), _late = new(64), _app = new(8);
    private readonly List<GameObject> _destroyQueue = new(16);
    private readonly List<Component> _componentDestroyQueue = new(4);
    private bool _needsCompact;
    private readonly SpareObjects _spares = new();
    private readonly List<GameObject> _unloading = new(64);

    public Engine Engine { get; }
    public Scheduler Scheduler { get; }

    internal Scene(Engine engine)
    {
        Engine = engine;
        Scheduler = new Scheduler(engine.Time);
    }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Brings an object tree into the scene: all objects first, then their creation callbacks.</summary>
    public GameObject Adopt(GameObject go)
    {
        if (go.Scene == this) return go;
        if (go.Scene != null) throw new InvalidOperationException("object belongs to another scene");
        // a component's Awake may bring in objects of its own: that nested call gets a list of its own
        var added = _addedSpare ?? new List<Component>(16);
        _addedSpare = null;
        try
        {
            Register(go, added);
            if (go.Transform.Parent == null) _roots.Add(go);
            foreach (var c in added)
                if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Wake(c);
        }
        finally
        {
            added.Clear();
            _addedSpare = added;
        }
        return go;
    }

    /// <summary>Counts switches on and off and changes of parent in this scene; an object's cached activity holds while it stands still.</summary>
    internal int HierarchyEpoch { get; private set; }

    internal void HierarchyChanged() => HierarchyEpoch++;

    // Kept between calls: a course adopts a block at a time, and a fresh list each made garbage.
    private List<Component>? _addedSpare;
    private ObjectCloner.Scratch? _cloneSpare;

    private GameObject Copy(GameObject template, GameObject? leaveOut = null)
    {
        // a copied component's OnCloned may copy a template too: that one gets tables of its own
        var scratch = _cloneSpare ?? new ObjectCloner.Scratch(_spares);
        _cloneSpare = null;
        try { return ObjectCloner.Clone(template, scratch, leaveOut); }
        finally { _cloneSpare = scratch; }
    }

    private void Register(GameObject go, List<Component> added)
    {
        go.Scene = this;
        added.AddRange(go.components);
        foreach (var child in go.Transform.children) Register(child.GameObject, added);
    }

    internal void RegisterComponent(Component c, bool awakeNow)
    {
        if (awakeNow && c.GameObject.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        c.Awake();
        if (c.IsDestroyed) return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy) c.OnEnable();
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    internal void OnActiveChanged(GameObject go)
    {
        bool active = go.ActiveInHierarchy;
        foreach (var c in go.components)
        {
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (!c.Awoken) Wake(c);
                else if (c.Enabled) { c.OnEnable(); QueueStart(c); }
            }
            else if (c.Awoken && c.Enabled) c.OnDisable();
        }
        foreach (var child in go.Transform.children)
            if (child.GameObject.ActiveSelf) OnActiveChanged(child.GameObject);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.Awoken || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) { c.OnEnable(); QueueStart(c); }
        else c.OnDisable();
    }

    // --- frame phases (called by the engine in its fixed order) ----------------------------

    internal void RunStarts()
    {
        // Starts may create objects whose own Starts must run before the first physics step.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when enabled
            c.Started = true;
            if (c.Hooks.Start) c.Start();
            if (c.Hooks.Update) InsertOrdered(_update, c);
            if (c.Hooks.FixedUpdate) InsertOrdered(_fixed, c);
            if (c.Hooks.LateUpdate) InsertOrdered(_late, c);
            if (c.Hooks.App) _app.Add(c);
        }
        _startQueue.Clear();
    }

    private static void InsertOrdered(List<Component> list, Component c)
    {
        int order = c.ExecutionOrder;
        int i = list.Count;
        while (i > 0 && list[i - 1].ExecutionOrder > order) i--;
        list.Insert(i, c);
    }

    internal void RunFixedUpdate() { for (int i = 0; i < _fixed.Count; i++) { var c = _fixed[i]; if (c.IsActiveAndEnabled) c.FixedUpdate(); } }
    internal void RunUpdate() { for (int i = 0; i < _update.Count; i++) { var c = _update[i]; if (c.IsActiveAndEnabled) c.Update(); } }
    internal void RunLateUpdate() { for (int i = 0; i < _late.Count; i++) { var c = _late[i]; if (c.IsActiveAndEnabled) c.LateUpdate(); } }

    internal void SendPause(bool paused) { for (int i = 0; i < _app.Count; i++) if (!_app[i].IsDestroyed) _app[i].OnApplicationPause(paused); }
    internal void SendFocus(bool focused) { for (int i = 0; i < _app.Count; i++) if (!_app[i].IsDestroyed) _app[i].OnApplicationFocus(focused); }
    internal void SendQuit() { for (int i = 0; i < _app.Count; i++) if (!_app[i].IsDestroyed) _app[i].OnApplicationQuit(); }

    /// <summary>Delivers a physics report to every live component of an object that listens.</summary>
    internal void DispatchTrigger(GameObject target, Collider other, int kind)
    {
        if (target.TriggerListeners == 0) return;
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Hooks.Triggers || !c.IsActiveAndEnabled) continue;
            if (kind == 0) c.OnTriggerEnter(other);
            else if (kind == 1) c.OnTriggerStay(other);
            else c.OnTriggerExit(other);
        }
    }

    internal void DispatchCollision(GameObject target, Collision collision, bool enter)
    {
        if (target.ContactListeners == 0) return;
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Hooks.Collisions || !c.IsActiveAndEnabled) continue;
            if (enter) c.OnCollisionEnter(collision);
            else c.OnCollisionStay(collision);
        }
    }

    // --- creation ------------------------------------------------------------------------------

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = _spares.Take(name, 2);
        if (parent != null) go.Transform.SetParent(parent, false);
        return Adopt(go);
    }

    /// <summary>A bare object, of an unloaded scene when one is waiting, not yet in this one.</summary>
    internal GameObject TakeSpare(string name) => _spares.Take(name, 2);

    /// <summary>A mesh as new, of an unloaded scene when one is waiting.</summary>
    internal MeshRenderer? TakeSpareMesh() => _spares.TakeNewMesh();

    /// <summary>Objects of unloaded scenes waiting to be built with again.</summary>
    internal int SpareCount => _spares.Count;

    /// <summary>Off, an unloaded scene's objects go to the collector: what a reload built afresh is weighed against.</summary>
    internal bool KeepsSpares { get; set; } = true;

    public GameObject Instantiate(GameObject template, Transform? parent = null) => Instantiate(template, parent, null);

    /// <summary>
    /// A copy without one part of the template: cheaper than copying the part and destroying it,
    /// which for a course of a thousand blocks was a thousand objects made and taken down again.
    /// References to the part left out keep pointing at the template's.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent, GameObject? leaveOut)
    {
        var copy = Copy(template, leaveOut);
        if (parent != null) copy.Transform.SetParent(parent, false);
        return Adopt(copy);
    }

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Copy(template);
        if (parent != null) copy.Transform.SetParent(parent, false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return Adopt(copy);
    }

    // --- destruction -------------------------------------------------------------------------

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyQueued) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        _componentDestroyQueue.Add(c);
    }

    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        DestroyTree(go);
        if (go.Transform.Parent != null) go.Transform.DetachFromParentSilently();
        else _roots.Remove(go);
        _needsCompact = true;
    }

    public void DestroyImmediate(Component c)
    {
        if (c.IsDestroyed) return;
        KillComponent(c);
        c.GameObject.Drop(c);
        _needsCompact = true;
    }

    private void DestroyTree(GameObject go)
    {
        go.IsDestroyed = true;
        // children first, so a parent's OnDestroy still sees a consistent object
        for (int i = go.Transform.children.Count - 1; i >= 0; i--) DestroyTree(go.Transform.children[i].GameObject);
        foreach (var c in go.components) KillComponent(c);
    }

    private void KillComponent(Component c)
    {
        if (c.IsDestroyed) return;
        bool wasLive = c.Awoken;
        bool wasEnabled = c.Enabled && c.GameObject.ActiveInHierarchy;
        c.IsDestroyed = true;
        Scheduler.CancelOwnedBy(c);
        if (wasLive)
        {
            if (wasEnabled) c.OnDisable();
            c.OnDestroy();
        }
    }

    internal void FlushDestroyed()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyImmediate(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_needsCompact) Compact();
    }

    private void Compact()
    {
        _update.RemoveAll(static c => c.IsDestroyed);
        _fixed.RemoveAll(static c => c.IsDestroyed);
        _late.RemoveAll(static c => c.IsDestroyed);
        _app.RemoveAll(static c => c.IsDestroyed);
        _needsCompact = false;
    }

    /// <summary>
    /// Takes one tree down as a scene load takes them all: destroyed at once, and its objects kept
    /// bare for what is built next. Only for a tree nothing outside it still refers to, as after a load.
    /// </summary>
    internal void UnloadTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        DestroyImmediate(go);
        Compact();
        if (KeepsSpares) _spares.Keep(go);
    }

    /// <summary>Destroys every object that is not kept across loads.</summary>
    internal void Unload()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var go = _roots[i];
            if (go.KeepAcrossLoads) continue;
            DestroyImmediate(go);
            _unloading.Add(go);
        }
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        Compact();
        _startQueue.RemoveAll(static c => c.IsDestroyed);
        // only now, when every OnDestroy of the old scene has run and read what it needed
        foreach (var go in _unloading)
            if (KeepsSpares && go.IsDestroyed && go.Transform.Parent == null) _spares.Keep(go);
        _unloading.Clear();
    }

    // --- look-up -------------------------------------------------------------------------------

    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindWithTag(root, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindWithTag(GameObject go, string tag)
    {
        if (go.IsDestroyed) return null;
        if (go.Tag == tag && go.ActiveInHierarchy) return go;
        foreach (var child in go.Transform.children)
        {
            var found = FindWithTag(child.GameObject, tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every live component of a type, in tree order (for tests, tools and renderers).</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (var root in _roots)
            if (!root.IsDestroyed) root.GetComponentsInChildren(results);
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed) continue;
            var c = root.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void OnRootChanged(GameObject go, bool isRoot)
    {
        if (go.Scene != this) return;
        if (isRoot) { if (!_roots.Contains(go)) _roots.Add(go); }
        else _roots.Remove(go);
    }
}
