using Gulliver.Ads;
using Gulliver.Building;
using Gulliver.Content;
using Gulliver.Course;
using Gulliver.Platform.Audio;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Input;
using Gulliver.Platform.Services;
using Gulliver.Platform.Services.Ads;
using Gulliver.Platform.Services.Analytics;
using Gulliver.Sound;
using Gulliver.Telemetry;
using Gulliver.UI;

namespace Gulliver;

/// <summary>What a run of the game is started with; the command line fills it.</summary>
public sealed record GameOptions
{
    public required string DataDir { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Seed { get; init; }
    public string? ConfigPath { get; init; }
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>Tests set the date; the game reads the system clock.</summary>
    public IClock? Clock { get; init; }
    /// <summary>Keeps prefs and analytics in memory (tests).</summary>
    public bool InMemory { get; init; }
    /// <summary>With <see cref="InMemory"/>: keep the device log's lines for a test to read; a benchmark drops them.</summary>
    public bool KeepLogLines { get; init; } = true;
    /// <summary>With <see cref="InMemory"/>: keep the analytics lines for a test or a report to read; a benchmark drops them.</summary>
    public bool KeepAnalyticsLines { get; init; } = true;
    /// <summary>A built-in player steers through the pointer.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Quit after this many level attempts have ended.</summary>
    public int? Levels { get; init; }
    /// <summary>Start at this level number (stored as "UserLevel" first).</summary>
    public int? StartLevel { get; init; }
    /// <summary>The device's vibration; the desktop shake and rumble when not set.</summary>
    public IVibrationDevice? Vibration { get; init; }
    /// <summary>Where remote-config.json is looked for: the data folder when not set, nowhere for an in-memory run.</summary>
    public string? RemoteConfigDir { get; init; }
    /// <summary>Keys held from a frame for some frames: a scripted run's stand-in for a person at the keyboard.</summary>
    public IReadOnlyList<(Key key, long frame, long frames)> KeyPresses { get; init; } = [];
    /// <summary>The ad-mediation service; the local one drawn in the game's own view when not set.</summary>
    public IAdMediationSdk? AdSdk { get; init; }
    /// <summary>How the data folder's writers reach the disk; the real disk when not set (a test makes it refuse).</summary>
    public IDataFiles? Files { get; init; }
    /// <summary>Write the run's whole mixed sound here (WAV), in the run's own time.</summary>
    public string? AudioOut { get; init; }
    /// <summary>Called with the run when its host has stopped, before the run is disposed: a test reads the run's state there.</summary>
    public Action<GameBoot>? AtExit { get; init; }
    /// <summary>Start with all sound off, leaving the stored switches alone.</summary>
    public bool Mute { get; init; }
    /// <summary>Mix the sound by the game's clock with no device or file (tests listen to <see cref="AudioSystem.FrameMixed"/>).</summary>
    public bool OfflineAudio { get; init; }
    /// <summary>Play through the sound card in a window even when prefs live in memory (the benchmark's window).</summary>
    public bool WindowAudio { get; init; }
    /// <summary>
    /// The game's window plays sound; a headless run, or a test's in-memory game, only when its
    /// sound is written or listened to (building the sound set is work a test should not pay for).
    /// </summary>
    public bool WantsAudio => AudioOut != null || OfflineAudio || (!Headless && (!InMemory || WindowAudio));
}

/// <summary>
/// Puts a run together: content, data folder, services and the engine with its scene.
/// Content problems surface here as <see cref="ContentException"/>, before any window opens.
/// </summary>
public sealed class GameBoot : IDisposable
{
    public Engine Engine { get; }
    /// <summary>The state behind the game's statics; made current where the boot happened, entered by the engine around its frames.</summary>
    public GameRun Run { get; }
    public GameSettings Settings { get; }
    public LevelsData_SO Catalogue { get; }
    public LevelBlocks_SO Library { get; }
    public AnalyticsLog Analytics { get; }
    public GameOptions Options { get; }
    public GameAudio? Audio { get; private set; }

