using System.Runtime.InteropServices;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// Reaches the few OpenGL 1.0 calls raylib does not wrap: how many samples a pixel of the window
/// has, and the stencil test that lets each shadow pixel be darkened once. Every call is a no-op
/// (and <see cref="Samples"/> answers 0) when the GL library or its entry points cannot be found.
/// </summary>
internal static unsafe class GlProbe
{
    private const int GL_SAMPLES = 0x80A9, GL_STENCIL_TEST = 0x0B90, GL_STENCIL_BUFFER_BIT = 0x400, GL_STENCIL_BITS = 0x0D57;
    private const int GL_EQUAL = 0x0202, GL_ALWAYS = 0x0207, GL_KEEP = 0x1E00, GL_INCR = 0x1E02;

    private static bool _looked;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, void> _enable, _disable, _clear;
    private static delegate* unmanaged<int, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<int, int, int, void> _stencilOp;
    private static delegate* unmanaged<int, void> _clearStencil;
    private static delegate* unmanaged<void> _flush;

    private static bool Find()
    {
        if (_looked) return _getIntegerv != null;
        _looked = true;
        var lib = Library();
        if (lib == 0) return false;
        if (!NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var gi)
            || !NativeLibrary.TryGetExport(lib, "glEnable", out var en)
            || !NativeLibrary.TryGetExport(lib, "glDisable", out var di)
            || !NativeLibrary.TryGetExport(lib, "glClear", out var cl)
            || !NativeLibrary.TryGetExport(lib, "glStencilFunc", out var sf)
            || !NativeLibrary.TryGetExport(lib, "glStencilOp", out var so)
            || !NativeLibrary.TryGetExport(lib, "glClearStencil", out var cs)
            || !NativeLibrary.TryGetExport(lib, "glFlush", out var fl)) return false;
        _flush = (delegate* unmanaged<void>)fl;
        _enable = (delegate* unmanaged<int, void>)en;
        _disable = (delegate* unmanaged<int, void>)di;
        _clear = (delegate* unmanaged<int, void>)cl;
        _stencilFunc = (delegate* unmanaged<int, int, uint, void>)sf;
        _stencilOp = (delegate* unmanaged<int, int, int, void>)so;
        _clearStencil = (delegate* unmanaged<int, void>)cs;
        _getIntegerv = (delegate* unmanaged<int, int*, void>)gi;
        return true;
    }

    public static int Samples() => Get(GL_SAMPLES);

    /// <summary>
    /// Whether the GL context is drawn by the CPU (Mesa's llvmpipe or softpipe, SwiftShader, the
    /// Windows GDI fallback), where every extra sample a pixel costs real frame time.
    /// </summary>
    public static bool SoftwareRenderer()
    {
        var lib = Library();
        if (lib == 0 || !NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) return false;
        var text = ((delegate* unmanaged<int, byte*>)fn)(0x1F01);
        if (text == null) return false;
        string renderer = Marshal.PtrToStringAnsi((nint)text) ?? "";
        return renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Stencil bits of the window's framebuffer; 0 means shadows may darken a pixel twice.</summary>
    public static int StencilBits() => Get(GL_STENCIL_BITS);

    private static int Get(int what)
    {
        if (!Find()) return 0;
        int value = 0;
        _getIntegerv(what, &value);
        return value;
    }

    /// <summary>From here on a pixel takes the first shape drawn over it and refuses the rest.</summary>
    public static void BeginOncePerPixel()
    {
        if (!Find()) return;
        _clearStencil(0);
        _clear(GL_STENCIL_BUFFER_BIT);
        _enable(GL_STENCIL_TEST);
        _stencilFunc(GL_EQUAL, 0, 0xFF);
        _stencilOp(GL_KEEP, GL_KEEP, GL_INCR);
    }

    /// <summary>
    /// Hands what was drawn so far to the GPU without waiting for it. A software renderer draws
    /// nothing until then, so the CPU's next work and the rasteriser's threads run side by side.
    /// </summary>
    public static void Flush()
    {
        if (!Find()) return;
        _flush();
    }

    public static void EndOncePerPixel()
    {
        if (!Find()) return;
        _stencilFunc(GL_ALWAYS, 0, 0xFF);
        _disable(GL_STENCIL_TEST);
    }

    private static nint _glxGetProc, _wglGetProc;

    /// <summary>
    /// The address of a GL entry point beyond 1.1, from the library itself or the window system's
    /// look-up (needs the window's context to be current); 0 when there is none.
    /// </summary>
    public static nint Proc(string name)
    {
        var lib = Library();
        if (lib == 0) return 0;
        if (NativeLibrary.TryGetExport(lib, name, out var direct)) return direct;
        if (_glxGetProc == 0) NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out _glxGetProc);
        if (_wglGetProc == 0) NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out _wglGetProc);
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            if (_glxGetProc != 0) return ((delegate* unmanaged<byte*, nint>)_glxGetProc)(p);
            if (_wglGetProc != 0)
            {
                nint f = ((delegate* unmanaged<byte*, nint>)_wglGetProc)(p);
                // wglGetProcAddress answers some failures with small numbers instead of 0
                return f is > 3 or < -1 ? f : 0;
            }
        }
        return 0;
    }

    private static nint _library;

    private static nint Library()
    {
        if (_library != 0) return _library;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        // these calls are core since GL 1.0, so every GL library exports them directly
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return _library = lib;
        return 0;
    }
}
