using System.Collections.Concurrent;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Audio;
using Gulliver.Platform.Input;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;
using Gulliver.Platform.Time;
using Gulliver.Platform.Tweens;

namespace Gulliver.Platform.Hosting;

/// <summary>What the engine needs from the host it runs in.</summary>
public interface IHostView
{
    /// <summary>Size of the game view in pixels (the letterboxed 9:16 area in a window).</summary>
    float ViewWidth { get; }
    float ViewHeight { get; }
    IPointerSource Pointer { get; }
}

/// <summary>Draws the scene; only the window host has one.</summary>
public interface ISceneRenderer
{
    void Render(Scene scene);
}

/// <summary>
/// The engine: one scene, its clocks, input, physics and services, and the frame loop that
/// both hosts share. <see cref="RunFrame"/> is the single place that fixes callback order.
/// </summary>
/// <summary>
/// What an app on top of the engine makes current on the calling thread while the engine calls
/// into its components, so the app's process-wide entry points reach the app that owns this
/// engine even when several engines are stepped in turn on one thread.
/// </summary>
public interface IEngineScope
{
    /// <summary>Makes this current; returns what was current before, for <see cref="Exit"/>.</summary>
    object? Enter();
    void Exit(object? before);
}

public sealed class Engine : IDisposable
{
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly Dictionary<int, Action<Scene>> _sceneBuilders = new();
    private int _pendingLoad = -1;
    private int _mainThreadId = Environment.CurrentManagedThreadId;
    private GameObject? _cover;
    private bool _hostFocused = true;
    private bool _hostPaused, _launched, _shutDown;

