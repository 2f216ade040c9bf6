using System.Runtime.InteropServices;

namespace Gulliver.Platform;

/// <summary>
/// Asks the window's OpenGL context what raylib does not report: how many samples a pixel of the
/// window's framebuffer has. Answers 0 when the GL library or its entry point cannot be found.
/// </summary>
internal static unsafe class GlProbe
{
    private const int GL_SAMPLES = 0x80A9;

    public static int Samples()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            // glGetIntegerv is core since GL 1.0, so every GL library exports it directly
            if (!NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var fn)) continue;
            int samples = 0;
            ((delegate* unmanaged<int, int*, void>)fn)(GL_SAMPLES, &samples);
            return samples;
        }
        return 0;
    }
}
