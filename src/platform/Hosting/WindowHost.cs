using System.Diagnostics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Input;
using Gulliver.Platform.Rendering;
using Raylib_cs;

namespace Gulliver.Platform.Hosting;

/// <summary>How the window host opens and how long it runs.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Gulliver";

    /// <summary>Quit after this many frames; none runs until the window is closed or the game quits.</summary>
    public long? Frames { get; init; }

    /// <summary>Where to save the last frame as a PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where the window's size, place and full-screen state are kept between runs; none keeps nothing.</summary>
    public string? StatePath { get; init; }

    /// <summary>Which parts of the look the renderer draws.</summary>
    public RenderFeatures Features { get; init; } = new();

    /// <summary>
    /// Game time each frame advances by, whatever the wall clock says; none follows the wall clock.
    /// A measurement that runs frames flat out still plays the game at its real pace.
    /// </summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>The font file the interface's labels are drawn with; none draws raylib's built-in font.</summary>
    public string? FontPath { get; init; }

    /// <summary>A PNG the window shows as its icon in the task bar; none keeps the system's.</summary>
    public string? IconPath { get; init; }
}

/// <summary>
/// Runs the engine in a resizable desktop window: owns the loop, feeds it wall-clock frame
/// times, draws through <see cref="RaylibRenderer"/>, turns window focus and minimising into
/// the app's focus and pause messages (and runs no frames while minimised), and keeps the 9:16
/// game view centred with black bars. F11 and Alt+Enter switch full screen; the window comes
/// back at the size and place it was closed at.
/// </summary>
public sealed class WindowHost : IHostView
{
    private readonly RaylibRenderer _renderer;
    private readonly RaylibPointer _pointer;
    private readonly WindowLifecycle _lifecycle = new();
    private readonly SystemGamepadRumble _rumble = new();
    private Rect _viewRect;
    private int _appliedFrameRate = int.MinValue;
    private bool _running;
    private readonly Action _startDrawing, _beginDrawing;
    private readonly EarlyWindow? _early;

    // the last size and place the window had while neither full screen nor minimised
    private WindowState? _windowed;
    private bool _fullscreen;

    /// <param name="early">the window, when it was opened before the engine was ready; the host shows it and owns it from then on</param>
    public WindowHost(Engine engine, WindowOptions? options = null, EarlyWindow? early = null)
    {
        _startDrawing = StartDrawing;
        _beginDrawing = BeginDrawing;
        Engine = engine;
        _early = early;
        _renderer = early?.Renderer ?? new RaylibRenderer();
        Options = options ?? new WindowOptions();
        _viewRect = Letterbox.Fit(Options.Width, Options.Height);
        _pointer = new RaylibPointer(() => _viewRect);
        engine.View = this;
        engine.Renderer = _renderer;
        _renderer.Features = Options.Features;
        engine.Input.Keys.Source = new RaylibKeys();
        engine.Gamepad = _rumble;
        _renderer.FontFile = Options.FontPath;
        _renderer.Warn = message => engine.App.Log.Warning(message);
        _renderer.BeforeDrawing = _beginDrawing;
    }

    public Engine Engine { get; }
    public WindowOptions Options { get; }
    public RaylibRenderer Renderer => _renderer;

    /// <summary>The game view in window pixels, top-left origin.</summary>
    public Rect ViewRect => _viewRect;

    /// <summary>Framebuffer (and screenshot) pixels per window pixel: 2 on a display scaled to 200 %.</summary>
    public float PixelScale => _renderer.PixelScale;
    public float ViewWidth => _viewRect.Width;
    public float ViewHeight => _viewRect.Height;
    public IPointerSource Pointer => _pointer;
    public long FramesRun { get; private set; }

    /// <summary>Samples per pixel the last frame's 3D view was drawn with: 4 with anti-aliasing, 1 without.</summary>
    public int Samples => _renderer.Samples;

