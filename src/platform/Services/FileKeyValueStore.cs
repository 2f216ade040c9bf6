using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Gulliver.Platform.Services;

/// <summary>
/// The key-value store of the desktop game: <c>prefs.json</c> in the data folder, one JSON
/// object of key → 32-bit integer. Reads come from memory. The writes of a frame are gathered
/// and handed at <see cref="EndFrame"/> to one background writer, which replaces the file
/// atomically (temporary file, fsync, rename, folder fsync), so a crash at any moment leaves
/// the values of a recent frame and never a torn or empty file. A damaged file is moved aside
/// and the game starts from its defaults. A disk that refuses a save (full, over a quota,
/// read-only) leaves the last saved file as it was: the values stay in memory, the next change
/// and the quit try again, and <see cref="SaveProblem"/> and one log line say why until a save
/// gets through.
/// </summary>
public sealed partial class FileKeyValueStore : IKeyValueStore
{
    public const string FileName = "prefs.json";
    private const string TempSuffix = ".tmp";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DeviceLog _log;
    private readonly IClock _clock;
    private readonly IDataFiles _files;
    private readonly string _folder, _path, _tempPath;

    // main thread only
    private long _version, _handedVersion;
    private bool _disposed;

    // hand-over slot between the frame and the writer; guarded by _pendingGate, held only for a moment
    private readonly object _pendingGate = new();
    private byte[]? _pendingBytes;
    private long _pendingVersion;
    private bool _stopping;
    private Thread? _writer;

    // the file itself; held by whoever is writing it (the writer thread or a Flush)
    private readonly object _ioGate = new();
    private long _writtenVersion;
    private long _saveCount;
    private volatile string? _saveProblem;

    public FileKeyValueStore(string dataFolder, DeviceLog log, IClock clock, IDataFiles? files = null)
    {
        _log = log;
        _clock = clock;
        _files = files ?? DiskFiles.Instance;
        _folder = Path.GetFullPath(dataFolder);
        _path = Path.Combine(_folder, FileName);
        _tempPath = _path + TempSuffix;
        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"prefs: cannot create the data folder {_folder}: {e.Message}");
        }
        RemoveLeftoverTemp();
        Load();
    }

    public string FilePath => _path;

    /// <summary>How many times the file has been replaced by this store.</summary>
    public long SaveCount => Interlocked.Read(ref _saveCount);

    public string? SaveProblem => _saveProblem;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _version++;
    }

    /// <summary>Hands this frame's changes to the writer; never waits for the disk.</summary>
    public void EndFrame()
    {
        if (_version == _handedVersion || _disposed) return;
        var bytes = Serialize();
        _handedVersion = _version;
        lock (_pendingGate)
        {
            // a save still waiting is simply replaced: only the newest values matter
            _pendingBytes = bytes;
            _pendingVersion = _version;
            if (_writer == null)
            {
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "prefs writer" };
                _writer.Start();
            }
            Monitor.Pulse(_pendingGate);
        }
    }

    /// <summary>Writes everything now and waits for the disk (quit).</summary>
    public void Flush()
    {
        long version = _version;
        lock (_ioGate)
        {
            if (_writtenVersion >= version) return;
            if (Save(Serialize())) _writtenVersion = version;
        }
        _handedVersion = version;
        lock (_pendingGate)
        {
            if (_pendingVersion <= _writtenVersion) _pendingBytes = null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
        Thread? writer;
        lock (_pendingGate)
        {
            _stopping = true;
            writer = _writer;
            Monitor.Pulse(_pendingGate);
        }
        writer?.Join();
    }

    // --- writer ------------------------------------------------------------------------------

    private void WriterLoop()
    {
        while (true)
        {
            byte[] bytes;
            long version;
            lock (_pendingGate)
            {
                while (_pendingBytes == null && !_stopping) Monitor.Wait(_pendingGate);
                if (_pendingBytes == null) return;
                bytes = _pendingBytes;
                version = _pendingVersion;
                _pendingBytes = null;
            }
            lock (_ioGate)
            {
                // a Flush may have written newer values meanwhile; never go back to older ones
                if (version <= _writtenVersion) continue;
                if (Save(bytes)) _writtenVersion = version;
            }
        }
    }

    /// <summary>Replaces the file with the bytes; false when the disk refused (told once per spell of refusals).</summary>
    private bool Save(byte[] bytes)
    {
        try
        {
            _files.WriteWhole(_tempPath, bytes);
            _files.Replace(_tempPath, _path);
            SyncFolder(_folder);
            Interlocked.Increment(ref _saveCount);
            if (_saveProblem != null)
            {
                _saveProblem = null;
                _log.Info($"prefs: saved to {_path} again");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a half-written temporary file only takes space the disk is short of; the real one is untouched
            try { _files.Delete(_tempPath); }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { /* nothing more to tidy */ }
            if (_saveProblem == null)
            {
                _saveProblem = DiskFault.Describe(e);
                _log.Error($"prefs: progress cannot be saved to {_path} ({_saveProblem}: {Excerpt.OneLine(e.Message, 160)}); "
                    + "it is kept in memory and saved at the next change or at quit");
            }
            return false;
        }
    }

    private byte[] Serialize()
    {
        var keys = new string[_values.Count];
        _values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var k in keys) w.WriteNumber(k, _values[k]);
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    // --- loading -----------------------------------------------------------------------------

    private void RemoveLeftoverTemp()
    {
        try
        {
            // a half-written save from a crash: the real file still holds the last good values
            if (File.Exists(_tempPath)) File.Delete(_tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"prefs: cannot remove the leftover {_tempPath}: {e.Message}");
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path)) return;
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside($"cannot be read ({Excerpt.OneLine(e.Message, 200)})");
            return;
        }
        string? fault = Parse(bytes, _values);
        if (fault == null) return;
        _values.Clear();
        MoveAside(fault);
    }

    /// <summary>Fills values from the file's bytes; returns what is wrong with them, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, int> values)
    {
        using var doc = StrictJson.Parse(bytes, out var fault);
        if (doc == null) return fault.ToString();
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"holds {Excerpt.OfJson(doc.RootElement)}, not an object";
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                return $"value of {Excerpt.Quoted(p.Name)} is not a 32-bit integer";
            values[p.Name] = v;
        }
        return null;
    }

    private void MoveAside(string fault)
    {
        string stamp = _clock.UtcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{_path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{_path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(_path, aside);
            _log.Error($"prefs: {_path}: {fault}; moved aside to {Path.GetFileName(aside)}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"prefs: {_path}: {fault}, and it cannot be moved aside ({e.Message}); starting from defaults");
        }
    }

    // --- folder sync ---------------------------------------------------------------------------

    /// <summary>Makes the rename itself durable: on Linux a directory entry reaches the disk only when the folder is synced.</summary>
    private static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = Native.Open(folder, Native.O_RDONLY);
            if (fd < 0) return;
            Native.Fsync(fd);
            Native.Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no libc to call: the rename is still atomic, only its durability after power loss is weaker
        }
    }

    private static partial class Native
    {
        public const int O_RDONLY = 0;

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync")]
        public static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close")]
        public static partial int Close(int fd);
    }
}
