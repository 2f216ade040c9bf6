using System.Globalization;
using System.Text;

namespace Gulliver.Platform.Services;

/// <summary>
/// The device log: <c>gulliver.log</c> in the data folder, written line by line, plus the
/// console in development builds. Bounded as a phone's device log is: at
/// <see cref="MaxBytes"/> the file rolls to <c>gulliver.log.1</c> (one old file kept). A disk
/// that refuses a line never reaches the caller: the log says so once on the console, drops
/// lines for a few seconds at a time, and notes how many it dropped when the disk takes them
/// again. Safe to call from any thread.
/// </summary>
public sealed class DeviceLog : IDisposable
{
    public const long MaxBytes = 1 << 20;
    public const string OldSuffix = ".1";
    private readonly long _retryMilliseconds;

    private readonly object _gate = new();
    private readonly string? _path;
    private readonly IDataFiles _files;
    private IAppendFile? _file;
    private readonly bool _echo;
    private readonly List<string>? _memory;

    // a refusing disk: when to try again, what was lost meanwhile, whether the player's console was told
    private long _retryAt;
    private long _dropped;
    private bool _reported, _disposed;
    private string? _problem;

    /// <param name="retryMilliseconds">How long lines are dropped after the disk refused one before the next try.</param>
    public DeviceLog(string? path, bool echoToConsole, bool keepInMemory = false, IDataFiles? files = null, long retryMilliseconds = 5000)
    {
        _echo = echoToConsole;
        _retryMilliseconds = retryMilliseconds;
        _files = files ?? DiskFiles.Instance;
        if (keepInMemory) _memory = new List<string>();
        if (path == null) return;
        _path = Path.GetFullPath(path);
        Open();
    }

    /// <summary>Why lines are being dropped, or null while the disk takes them.</summary>
    public string? Problem
    {
        get { lock (_gate) return _problem; }
    }

    /// <summary>Lines kept for tests when created with keepInMemory.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _memory?.ToArray() ?? []; }
    }

    public void Info(string message) => Write("INFO", message);
    public void Warning(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    private readonly char[] _line = new char[256];
    private byte[] _bytes = new byte[256 * 3 + 2];

    /// <summary>
    /// "prefix" followed by the number, as an information line. Built in a reused buffer, so a
    /// line written every frame leaves no garbage behind.
    /// </summary>
    public void Info(string prefix, float value)
    {
        // a line nobody keeps is not worth its number's formatting (a headless run, every frame)
        if (_path == null && !_echo && _memory == null) return;
        lock (_gate)
        {
            var line = _line.AsSpan();
            const string level = "INFO ";
            int stamp = 0;
            if (_path != null && !DateTime.UtcNow.TryFormat(line, out stamp, "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture)) stamp = 0;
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
            WriteFileLine(line[..(stamp + entry.Length)]);
            if (_echo)
            {
                Console.Error.Write("[INFO] ");
                Console.Error.WriteLine(message);
            }
        }
    }

    public void Write(string level, string message)
    {
        lock (_gate)
        {
            _memory?.Add($"{level} {message}");
            if (_path != null) WriteFileLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}");
            if (_echo) Console.Error.WriteLine($"[{level}] {message}");
        }
    }

    // --- the file (under _gate) ------------------------------------------------------------------

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            _file = _files.OpenAppend(_path!);
            // a line torn by a crash gets its end, so the next line starts on its own
            if (!_file.EndsAtLineEnd()) _file.Append("\n"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file?.Dispose();
            _file = null;
            Refused(e);
        }
    }

    private void WriteFileLine(ReadOnlySpan<char> text)
    {
        if (_path == null || _disposed) return;
        if (_file == null || _problem != null)
        {
            if (Environment.TickCount64 < _retryAt)
            {
                _dropped++;
                return;
            }
            if (_file == null) Open();
            if (_file == null)
            {
                _dropped++;
                return;
            }
            if (_dropped > 0 && !Append(string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} WARN device log: {_dropped} lines were dropped while the disk refused them")))
            {
                _dropped++;
                return;
            }
            _dropped = 0;
        }
        if (!Append(text)) _dropped++;
    }

    /// <summary>Adds one line, rolling first when it would pass the bound; false when the disk refused it.</summary>
    private bool Append(ReadOnlySpan<char> text)
    {
        // a runaway message stays a line of reasonable size; the bound counts on lines being small
        const int MaxLineChars = 16 * 1024;
        if (text.Length > MaxLineChars) text = text[..MaxLineChars];
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_bytes.Length < most) _bytes = new byte[Math.Max(most, _bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[n++] = (byte)'\n';
        var line = _bytes.AsSpan(0, n);

        long before = _file!.Length;
        try
        {
            if (before > 0 && before + n > MaxBytes) before = Roll();
            _file!.Append(line);
            _problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // take away what the failed write left, so the file holds whole lines only
            try { _file?.CutTo(before); }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException) { /* the disk refuses that too */ }
            Refused(e);
            return false;
        }
    }

    /// <summary>Moves the full file to the old one and starts afresh; returns the new length.</summary>
    private long Roll()
    {
        string old = _path + OldSuffix;
        _file!.Dispose();
        _file = null;
        try
        {
            _files.Replace(_path!, old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that takes no renames still keeps the bound: the full file starts over in place
            _file = _files.OpenAppend(_path!);
            _file.CutTo(0);
            return 0;
        }
        _file = _files.OpenAppend(_path!);
        return _file.Length;
    }

    private void Refused(Exception e)
    {
        _problem = DiskFault.Describe(e);
        _retryAt = Environment.TickCount64 + _retryMilliseconds;
        if (_reported) return;
        _reported = true;
        // the log cannot carry its own trouble; the console is the one place left to say it
        Console.Error.WriteLine($"gulliver: the device log {_path} cannot be written ({_problem}); its lines are dropped until the disk takes them again");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _file?.Dispose();
            _file = null;
        }
    }
}
