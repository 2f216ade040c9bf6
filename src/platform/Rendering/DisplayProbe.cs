using System.Runtime.InteropServices;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// Asks the X server for a display and OpenGL before raylib tries: raylib carries on after a
/// failed window and crashes the process, while the host must be able to say "no display" and exit.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened, else why not; the probe's connection is closed at once.</summary>
    public static string? WhyNoWindow()
    {
        var why = WhyNoWindow(out var hold);
        hold?.Dispose();
        return why;
    }

    /// <summary>
    /// Null when a window can be opened, else why not. On success the probe's connection stays
    /// open in <paramref name="hold"/> until it is disposed: an X server that resets when its
    /// last client leaves (Xvfb without -noreset) would otherwise reset between the probe and the
    /// window, and refuse the window. Dispose it once the window has opened, or failed to.
    /// </summary>
    public static string? WhyNoWindow(out IDisposable? hold)
    {
        hold = null;
        // raylib on Windows and macOS reports failures itself; only X11 needs the check
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display is available (DISPLAY is not set)";
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display is available (libX11 is not installed)";
        }
        if (display == IntPtr.Zero)
            return $"no display is available (cannot connect to \"{Environment.GetEnvironmentVariable("DISPLAY")}\")";
        var connection = new Connection(display);
        try
        {
            if (!glXQueryExtension(display, out _, out _))
            {
                connection.Dispose();
                return "the display has no OpenGL (GLX) support";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            connection.Dispose();
            return "OpenGL is not installed (libGL.so.1 is missing)";
        }
        hold = connection;
        return null;
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            var display = Interlocked.Exchange(ref _display, IntPtr.Zero);
            if (display != IntPtr.Zero) _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
