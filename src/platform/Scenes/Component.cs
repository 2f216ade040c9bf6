using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Input;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Services;
using Gulliver.Platform.Time;

namespace Gulliver.Platform.Scenes;

/// <summary>
/// Base of every behaviour. The engine calls the virtual hooks at fixed points of the frame
/// (see <see cref="Engine.RunFrame"/>); only hooks a type overrides are scheduled at all.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    // The throws live in helpers of their own: a getter that throws itself is not inlined, and these
    // are read by every hook of every component every frame.
    public GameObject GameObject => _gameObject ?? NotAttached();
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }
    internal bool IsAttached => _gameObject != null;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal ComponentHooks Hooks = null!;

    internal void ResetForCopy()
    {
        _gameObject = null;
        Awoken = Started = StartQueued = IsDestroyed = false;
    }

    // the fields of this base, copied as a copy of the whole object copies them
    private protected void CopyBaseInto(Component spare)
    {
        spare._enabled = _enabled;
        spare._gameObject = _gameObject;
        spare.IsDestroyed = IsDestroyed;
        spare.Awoken = Awoken;
        spare.Started = Started;
        spare.StartQueued = StartQueued;
        spare.Hooks = Hooks;
    }

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Hooks = ComponentHooks.For(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // a component not yet on an object may be switched off first, so it joins switched off
            _gameObject?.Scene?.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, not destroyed and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject != null && _gameObject.ActiveInHierarchy;

    /// <summary>The scene this component lives in; only valid once it is in one.</summary>
    protected Scene Scene => GameObject.Scene ?? NotInScene();

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static GameObject NotAttached() => throw new InvalidOperationException("component is not attached");

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static Scene NotInScene() => throw new InvalidOperationException("component is not in a scene");
    protected Engine Engine => Scene.Engine;
    protected GameClock Time => Scene.Engine.Time;
    protected PointerInput Input => Scene.Engine.Input;
    protected AppServices App => Scene.Engine.App;

    /// <summary>Components with a higher order run later within each phase (cameras after the things they follow).</summary>
    protected internal virtual int ExecutionOrder => 0;

    // --- lifecycle hooks -------------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on the copy after <see cref="Scene.Instantiate"/> cloned its fields.</summary>
    protected internal virtual void OnCloned(Component original) { }

    // --- delayed calls by name -------------------------------------------------------------
    public void Invoke(string methodName, float delay) => Scene.Scheduler.ScheduleByName(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => Scene.Scheduler.ScheduleByName(this, methodName, delay, rate);
    public void CancelInvoke() => GameObject.Scene?.Scheduler.CancelByName(this, null);
    public void CancelInvoke(string methodName) => GameObject.Scene?.Scheduler.CancelByName(this, methodName);
    public bool IsInvoking(string methodName) => GameObject.Scene?.Scheduler.IsPendingByName(this, methodName) ?? false;

    // --- typed delayed calls: owned by this component, so they die with it -------------------
    protected ScheduledCall Schedule(Action call, float delay) => Scene.Scheduler.Schedule(call, delay, this);
    protected ScheduledCall ScheduleRepeating(Action call, float delay, float rate) => Scene.Scheduler.ScheduleRepeating(call, delay, rate, this);

    // --- scene helpers -----------------------------------------------------------------------
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    protected GameObject Instantiate(GameObject template, Transform? parent = null) => Scene.Instantiate(template, parent);
    protected GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Scene.Instantiate(template, position, rotation, parent);
    protected void Destroy(GameObject obj) => obj.Scene?.Destroy(obj);
    protected void Destroy(Component component) => component.GameObject.Scene?.Destroy(component);
    protected void DestroyImmediate(GameObject obj) => obj.Scene?.DestroyImmediate(obj);
    protected void DestroyImmediate(Component component) => component.GameObject.Scene?.DestroyImmediate(component);
    protected void DontDestroyOnLoad(GameObject obj) => obj.KeepAcrossLoads = true;
    protected GameObject? FindWithTag(string tag) => Scene.FindWithTag(tag);

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name}";
}