    /// <summary>The font every label is drawn with, shipped beside the content (its licence is in the same folder).</summary>
    public string FontPath => FontFile(Options);

    /// <summary>The window's icon, the splash's "G" (tools/make-icon.sh makes it with the Windows icon).</summary>
    public string IconPath => IconFile(Options);

    internal static string FontFile(GameOptions options) => Path.Combine(options.ContentDir, "fonts", "DejaVuSans-Bold.ttf");
    internal static string IconFile(GameOptions options) => Path.Combine(options.ContentDir, "icon.png");

    // held until the run's files are closed, so no second copy starts on them before then
    private DataFolderLock? _folderLock;

    private GameBoot(GameOptions options, GameRun run, GameSettings settings, LevelsData_SO catalogue, LevelBlocks_SO library, AnalyticsLog analytics)
    {
        Options = options;
        Run = run;
        Engine = run.Engine;
        Settings = settings;
        Catalogue = catalogue;
        Library = library;
        Analytics = analytics;
    }

    /// <summary>
    /// Boots on a worker, for a caller with its own work meanwhile (a window to open); the
    /// same checks and errors as <see cref="Create"/>, which <see cref="Join"/> rethrows.
    /// </summary>
    /// <param name="view">the view the engine has until its host sets its own; the first scene is built on the worker with it</param>
    public static Task<GameBoot> Start(GameOptions options, IHostView? view = null) => Task.Run(() =>
    {
        var boot = Create(options, view);
        boot.Engine.LoadPendingScene();
        return boot;
    });

    /// <summary>Waits for a boot begun by <see cref="Start"/> and makes it the calling thread's: its frames run here and its statics answer here.</summary>
    public static GameBoot Join(Task<GameBoot> booting)
    {
        var boot = booting.GetAwaiter().GetResult();
        boot.Engine.AdoptCallingThread();
        // the worker's flow of control ended with the boot; this one carries the run on
        boot.Run.MakeCurrentHere();
        return boot;
    }

    /// <param name="view">the engine's view until a host sets its own; a headless one when not given</param>
    public static GameBoot Create(GameOptions options, IHostView? view = null)
    {
        // the three read nothing of each other: the templates and the catalogue are made beside
        // the settings check, and a bad file is still reported in the order they are read
        var building = Task.Run(BlockLibrary.Build);
        var loading = Task.Run(() => LevelCatalogue.Load(Path.Combine(options.ContentDir, "levels.json"), BlockLibrary.Has));
        GameSettings settings;
        try { settings = GameSettings.Load(Path.Combine(options.ContentDir, "settings.json"), options.ConfigPath); }
        catch (ContentException)
        {
            // nothing is left running behind a refused start; their own errors come second
            try { Task.WaitAll(building, loading); }
            catch (AggregateException) { }
            throw;
        }
        var catalogue = loading.GetAwaiter().GetResult();
        var library = building.GetAwaiter().GetResult();

        var clock = options.Clock ?? new SystemClock();
        DeviceLog log;
        DataFolderLock? folderLock = null;
        IKeyValueStore store;
        AnalyticsLog analytics;
        if (options.InMemory)
        {
            log = new DeviceLog(null, echoToConsole: false, keepInMemory: options.KeepLogLines);
            store = new MemoryKeyValueStore();
            analytics = options.KeepAnalyticsLines ? AnalyticsLog.InMemory(clock) : AnalyticsLog.Discarding(clock);
        }
        else
        {
            DiskFault.TreatSizeLimitsAsErrors();
            string folder = UsableDataFolder(options.DataDir);
            // before anything is written there: a second copy on the folder stops here
            try { folderLock = DataFolderLock.Take(folder); }
            catch (DataFolderUnusableException e) { throw new ContentException(e.Message); }
#if DEBUG
            const bool echo = true;
#else
            const bool echo = false;
#endif
            log = new DeviceLog(Path.Combine(options.DataDir, "gulliver.log"), echo, files: options.Files);
            if (folderLock.Note != null) log.Warning(folderLock.Note);
            store = new FileKeyValueStore(options.DataDir, log, clock, options.Files);
            analytics = new AnalyticsLog(options.DataDir, clock, log, files: options.Files);
        }

        // a headless run has nobody to see a pause, and a test process would pause every test with it
        var app = new AppServices(clock, options.Seed, log) { CollectsStartUp = !options.Headless };
        var engine = new Engine(app, store, view);
        if (options.StartLevel is { } start) store.SetInt(Persistence.PrefKeys.UserLevel, start);
        var run = new GameRun(engine, settings, new GameContext.Services
        {
            Events = new LocalCustomEventsSdk(analytics),
            Vibration = options.Vibration ?? new DesktopVibration(() => engine.Gamepad),
            GameAnalytics = new LocalGameAnalyticsSdk(analytics, () => engine.Time.RealtimeSinceStartup,
                options.RemoteConfigDir ?? (options.InMemory ? null : options.DataDir), log),
            Attribution = new LocalAttributionSdk(analytics),
            AppAnalytics = new LocalAppAnalyticsSdk(analytics),
            Ads = options.AdSdk ?? new LocalAdMediationSdk(engine, LocalAdSettings(settings, options)),
        });
        var boot = new GameBoot(options, run, settings, catalogue, library, analytics) { _folderLock = folderLock };
        using var entered = run.Enter();
        GameSession.LevelsToPlay = options.Levels;
        if (options.WantsAudio)
        {
            try { boot.Audio = StartAudio(engine, settings, options); }
            catch (ContentException)
            {
                // the files the boot has opened so far are closed before the message goes out
                boot.Dispose();
                throw;
            }
        }

        var scene = new GameScene(settings, catalogue, library, options.Autoplay);
        engine.RegisterScene(0, scene.Build);
        engine.LoadScene(0);
        run.MakeCurrentHere();
        return boot;
    }

