using System.Runtime.InteropServices;

namespace Gulliver;

/// <summary>
/// A Windows build is a windowed program, which has no console of its own. Started from a
/// terminal, it borrows that terminal's console so its command-line messages (--help, a bad
/// argument) still show where they were asked for; started from Explorer it opens none.
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1;

    [DllImport("kernel32.dll", EntryPoint = "AttachConsole")]
    private static extern bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            if (!AttachConsole(ParentProcess)) return;
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
            Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
