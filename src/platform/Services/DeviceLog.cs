using System.Globalization;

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

    /// <summary>
    /// "prefix" followed by the number, as an information line. Built in a reused buffer, so a
    /// line written every frame leaves no garbage behind.
    /// </summary>
    public void Info(string prefix, float value)
    {
        lock (_gate)
        {
            var line = _line.AsSpan();
            const string level = "INFO ";
            int stamp = 0;
            if (_file != null && !DateTime.UtcNow.TryFormat(line, out stamp, "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture)) stamp = 0;
            var rest = line[stamp..];
            if (prefix.Length + level.Length + 16 > rest.Length || !value.TryFormat(rest[(level.Length + prefix.Length)..], out int digits, default, CultureInfo.InvariantCulture))
            {
                // a prefix too long for the buffer takes the ordinary way
                Write("INFO", prefix + value.ToString(CultureInfo.InvariantCulture));
                return;
            }
            level.AsSpan().CopyTo(rest);
            prefix.AsSpan().CopyTo(rest[level.Length..]);
            var entry = rest[..(level.Length + prefix.Length + digits)];
            var message = entry[level.Length..];
            _memory?.Add(entry.ToString());
            _file?.WriteLine(line[..(stamp + entry.Length)]);
            if (_echo)
            {
                Console.Error.Write("[INFO] ");
                Console.Error.WriteLine(message);
            }
        }
    }

    private readonly char[] _line = new char[256];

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