    /// <summary>The data folder as a full path, made if missing; a path that names no usable folder is bad input.</summary>
    private static string UsableDataFolder(string dataDir)
    {
        if (string.IsNullOrWhiteSpace(dataDir)) throw new ContentException("the data folder needs a name (--data-dir \"\")");
        string folder;
        try
        {
            folder = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException($"{dataDir}: the data folder cannot be created: {e.Message}");
        }
        return folder;
    }

    /// <summary>The local ad service's behaviour: the "LocalAds" settings; a built-in player cannot close ads, so they close by themselves.</summary>
    private static LocalAdOptions LocalAdSettings(GameSettings settings, GameOptions options)
    {
        var ads = new LocalAdOptions();
        settings.ApplyTo(ads, "LocalAds");
        if (options.Autoplay) ads.CloseByThemselves ??= true;
        return ads;
    }

    private static GameAudio StartAudio(Engine engine, GameSettings settings, GameOptions options)
    {
        var volumes = new AudioSettings();
        settings.ApplyTo(volumes, "Audio");
        if (volumes.Problem() is { } problem) throw new ContentException("settings: Audio: " + problem);
        if (options.AudioOut != null && Directory.Exists(options.AudioOut))
            throw new ContentException($"--audio-out {options.AudioOut}: that is a folder; give the name of a .wav file");
        AudioSystem system;
        try
        {
            system = new AudioSystem(engine, new AudioOptions { OutputPath = options.AudioOut, Offline = options.OfflineAudio || options.Headless });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"--audio-out {options.AudioOut}: the sound file cannot be written: {e.Message}");
        }
        engine.Audio = system;
        var audio = new GameAudio(engine, system, volumes, options.Mute);
        Sounds.Audio = audio;
        return audio;
    }

    public void Dispose()
    {
        if (Run.IsDisposed) return;
        using (Run.Enter())
        {
            Audio?.Dispose();
            Engine.Dispose();
            Analytics.Dispose();
            Engine.App.Log.Dispose();
        }
        Run.Dispose();
        _folderLock?.Dispose();
    }
}
