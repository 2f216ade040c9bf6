namespace Gulliver.Tests;

/// <summary>
/// Tests that need what a process has only one of: Raylib's window, the collector's region
/// without collections, the display variable. They run one at a time, after the tests that
/// run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcess
{
    public const string Name = "Whole process";
}
