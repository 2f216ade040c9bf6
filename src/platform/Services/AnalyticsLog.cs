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
    private readonly List<string>? _memory;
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

    /// <summary>A log that only keeps its lines in memory, for tests.</summary>
    public static AnalyticsLog InMemory(IClock clock) => new(null, clock);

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

    private void Write(string service, string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters, bool withParams)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _buffer.Clear();
            _json.Reset(_buffer);
            _json.WriteStartObject();
            _json.WriteString("time", FormatTime(_clock.UtcNow));
            _json.WriteString("service", service);
            _json.WriteString("event", eventName);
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
            _json.WriteEndObject();
            _json.Flush();
            _memory?.Add(System.Text.Encoding.UTF8.GetString(_buffer.WrittenSpan));
            _buffer.Write("\n"u8);
            WriteLine(_buffer.WrittenSpan);
        }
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

    internal static string FormatTime(DateTime t)
    {
        var utc = t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : DateTime.SpecifyKind(t, DateTimeKind.Utc);
        return utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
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
