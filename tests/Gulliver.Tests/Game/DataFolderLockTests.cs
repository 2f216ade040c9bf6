/*
 * Checks that one data folder serves one running copy of the game at a time. One test holds the
 * folder with a game booted inside the test process, the other with a separate process that is
 * killed at the end. In both, a second copy started through CommandLine.Launch must exit with code
 * 1 and a single line naming the folder. Once the holder has gone, a further launch on that folder
 * must end with code 0. The temporary folder belongs to the test instance and is deleted in
 * Dispose.
 */
using System.Diagnostics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Services;

namespace Gulliver.Tests.Game;

// a second copy started for a window opens its window, hidden, while its boot finds the folder taken
[Collection(OneWindow.Name)]
public class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gulliver-lock-").FullName;

    public void Dispose()
    {
        // A folder that can't be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string[] Run(bool headless) => headless
        ? ["--headless", "--frames", "5", "--data-dir", _dir, "--config", GameFixture.OfflineConfigPath]
        : ["--frames", "5", "--data-dir", _dir, "--config", GameFixture.OfflineConfigPath];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_copy_on_a_folder_in_use_says_so_in_one_line_exits_1_and_touches_nothing(bool headless)
    {
        using (var first = GameBoot.Create(new GameOptions { DataDir = _dir, Clock = new FixedClock(new DateTime(2026, 12, 23)) }))
        {
            new HeadlessHost(first.Engine).Step(3);
            // Flushing puts prefs.json on disk now, so the snapshot below has real progress in it
            // to compare.
            first.Engine.Store.Flush();
            // The lock file is left out of the byte snapshot. Its name is added back when the
            // folder listings are compared, so a stray new file still fails the test.
            var before = Directory.GetFiles(_dir).Where(f => Path.GetFileName(f) != DataFolderLock.FileName).ToDictionary(f => f, File.ReadAllBytes);
            Assert.Contains(Path.Combine(_dir, "prefs.json"), before.Keys);

            var (code, lines) = CommandLine.Launch(Run(headless));

            Assert.Equal(1, code);
            Assert.Equal(["Gulliver is already running with data folder " + _dir], lines);
            Assert.Equal(before.Keys.Append(Path.Combine(_dir, DataFolderLock.FileName)).Order(), Directory.GetFiles(_dir).Order());
            foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        }
        // the first copy has gone: the folder is free again
        Assert.Equal(0, CommandLine.Launch(Run(headless: true)).code);
    }

    [Fact]
    public void A_copy_in_another_process_holds_the_folder_until_it_is_killed()
    {
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The frame count is far more than the test waits for, so the child is still running when
        // the second copy starts; the kill ends it.
        foreach (var a in (string[])["exec", Path.Combine(AppContext.BaseDirectory, "Gulliver.dll"),
                     "--headless", "--frames", "100000000", "--data-dir", _dir, "--config", GameFixture.OfflineConfigPath])
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        // These empty handlers drain the child's output. A redirected pipe that nobody reads fills
        // up and would block the child.
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            // the copy opens its log only once it holds the lock; asking the lock itself would
            // take it for a moment, and a copy starting in that moment would find it taken and quit
            var waited = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(_dir, "gulliver.log")))
            {
                Assert.False(child.HasExited, "the first copy ended early");
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the first copy never took the folder");
                Thread.Sleep(20);
            }
            var (code, lines) = CommandLine.Launch(Run(headless: true));
            Assert.Equal(1, code);
            Assert.Equal(["Gulliver is already running with data folder " + _dir], lines);
        }
        finally
        {
            child.Kill(entireProcessTree: true); // SIGKILL: no chance to let go of anything itself
            child.WaitForExit();
        }
        Assert.Equal(0, CommandLine.Launch(Run(headless: true)).code);
    }

    /// <summary>
    /// Picks the program that can run Gulliver.dll: this process if it is dotnet itself, else a
    /// non-empty DOTNET_HOST_PATH, else dotnet from the search path. A path ending in dotnet.exe
    /// also counts, as the extension is dropped; one ending in testhost does not.
    /// </summary>
    private static string DotnetHost()
    {
        string? current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
