using System.Diagnostics;
using System.Reflection;

namespace Gulliver.Platform.Services;

/// <summary>The wall clock the game may read, behind a seam so tests can set the date.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock fixed by a test; local time is UTC shifted by <see cref="UtcOffset"/>.</summary>
public sealed class FixedClock(DateTime utc) : IClock
{
    public DateTime Utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
    public TimeSpan UtcOffset;
    public DateTime UtcNow => Utc;
    public DateTime Now => DateTime.SpecifyKind(Utc + UtcOffset, DateTimeKind.Local);
}

/// <summary>
/// Application services the game calls: frame-rate target, version, clocks, random numbers,
/// memory totals, the device log and opening links.
/// </summary>
public sealed class AppServices
{
    public AppServices(IClock? clock = null, int seed = 0, DeviceLog? log = null)
    {
        Clock = clock ?? new SystemClock();
        Seed = seed;
        Random = new GameRandom(seed);
        Log = log ?? new DeviceLog(null, echoToConsole: false);
        _committedReader = new CommittedReader(this);
    }

    public IClock Clock { get; }
    public GameRandom Random { get; }
    /// <summary>What <see cref="Random"/> starts from, at boot and again at every scene load.</summary>
    public int Seed { get; }
    public DeviceLog Log { get; }
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The game's version string, from the entry assembly's informational version.</summary>
    public string Version { get; set; } = ReadVersion();

    /// <summary>Opens a link with the desktop's handler; replaced in tests to record instead.</summary>
    public Action<string> OpenUrl { get; set; } = DefaultOpenUrl;

    /// <summary>Whether <see cref="CollectStartUp"/> collects: where someone watches the screen, a window.</summary>
    public bool CollectsStartUp { get; set; }

    /// <summary>Start-up collections made, for tests.</summary>
    internal int StartUpCollections { get; private set; }

    /// <summary>
    /// Collects the young generations, while a cover hides the screen: until the first
    /// collection everything start-up built (the scene, the shape lists, the sound's smaller
    /// parts, some 11 MB) waits in the youngest generation, and the first collection in play,
    /// when play's garbage filled it, had to copy all of it, a frame of 10 to 30 ms. Moved on
    /// now, it leaves play's collections only play's garbage to look at.
    /// </summary>
    public void CollectStartUp()
    {
        if (!CollectsStartUp) return;
        // once: a second one, meant to lift start-up's objects on into the oldest generation, ran
        // as a full collection, and the next frame's drawing then allocated 7 KB
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        StartUpCollections++;
    }

    public long AllocatedMemory => GC.GetTotalMemory(false);
    /// <summary>Memory the runtime holds for the heap; the figure dates from the last collection, so never below what is allocated now.</summary>
    public long ReservedMemory
    {
        get
        {
            // The runtime's report is a new object each time it is asked for, and it only changes
            // when a collection runs: the first is taken here, and after each collection the next
            // is taken on a pool thread, so reading it never makes garbage on the frame's thread.
            int collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            if (_committedBytes < 0)
            {
                _committedBytes = GC.GetGCMemoryInfo().TotalCommittedBytes;
                _committedAtCollections = collections;
            }
            else if (collections != _committedAtCollections && _committedReader.TryStart()) _committedAtCollections = collections;
            return Math.Max(Volatile.Read(ref _committedBytes), GC.GetTotalMemory(false));
        }
    }

    private long _committedBytes = -1;
    private int _committedAtCollections = -1;
    private readonly CommittedReader _committedReader;

    /// <summary>Reports taken since start-up, on whichever thread; for tests.</summary>
    internal int CommittedReadings => _committedReader.Readings;

    private sealed class CommittedReader(AppServices owner) : IThreadPoolWorkItem
    {
        private int _busy;
        public int Readings;

        public bool TryStart()
        {
            if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0) return false;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            return true;
        }

        public void Execute()
        {
            Volatile.Write(ref owner._committedBytes, GC.GetGCMemoryInfo().TotalCommittedBytes);
            Interlocked.Increment(ref Readings);
            Volatile.Write(ref _busy, 0);
        }
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(AppServices).Assembly;
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? asm.GetName().Version?.ToString() ?? "0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    private static void DefaultOpenUrl(string url)
    {
        // no shell: the link is one argument to the desktop's opener, never parsed as a command
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try { Process.Start(psi)?.Dispose(); }
        catch (Exception) { /* no desktop handler: nothing to open with */ }
    }
}

/// <summary>Seedable, deterministic random numbers (xorshift128+). Never time-seeded implicitly.</summary>
public sealed class GameRandom
{
    private ulong _s0, _s1;

    public GameRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = SplitMix(ref z);
        _s1 = SplitMix(ref z);
    }

    private static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public ulong NextULong()
    {
        ulong s1 = _s0, s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value() => (float)((NextULong() >> 11) / (double)((1UL << 53) - 1));

    /// <summary>Uniform float between min and max, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextULong() % span));
    }

    public System.Numerics.Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }
}
