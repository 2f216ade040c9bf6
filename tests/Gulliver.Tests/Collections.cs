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
}