    /// <summary>Runs until the window closes, the game quits or the frame budget is spent; returns the exit code.</summary>
    public int Run()
    {
        if (_running) throw new InvalidOperationException("the window host is already running");
        _running = true;
        if (!TryOpenWindow(out string? error))
        {
            Console.Error.WriteLine("Gulliver: " + error);
            Engine.App.Log.Error(error!);
            _running = false;
            return 1;
        }

        bool screenshotFailed = false;
        Engine.DrawStarting += _startDrawing;
        try
        {
            bool captured = false;
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!Engine.QuitRequested && !Raylib.WindowShouldClose())
            {
                ApplyFrameRate();
                UpdateViewRect();
                bool wasMinimised = _lifecycle.Minimised;
                bool run = _lifecycle.Observe(Engine, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
                double now = clock.Elapsed.TotalSeconds;
                float dt = Options.FixedFrameTime ?? (float)(now - last);
                last = now;
                if (!run)
                {
                    // paused: nothing to draw or run; sleep until the window system has news
                    PresentDrawn();
                    if (!wasMinimised) Raylib.EnableEventWaiting();
                    Raylib.BeginDrawing();
                    Raylib.EndDrawing();
                    continue;
                }
                if (wasMinimised)
                {
                    Raylib.DisableEventWaiting();
                    dt = 0; // the time spent minimised belongs to no frame
                }
                TrackWindowedPlace();

                // the frame before this one is shown once this one's game work is done and its shapes gathered
                Engine.RunFrame(dt);
                BeginDrawing();
                FramesRun++;
                HandleWindowKeys();
                bool lastFrame = Options.Frames is long budget && FramesRun >= budget;
                if (lastFrame && Options.ScreenshotPath != null)
                {
                    captured = true;
                    screenshotFailed = !SaveScreenshot(Options.ScreenshotPath);
                }
                EndFrame();
                if (FramesRun == 1)
                {
                    // the first picture goes up at once: nothing waits behind it yet
                    PresentDrawn();
                    LogFirstFrame();
                    AfterFirstFrame();
                }
                if (lastFrame) break;
            }
            PresentDrawn();

            if (Options.ScreenshotPath != null && !captured)
            {
                // the loop ended by closing or quitting: draw the final state once more to keep it
                Raylib.BeginDrawing();
                _renderer.Render(Engine.Scene);
                screenshotFailed = !SaveScreenshot(Options.ScreenshotPath);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Engine.DrawStarting -= _startDrawing;
            _drawn = _drawPending = false;
            Engine.Shutdown();
            SaveWindowState();
            _renderer.Dispose();
            if (Engine.Gamepad == _rumble) Engine.Gamepad = null;
            _rumble.Dispose();
            Engine.Audio?.CloseDevice();
            Raylib.CloseWindow();
            _running = false;
        }
        if (screenshotFailed && Engine.ExitCode == 0) return 1;
        return Engine.ExitCode;
    }

    // A software renderer draws a frame on its own threads once its commands are handed over, and
    // a frame is shown (the buffers swapped) only when that drawing is done. So a frame is handed
    // over as soon as its commands are issued, the input for the next is read at once as before,
    // and the picture is shown after the next frame's game work and the gathering of its shapes,
    // which ran while it was drawn. A press still moves the frame it is read for; the picture goes
    // up that much later in the same frame.
    private bool _drawn, _drawPending;
    private readonly Stopwatch _paceClock = Stopwatch.StartNew();
    private double _lastShown;

    // the game work is done; the renderer says when its shapes are gathered
    private void StartDrawing() => _drawPending = true;

    /// <summary>Shows the frame before and begins this one's drawing, once a frame.</summary>
    private void BeginDrawing()
    {
        if (!_drawPending) return;
        _drawPending = false;
        PresentDrawn();
        Raylib.BeginDrawing();
    }

    private void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        GlProbe.Flush();
        _drawn = true;
        Raylib.PollInputEvents();
    }

    /// <summary>Shows the frame drawn last, if it is not up yet, and holds the frame rate asked for.</summary>
    private void PresentDrawn()
    {
        if (!_drawn) return;
        _drawn = false;
        Raylib.SwapScreenBuffer();
        // raylib's own pacing lives in the EndDrawing this loop no longer calls
        double now = _paceClock.Elapsed.TotalSeconds;
        if (_appliedFrameRate > 0)
        {
            double due = _lastShown + 1.0 / _appliedFrameRate;
            if (now < due)
            {
                Raylib.WaitTime(due - now);
                now = _paceClock.Elapsed.TotalSeconds;
            }
        }
        _lastShown = now;
    }

