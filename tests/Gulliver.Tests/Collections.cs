namespace Gulliver.Tests;

/// <summary>
/// Tests that open Raylib's window, which a process has only one of: they run one at a time,
/// beside the tests that need no window.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OneWindow
{
    public const string Name = "One window";
}

/// <summary>
/// Tests that hold the whole process still (a region without collections) or change what every
/// thread reads (the environment): they run alone, after every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcess
{
    public const string Name = "Whole process";
}

/// <summary>
/// Tests that write to /dev/full: the runtime locks a file it writes, and this device is one
/// file for every test, so they take turns, beside the others.
/// </summary>
[CollectionDefinition(Name)]
public sealed class FullDevice
{
    public const string Name = "Full device";

    /// <summary>
    /// The device is one file for the whole machine too: a test suite of another checkout running at
    /// the same time locks it as well, and the loser reads "being used by another process" where a
    /// full disk was meant. Each test holds this turn, shared by every test process, while it uses
    /// the device; dispose it to pass the turn on.
    /// </summary>
    public static IDisposable Turn()
    {
        string path = Path.Combine(Path.GetTempPath(), "gulliver-tests-dev-full.turn");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None); }
            catch (IOException e) when (e.HResult == HeldElsewhere && waited.Elapsed < TimeSpan.FromMinutes(5))
            {
                Thread.Sleep(10);
            }
        }
    }

    private const int HeldElsewhere = 11; // EWOULDBLOCK: another process holds the turn
}
