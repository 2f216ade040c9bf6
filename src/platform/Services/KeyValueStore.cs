namespace Gulliver.Platform.Services;

/// <summary>
/// Named 32-bit integers that survive restarts. Reads come from memory; the store decides
/// itself when and how writes reach disk (<see cref="EndFrame"/> is its per-frame tick).
/// </summary>
public interface IKeyValueStore : IDisposable
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    /// <summary>Called once at the end of every frame; a good moment to hand dirty values to the writer.</summary>
    void EndFrame();
    /// <summary>Writes everything now and waits for it (quit).</summary>
    void Flush();
    /// <summary>Why the values cannot reach the disk ("the disk is full"), or null while they do; read every frame, so it is only a field read.</summary>
    string? SaveProblem => null;
}

/// <summary>A store that lives only in memory, for tests.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _values = new();

    public IReadOnlyDictionary<string, int> Values => _values;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void EndFrame() { }
    public void Flush() { }
    public void Dispose() { }
}
