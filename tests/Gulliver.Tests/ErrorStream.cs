using System.Runtime.CompilerServices;
using System.Text;

namespace Gulliver.Tests;

/// <summary>
/// The process's error stream, routed to the capture of the test whose flow of control writes,
/// so tests that read what the game said there run beside each other without reading each
/// other's lines; what no capture wants goes where the stream went before.
/// </summary>
internal static class ErrorStream
{
    private static readonly AsyncLocal<TextWriter?> Into = new();

    [ModuleInitializer]
    internal static void Install() => Console.SetError(new Router(Console.Error));

    /// <summary>Runs <paramref name="run"/> with everything it writes to the error stream going to <paramref name="into"/>.</summary>
    public static T Capture<T>(TextWriter into, Func<T> run)
    {
        var before = Into.Value;
        Into.Value = into;
        try { return run(); }
        finally { Into.Value = before; }
    }

    private sealed class Router(TextWriter elsewhere) : TextWriter
    {
        private TextWriter Target => Into.Value ?? elsewhere;
        public override Encoding Encoding => elsewhere.Encoding;
        public override void Write(char value) => Target.Write(value);
        public override void Write(string? value) => Target.Write(value);
        public override void Write(char[] buffer, int index, int count) => Target.Write(buffer, index, count);
        public override void WriteLine(string? value) => Target.WriteLine(value);
        public override void WriteLine() => Target.WriteLine();
        public override void Flush() => Target.Flush();
    }
}