    // how long the player looked at nothing after starting the game, for whoever times start-up
    private void LogFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Engine.App.Log.Info($"first frame drawn {ms:F0} ms after the process started");
    }

    private bool TryOpenWindow(out string? error)
    {
        var saved = Options.StatePath != null ? WindowState.Load(Options.StatePath, Engine.App.Log) : null;
        if (_early != null)
        {
            if (!_early.HandOver(out error)) return false;
        }
        else if (!OpenWindow(Options, hidden: false, out error)) return false;
        Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        // Esc belongs to the game's menu; closing is the window's own business
        Raylib.SetExitKey(KeyboardKey.Null);
        if (saved != null) Restore(saved);
        return true;
    }

    /// <summary>Opens raylib's window (hidden: not yet on screen); false with why not when there is no window to be had.</summary>
    internal static bool OpenWindow(WindowOptions options, bool hidden, out string? error)
    {
        error = DisplayProbe.WhyNoWindow(out var hold);
        if (error != null)
        {
            error = "cannot open a window: " + error;
            return false;
        }
        // the probe stays connected until the window has its own connection, so the display
        // never sees a moment without clients in between
        using var probeConnection = hold;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // high-DPI: on a scaled display the window opens at its scaled size with a framebuffer
            // to match, and raylib keeps window sizes and the mouse in unscaled window pixels
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
            if (hidden) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            // the saved size waits until the screens are known: it may not fit any of them
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "cannot open a window: the graphics library did not load (" + e.Message + ")";
            return false;
        }
        if (!Raylib.IsWindowReady())
        {
            error = "cannot open a window: the display refused one";
            return false;
        }
        return true;
    }

    /// <summary>
    /// What the first picture does not need waits until it is on screen: the icon and the sound
    /// device (a sound started in the first frame waits in the mixer's queue until then).
    /// </summary>
    private void AfterFirstFrame()
    {
        SetIcon();
        Engine.Audio?.OpenDevice();
    }

    private void SetIcon()
    {
        if (Options.IconPath == null || !File.Exists(Options.IconPath)) return;
        var image = Raylib.LoadImage(Options.IconPath);
        if (image.Width <= 0) return;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void Restore(WindowState saved)
    {
        var monitors = Monitors();
        if (saved.SizeProblemOn(monitors) is { } tooBig)
        {
            Engine.App.Log.Warning($"{Options.StatePath}: ignored, the window opens at its default size: {tooBig}");
            return;
        }
        if (saved.Width != Raylib.GetScreenWidth() || saved.Height != Raylib.GetScreenHeight())
            Raylib.SetWindowSize(saved.Width, saved.Height);
        if (saved.IsReachableOn(monitors)) Raylib.SetWindowPosition(saved.X, saved.Y);
        else
            Engine.App.Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{Options.StatePath}: the place {saved.X}, {saved.Y} is on no screen, the window keeps its default place"));
        _windowed = saved with { Fullscreen = false };
        if (saved.Fullscreen) ToggleFullscreen();
    }

    private static List<Rect> Monitors()
    {
        var list = new List<Rect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(new Rect(at.X, at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>F11 or Alt+Enter: full screen over the whole monitor, or back to the window it was.</summary>
    private void HandleWindowKeys()
    {
        var keys = Engine.Input.Keys;
        if (keys.WentDown(Key.F11) || (keys.WentDown(Key.Enter) && keys.AltDown)) ToggleFullscreen();
    }

    private void ToggleFullscreen()
    {
        // borderless: no change of video mode, so switching is quick and other windows keep their places
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private void TrackWindowedPlace()
    {
        if (_fullscreen) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < WindowState.MinWidth || h < WindowState.MinHeight) return;
        var at = Raylib.GetWindowPosition();
        int x = (int)at.X, y = (int)at.Y;
        if (_windowed is { } known && known.X == x && known.Y == y && known.Width == w && known.Height == h) return;
        _windowed = new WindowState(x, y, w, h, false);
    }

    private void SaveWindowState()
    {
        if (Options.StatePath == null || _windowed == null) return;
        (_windowed with { Fullscreen = _fullscreen }).Save(Options.StatePath, Engine.App.Log);
    }

    private void ApplyFrameRate()
    {
        int fps = Engine.App.TargetFrameRate;
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps > 0 ? fps : 0);
    }

    private void UpdateViewRect()
    {
        WindowPixels(out int width, out int height, out float pixelScale);
        var fit = Letterbox.Fit(width, height);
        // a minimised window reports no size; the game keeps the last real one
        if (fit.Width > 0 && fit.Height > 0)
        {
            _viewRect = fit;
            _renderer.PixelScale = pixelScale;
        }
        _renderer.ViewRect = _viewRect;
    }

    /// <summary>
    /// The window's size in the pixels raylib draws the interface and reports the mouse in, and
    /// how many framebuffer pixels each one is. On a scaled display outside macOS raylib scales
    /// both by the display's scale, but in borderless full screen it reports the screen size in
    /// framebuffer pixels all the same, so the size is taken from the framebuffer here.
    /// </summary>
    private static void WindowPixels(out int width, out int height, out float pixelScale)
    {
        int renderWidth = Raylib.GetRenderWidth(), renderHeight = Raylib.GetRenderHeight();
        if (!OperatingSystem.IsMacOS() && Raylib.IsWindowState(ConfigFlags.HighDpiWindow))
        {
            var dpi = Raylib.GetWindowScaleDPI();
            if (dpi.X > 0 && dpi.Y > 0 && float.IsFinite(dpi.X) && float.IsFinite(dpi.Y))
            {
                width = (int)MathF.Round(renderWidth / dpi.X);
                height = (int)MathF.Round(renderHeight / dpi.Y);
                pixelScale = dpi.X;
                return;
            }
        }
        width = Raylib.GetScreenWidth();
        height = Raylib.GetScreenHeight();
        pixelScale = width > 0 ? renderWidth / (float)width : 1f;
    }

    private bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Gulliver: cannot write the screenshot {full}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        // the framebuffer as it is: raylib's own capture sizes it from a screen size that full
        // screen on a scaled display reports wrongly
        var image = new Image
        {
            Width = Raylib.GetRenderWidth(), Height = Raylib.GetRenderHeight(),
            Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        unsafe { image.Data = Rlgl.ReadScreenPixels(image.Width, image.Height); }
        bool ok;
        try { ok = Raylib.ExportImage(image, full); }
        finally { Raylib.UnloadImage(image); }
        if (!ok) Console.Error.WriteLine($"Gulliver: cannot write the screenshot {full}");
        return ok;
    }
}
