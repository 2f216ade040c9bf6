using Gulliver.Ads;
using Gulliver.Content;
using Gulliver.Course;
using Gulliver.Haptics;
using Gulliver.Obstacles;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Player;
using Gulliver.Sound;
using Gulliver.Telemetry;
using Gulliver.UI;

namespace Gulliver;

/// <summary>
/// One run of the game: its engine, settings and services, and the state behind every static
/// entry point of the game's design (<c>LevelManager.instance</c>, <c>UIManager.SoundAllowed</c>,
/// <c>PlayerController.SliderValue</c>...). Those statics are façades over <see cref="Current"/>,
/// so a new run starts every one of them from scratch and disposing it leaves nothing behind.
/// </summary>
/// <remarks>
/// Which run is current: inside its engine's frames and app messages, the engine's run (the
/// engine enters it, see <see cref="IEngineScope"/>); elsewhere, the one run booted in this flow
/// of control, or the one a caller entered with <see cref="Enter"/>. With two runs alive in one
/// flow nothing outside their frames is current until one is entered: a static call then fails
/// loudly instead of reaching into whichever run happened to be booted last.
/// </remarks>
public sealed class GameRun : IEngineScope, IDisposable
{
    // per thread: set around an engine's frame or an explicit Enter, without allocating
    [ThreadStatic] private static GameRun? t_entered;

    // per flow of control (a test and what it awaits, the program's main): the runs booted there,
    // of which only the live ones count; read outside frames only, so the lookup may take its time
    private static readonly AsyncLocal<GameRun[]?> Booted = new();

    public Engine Engine { get; }
    public GameSettings Settings { get; }
    /// <summary>The vendor services; a test swaps one for a stand-in that misbehaves.</summary>
    public GameContext.Services Sdk { get; internal set; }
    public bool IsDisposed { get; private set; }

    // --- the state behind the design's statics, one block per class that names them -----------
    internal readonly AdsManager.RunState Ads = new();
    internal readonly UIManager.RunState UI = new();
    internal readonly Analytics.RunState Analytics = new();
    internal readonly EventsHandler.RunState Events = new();
    internal readonly PlayerController.RunState Player = new();
    internal readonly GameSession.RunState Session = new();
    internal readonly ScreenFade.RunState Fade = new();
    internal readonly SaveNotice.RunState SaveNotice = new();
    internal readonly List<AutoplayHint> AutoplayHints = new();
    internal LevelManager? LevelManager;
    internal FireManager? FireManager;
    internal HapticsManager? HapticsManager;
    internal CrowdArea? CrowdArea;
    internal Accelration? Booster;
    internal SetIk? PlayerIk;
    internal GameAudio? Audio;
    internal bool DiagnosticsShown;

    public GameRun(Engine engine, GameSettings? settings = null, GameContext.Services? services = null)
    {
        Engine = engine;
        Settings = settings ?? GameSettings.Empty;
        Sdk = services ?? GameContext.Services.InMemory(engine);
        engine.Scope = this;
    }

    /// <summary>The run the game's statics stand on now; throws when there is none or it is not clear which.</summary>
    public static GameRun Current => t_entered ?? FromFlow();

    /// <summary>True when a static call would find a run.</summary>
    public static bool HasCurrent => t_entered != null || LiveInFlow(out _) == 1;

    private static GameRun FromFlow() => LiveInFlow(out var only) switch
    {
        1 => only!,
        0 => throw new InvalidOperationException("no game run is current here: boot a game first, or enter its run (run.Enter())"),
        _ => throw new InvalidOperationException("two game runs are alive here and neither is current: enter the one meant (run.Enter()) around calls outside its frames"),
    };

    private static int LiveInFlow(out GameRun? only)
    {
        only = null;
        int live = 0;
        foreach (var run in Booted.Value ?? [])
        {
            if (run.IsDisposed) continue;
            only = run;
            live++;
        }
        return live;
    }

    /// <summary>
    /// Makes this the run of the calling flow, as a boot does: its statics answer from here on.
    /// A second live run booted in the same flow leaves neither current, unless it is meant to
    /// take over (a scene built by hand on a fresh engine, whose test has done with the last).
    /// </summary>
    public void MakeCurrentHere(bool takeOver = false)
    {
        var others = takeOver ? [] : (Booted.Value ?? []).Where(r => !r.IsDisposed && r != this);
        Booted.Value = [.. others, this];
    }

    /// <summary>Makes this run current on this thread until the returned scope is disposed (a test driving two runs).</summary>
    public Entered Enter() => new(this);

    /// <summary>
    /// Checks that a component that is to be one of the run's singletons belongs to this run's
    /// engine: a component of another run would otherwise be read from the wrong game.
    /// </summary>
    internal T? Own<T>(T? component) where T : Component
    {
        var scene = component?.GameObject.Scene;
        if (scene != null && scene.Engine != Engine)
            throw new InvalidOperationException($"a {typeof(T).Name} of another game run was made while this one was current");
        return component;
    }

    object? IEngineScope.Enter()
    {
        var before = t_entered;
        t_entered = this;
        return before;
    }

    void IEngineScope.Exit(object? before) => t_entered = (GameRun?)before;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (Engine.Scope == this) Engine.Scope = null;
        // a flow that booted only this run lets go of it (one that booted more drops it at its next boot)
        if (Booted.Value is [var only] && only == this) Booted.Value = null;
    }

    /// <summary>A run entered on this thread; disposing it restores what was current before.</summary>
    public readonly struct Entered : IDisposable
    {
        private readonly GameRun? _before;

        internal Entered(GameRun run)
        {
            _before = t_entered;
            t_entered = run;
        }

        public void Dispose() => t_entered = _before;
    }
}