    public GameClock Time { get; } = new();
    public PointerInput Input { get; } = new();
    public AppServices App { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public AnimatorRunner Animators { get; } = new();
    public RenderRegistry Rendering { get; } = new();
    public Scene Scene { get; }
    public IHostView View { get; set; }
    public ISceneRenderer? Renderer { get; set; }
    public IKeyValueStore Store { get; set; }
    /// <summary>The run's sound, when it has any; the window host opens its device.</summary>
    public AudioSystem? Audio { get; set; }
    /// <summary>The motors of the gamepad in use; the window host sets them, the headless host has none.</summary>
    public IGamepadRumble? Gamepad { get; set; }
    /// <summary>Entered around every frame and every app message; nothing when no app set one.</summary>
    public IEngineScope? Scope { get; set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public int LoadedSceneIndex { get; private set; } = -1;

    /// <summary>Runs after each frame's loop phases; hosts and tools hang checks here.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Runs once the frame's game work is done, just before it is drawn: the window host shows the
    /// frame before here, whose drawing went on while this one's game work ran.
    /// </summary>
    public event Action? DrawStarting;

    /// <summary>The app went to the background (true) or came back; raised at once, frames or none.</summary>
    public event Action<bool>? ApplicationPaused;

    public Engine(AppServices? app = null, IKeyValueStore? store = null, IHostView? view = null)
    {
        App = app ?? new AppServices();
        Store = store ?? new MemoryKeyValueStore();
        View = view ?? new HeadlessView();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(Time);
        Scene = new Scene(this);
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// Makes the calling thread the one frames run on, before the first frame: an engine put
    /// together on a worker (while a window opened) is handed to the thread that drives it.
    /// </summary>
    public void AdoptCallingThread()
    {
        if (_launched) throw new InvalidOperationException("the engine has run frames on its thread already");
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Builds the scene asked for before the first frame now rather than at that frame's start,
    /// so a boot on a worker has it built while the window opens; its first-frame callbacks still
    /// wait for the first frame. Nothing happens when no such load is pending.
    /// </summary>
    public void LoadPendingScene()
    {
        if (_pendingLoad < 0 || LoadedSceneIndex >= 0) return;
        using var entered = new EnteredScope(Scope);
        DoPendingLoad();
    }

    /// <summary>
    /// True on the headless host, whose real time is its frame clock: work that waits on real
    /// time on a phone waits on frames here, and results from other threads are waited for at a
    /// fixed frame, so a seeded run plays out the same however fast the machine steps it.
    /// </summary>
    public bool RealTimeIsFrameClock => View is HeadlessView;

    public void RegisterScene(int buildIndex, Action<Scene> builder) => _sceneBuilders[buildIndex] = builder;

    /// <summary>Loads a scene afresh at the end of the current frame (at once if none is running).</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_sceneBuilders.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no such scene");
        _pendingLoad = buildIndex;
    }

    /// <summary>Queues work from any thread; it runs on the main thread in this or the next frame.</summary>
    public void Post(Action work) => _mainThreadQueue.Enqueue(work);

    /// <summary>
    /// An interface over the whole app that the game cannot run under, as a full-screen ad
    /// covers an app on a phone. While it is up only real time moves and only the cover's own
    /// components are updated (so they alone take the pointer); the scene's game time, physics,
    /// callbacks, delayed calls, tweens, posted work and scene loads wait, and the app has lost
    /// its focus.
    /// </summary>
    public GameObject? Cover => _cover;

    /// <summary>Puts an object's interface over the app; a second cover replaces the first.</summary>
    public void CoverApp(GameObject cover)
    {
        using var entered = new EnteredScope(Scope);
        bool had = _cover != null;
        _cover = cover;
        if (!had && _hostFocused) Scene.SendFocus(false);
    }

    /// <summary>Takes that cover away again; the app gets its focus back if the host has it.</summary>
    public void UncoverApp(GameObject cover)
    {
        using var entered = new EnteredScope(Scope);
        if (_cover != cover) return;
        _cover = null;
        if (_hostFocused) Scene.SendFocus(true);
    }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>One frame, in the fixed order every component can rely on.</summary>
    public void RunFrame(float realDelta)
    {
        using var entered = new EnteredScope(Scope);
        RunFrameInScope(realDelta);
    }

    // a struct, so entering the app's scope every frame allocates nothing
    private readonly struct EnteredScope : IDisposable
    {
        private readonly IEngineScope? _scope;
        private readonly object? _before;

        public EnteredScope(IEngineScope? scope)
        {
            _scope = scope;
            _before = scope?.Enter();
        }

        public void Dispose() => _scope?.Exit(_before);
    }

    private void RunFrameInScope(float realDelta)
    {
        // 0. a load requested before the first frame happens before anything runs
        if (_pendingLoad >= 0 && LoadedSceneIndex < 0) DoPendingLoad();
        if (_cover is { IsDestroyed: true } gone) UncoverApp(gone);
        if (_cover != null)
        {
            RunCoveredFrame(realDelta, _cover);
            return;
        }

        // 1. input
        Input.Sample(View.Pointer, View.ViewWidth, View.ViewHeight, realDelta);

        // 2. clocks
        Time.Advance(realDelta);

        // 3. first-frame callbacks of everything created since the last frame
        Scene.RunStarts();
        if (!_launched) Launch();

        // 4. physics steps owed by the accumulator
        for (int steps = 0; Time.TryTakeStep(steps); steps++)
        {
            Time.InPhysicsStep = true;
            Scene.RunFixedUpdate();
            Physics.Step(GameClock.PhysicsStep);
            Time.InPhysicsStep = false;
            Scene.RunStarts(); // objects spawned by physics reports start before the frame's updates
        }

        // 5. per-frame callbacks, delayed calls, tweens, animators
        Scene.RunUpdate();
        Scene.Scheduler.RunDue();
        Tweens.Run();
        Animators.Run(Time.DeltaTime);

        // 6. end of frame
        Scene.RunLateUpdate();

        // 7. work posted from other threads
        while (_mainThreadQueue.TryDequeue(out var work)) work();

        // 8. draw
        DrawStarting?.Invoke();
        Renderer?.Render(Scene);

        // 9. deferred destruction and scene loads
        Scene.FlushDestroyed();
        if (_pendingLoad >= 0) DoPendingLoad();
        Store.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>
    /// A frame under a cover: real time, the cover's updates and the draw; the game waits. The
    /// cover's components are updated whether or not they have had their first frame, so a
    /// cover should need no first-frame set-up.
    /// </summary>
    private void RunCoveredFrame(float realDelta, GameObject cover)
    {
        Input.Sample(View.Pointer, View.ViewWidth, View.ViewHeight, realDelta);
        Time.AdvanceRealTimeOnly(realDelta);
        UpdateTree(cover);
        DrawStarting?.Invoke();
        Renderer?.Render(Scene);
        Scene.FlushDestroyed();
        Store.EndFrame();
        FrameEnded?.Invoke();
    }

    private static void UpdateTree(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Hooks.Update && c.IsActiveAndEnabled) c.Update();
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) UpdateTree(children[i].GameObject);
    }

    private void DoPendingLoad()
    {
        int index = _pendingLoad;
        _pendingLoad = -1;
        Scene.Unload();
        Tweens.KillOrphans();
        Physics.OnSceneUnloaded();
        // A scene plays the same whichever scenes came before it: its random numbers start from
        // the run's seed, not from wherever the last scene left them.
        App.Random.Reseed(App.Seed);
        _sceneBuilders[index](Scene);
        LoadedSceneIndex = index;
        Time.MarkLevelLoaded();
    }

    public void SendApplicationPause(bool paused)
    {
        using var entered = new EnteredScope(Scope);
        _hostPaused = paused;
        ApplicationPaused?.Invoke(paused);
        Scene.SendPause(paused);
    }

    /// <summary>The host's focus; under a cover the app stays unfocused until the cover goes.</summary>
    public void SendApplicationFocus(bool focused)
    {
        using var entered = new EnteredScope(Scope);
        _hostFocused = focused;
        if (_cover == null) Scene.SendFocus(focused);
    }

    /// <summary>
    /// The app comes to the front as a phone starts one: once the first scene has had its
    /// first-frame callbacks (only started components hear app messages) it is resumed, then
    /// gains its focus, unless the host opened in the background.
    /// </summary>
    private void Launch()
    {
        _launched = true;
        if (_hostPaused) return;
        Scene.SendPause(false);
        if (_hostFocused && _cover == null) Scene.SendFocus(true);
    }

    /// <summary>
    /// The app goes away as a phone closes one: it loses its focus, is paused (each unless that
    /// already happened), then every component hears that it quits and the store is saved. Once only.
    /// </summary>
    public void Shutdown()
    {
        using var entered = new EnteredScope(Scope);
        if (_shutDown) return;
        _shutDown = true;
        if (_launched)
        {
            if (_hostFocused && _cover == null) Scene.SendFocus(false);
            if (!_hostPaused) Scene.SendPause(true);
        }
        Scene.SendQuit();
        Store.Flush();
    }

    public void Dispose()
    {
        Physics.Dispose();
        Store.Dispose();
    }
}

/// <summary>The view of the headless host: a fixed 1080×1920 portrait view and a scripted pointer.</summary>
/// <summary>
/// The view of a window that is still opening: its size as it will open, no pointer yet. A scene
/// built before its window is up sees a window's view, not a headless one.
/// </summary>
public sealed class OpeningWindowView(float width, float height) : IHostView
{
    public float ViewWidth { get; } = width;
    public float ViewHeight { get; } = height;
    public IPointerSource Pointer { get; } = new ScriptedPointer();
}

public sealed class HeadlessView : IHostView
{
    public float ViewWidth { get; set; } = 1080;
    public float ViewHeight { get; set; } = 1920;
    public ScriptedPointer ScriptedPointer { get; } = new();
    public IPointerSource Pointer => ScriptedPointer;
}
