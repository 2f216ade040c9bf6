using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gulliver.Platform.Services;

/// <summary>
/// Where the analytics services of the desktop game deliver their events: <c>analytics.jsonl</c>
/// in the data folder, one JSON object per line,
/// <c>{"time":"…Z","service":"…","event":"…","params":{…}}</c>, with <c>params</c> left out
/// for an event without parameters. Each line goes to the file in one write and is flushed,
/// so a crash loses at most the line being written. Safe to call from any thread; a disk that
/// refuses a line is reported once to the device log and never to the caller: the line is
/// dropped, whatever part of it reached the file is cut away again, and the next line tries anew.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    public const string FileName = "analytics.jsonl";

    private static readonly IReadOnlyList<KeyValuePair<string, object?>> NoParameters = [];

    private readonly object _gate = new();
    private readonly IClock _clock;
    private readonly DeviceLog? _log;
    private readonly IAppendFile? _file;
    private long _dropped;
    private List<string>? _memory;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _json;
    private bool _reportedFailure, _disposed;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // readable text in the file: only what JSON itself requires is escaped
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>Appends to <c>analytics.jsonl</c> in the folder; with no folder the lines live only in memory.</summary>
    public AnalyticsLog(string? dataFolder, IClock clock, DeviceLog? log = null, bool keepInMemory = false, IDataFiles? files = null)
    {
        _clock = clock;
        _log = log;
        _json = new Utf8JsonWriter(_buffer, WriterOptions);
        if (keepInMemory || dataFolder == null) _memory = new List<string>();
        if (dataFolder == null) return;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _file = (files ?? DiskFiles.Instance).OpenAppend(FilePath);
            // a line torn by an earlier crash gets its end, so the next event starts a line of its own
            if (!_file.EndsAtLineEnd()) _file.Append("\n"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file?.Dispose();
            _file = null;
            Report($"analytics: cannot open {FilePath} ({DiskFault.Describe(e)}); events are not kept");
        }
    }

    // boxes of the small whole numbers events carry (levels, seconds, counts), made with the first
    // log at start-up: an event's parameters are objects, and a box made per event is garbage
    private static readonly object[] SmallNumbers;

    static AnalyticsLog()
    {
        SmallNumbers = new object[1024];
        for (int i = 0; i < SmallNumbers.Length; i++) SmallNumbers[i] = i;
    }

    /// <summary>A whole number as an event parameter; the small ones come ready boxed.</summary>
    public static object Number(int value) => (uint)value < (uint)SmallNumbers.Length ? SmallNumbers[value] : value;

    /// <summary>A log that only keeps its lines in memory, for tests.</summary>
    public static AnalyticsLog InMemory(IClock clock) => new(null, clock);

    /// <summary>
    /// A log with no file that writes every line as the file's log does and keeps none of them:
    /// for a benchmark, where the kept lines would be the harness's garbage, not the game's.
    /// </summary>
    public static AnalyticsLog Discarding(IClock clock) => new(null, clock) { _memory = null };

    public string? FilePath { get; }

    /// <summary>The lines written so far (without line ends), when the log keeps them in memory.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _memory?.ToArray() ?? []; }
    }

    public void Append(string service, string eventName) => Write(service, eventName, NoParameters, withParams: false);

    /// <summary>An event with its parameters in the given order; a parameter without a value is written as null.</summary>
    public void Append(string service, string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters)
        => Write(service, eventName, parameters ?? NoParameters, withParams: parameters != null);

    /// <summary>
    /// An event with the parameters of a dictionary in its order; read in place, so an event
    /// sent in the middle of play costs the caller's dictionary and nothing more.
    /// </summary>
    public void Append(string service, string eventName, Dictionary<string, object?> parameters)
    {
        lock (_gate)
        {
            if (!Begin(service, eventName)) return;
            _json.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                _json.WritePropertyName(key);
                WriteValue(_json, value);
            }
            _json.WriteEndObject();
            End();
        }
    }

    /// <summary>
    /// An event with typed parameters first and then the pairs of a text dictionary, each in its
    /// order; read in place, so nothing is boxed or copied for the line.
    /// </summary>
    internal void Append(string service, string eventName, ReadOnlySpan<Analytics.AppAnalyticsParameter> first, Dictionary<string, string>? rest)
    {
        lock (_gate)
        {
            if (!Begin(service, eventName)) return;
            _json.WriteStartObject("params");
            foreach (var p in first)
            {
                _json.WritePropertyName(p.Name);
                switch (p.Kind)
                {
                    case 1: _json.WriteNumberValue(p.Whole); break;
                    case 2 when double.IsFinite(p.Number): _json.WriteNumberValue(p.Number); break;
                    case 2: WriteValue(_json, p.Number); break;
                    default: _json.WriteStringValue(p.Text); break;
                }
            }
            if (rest != null)
                foreach (var (key, value) in rest)
                {
                    _json.WritePropertyName(key);
                    _json.WriteStringValue(value);
                }
            _json.WriteEndObject();
            End();
        }
    }

    private void Write(string service, string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters, bool withParams)
    {
        lock (_gate)
        {
            if (!Begin(service, eventName)) return;
            if (withParams)
            {
                _json.WriteStartObject("params");
                for (int i = 0; i < parameters.Count; i++)
                {
                    _json.WritePropertyName(parameters[i].Key);
                    WriteValue(_json, parameters[i].Value);
                }
                _json.WriteEndObject();
            }
            End();
        }
    }

    // under the gate: the line's start, its time written in place rather than as a string
    private bool Begin(string service, string eventName)
    {
        if (_disposed) return false;
        _buffer.Clear();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        Span<char> time = stackalloc char[TimeLength];
        _json.WriteString("time", time[..FormatTime(_clock.UtcNow, time)]);
        _json.WriteString("service", service);
        _json.WriteString("event", eventName);
        return true;
    }

    private void End()
    {
        _json.WriteEndObject();
        _json.Flush();
        _memory?.Add(System.Text.Encoding.UTF8.GetString(_buffer.WrittenSpan));
        _buffer.Write("\n"u8);
        WriteLine(_buffer.WrittenSpan);
    }

    private void WriteLine(ReadOnlySpan<byte> line)
    {
        if (_file == null) return;
        long before = _file.Length;
        try
        {
            // one write for the whole line, straight to the file: a crash tears at most this line
            _file.Append(line);
            if (_dropped > 0)
            {
                _log?.Info(string.Create(CultureInfo.InvariantCulture, $"analytics: writing {FilePath} again after {_dropped} dropped lines"));
                _dropped = 0;
                _reportedFailure = false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { _file.CutTo(before); }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException) { /* the disk refuses that too */ }
            _dropped++;
            Report($"analytics: cannot write {FilePath} ({DiskFault.Describe(e)}); events are dropped until the disk takes them again");
        }
    }

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    // a year of four digits: 24 characters
    private const int TimeLength = 32;

    internal static string FormatTime(DateTime t)
    {
        Span<char> into = stackalloc char[TimeLength];
        return new string(into[..FormatTime(t, into)]);
    }

    private static int FormatTime(DateTime t, Span<char> into)
    {
        var utc = t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : DateTime.SpecifyKind(t, DateTimeKind.Utc);
        return utc.TryFormat(into, out int written, TimeFormat, CultureInfo.InvariantCulture) ? written : 0;
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            // JSON has no NaN or infinity; their names keep the value readable without breaking the line
            case float f: w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture)); break;
            case double d: w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case short or byte or sbyte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: w.WriteNumberValue(u); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    private void Report(string message)
    {
        if (_reportedFailure) return;
        _reportedFailure = true;
        _log?.Error(message);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _json.Dispose();
            _file?.Dispose();
        }
    }
}
