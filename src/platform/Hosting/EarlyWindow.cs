using Gulliver.Platform.Rendering;
using Raylib_cs;

namespace Gulliver.Platform.Hosting;

/// <summary>
/// A window opened before the engine that will draw in it exists, and kept off the screen until
/// a <see cref="WindowHost"/> takes it over. Opening a window is mostly waiting on the display
/// and the graphics driver, so the game is put together on a worker meanwhile; a game that turns
/// out unable to start closes the window unseen.
/// </summary>
public sealed class EarlyWindow : IDisposable
{
    private readonly string? _error;
    private bool _open, _handedOver, _disposed;

    private EarlyWindow(bool open, string? error, RaylibRenderer renderer)
    {
        _open = open;
        _error = error;
        Renderer = renderer;
    }

    /// <summary>The renderer the host will draw with, its font already being rasterised while the window opened.</summary>
    internal RaylibRenderer Renderer { get; }

    /// <summary>Opens the window hidden, on the thread that will run the frames; a failure is kept for the host to report.</summary>
    public static EarlyWindow Open(WindowOptions options)
    {
        // the glyphs need no graphics context: they are made on a worker beside the window's opening
        var renderer = new RaylibRenderer { FontFile = options.FontPath };
        bool open = WindowHost.OpenWindow(options, hidden: true, out string? error);
        return new EarlyWindow(open, error, renderer);
    }

    /// <summary>Puts the window on screen for the host that owns it from now on; false, with why, when it never opened.</summary>
    internal bool HandOver(out string? error)
    {
        error = _error;
        if (!_open) return false;
        if (_handedOver) throw new InvalidOperationException("the window has been handed to a host already");
        _handedOver = true;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    /// <summary>Closes a window no host took over; one handed over is the host's to close.</summary>
    public void Dispose()
    {
        if (_handedOver || _disposed) return;
        _disposed = true;
        Renderer.Dispose();
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}
