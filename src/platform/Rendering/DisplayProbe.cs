using System.Runtime.InteropServices;

namespace Gulliver.Platform;

/// <summary>
/// Asks the X server for a display and OpenGL before raylib tries: raylib carries on after a
/// failed window and crashes the process, while the host must be able to say "no display" and exit.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNoWindow()
    {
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
        try
        {
            if (!glXQueryExtension(display, out _, out _)) return "the display has no OpenGL (GLX) support";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "OpenGL is not installed (libGL.so.1 is missing)";
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
        return null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
