namespace Gulliver.Platform;

/// <summary>
/// The device log: <c>gulliver.log</c> in the data folder, flushed per line, plus the console
/// in development builds. Safe to call from any thread.
/// </summary>
public sealed class DeviceLog : IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly bool _echo;
    private readonly List<string>? _memory;

    public DeviceLog(string? path, bool echoToConsole, bool keepInMemory = false)
    {
        _echo = echoToConsole;
        if (keepInMemory) _memory = new List<string>();
        if (path != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>Lines kept for tests when created with keepInMemory.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _memory?.ToArray() ?? []; }
    }

    public void Info(string message) => Write("INFO", message);
    public void Warning(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    public void Write(string level, string message)
    {
        lock (_gate)
        {
            _memory?.Add($"{level} {message}");
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}");
            if (_echo) Console.Error.WriteLine($"[{level}] {message}");
        }
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
