/*
 * Plays the game through storage that refuses writes, and checks that play goes on and the player
 * or the error stream hears of it. The three tests fail the disk in different ways: a file layer
 * that refuses inside the process, links to /dev/full, and a shell's file size limit around a
 * child process. The first expects the old save to stay byte for byte, the other two expect
 * progress to be saved although the log can't grow. All share a temporary folder made for the test
 * instance.
 */
using System.Text.Json;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Services;
using Gulliver.Tests.Platform.Services;
using Gulliver.UI;

namespace Gulliver.Tests.Game;

/// <summary>
/// Test classes with the same collection name don't run in parallel with one another.
/// </summary>
[Collection(FullDevice.Name)]
public sealed class DiskFaultRunTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gulliver-diskfault-");

    public void Dispose() => _dir.Delete(true);

    private string DataFile(string name) => Path.Combine(_dir.FullName, name);

    [Theory]
    [InlineData(RefusingFiles.Fault.ReadOnly, "Progress can't be saved: the data folder or its files are read-only")]
    [InlineData(RefusingFiles.Fault.DiskFull, "Progress can't be saved: the disk is full")]
    public void A_data_folder_that_takes_nothing_still_plays_and_tells_the_player_once(RefusingFiles.Fault fault, string notice)
    {
        File.WriteAllText(DataFile("prefs.json"), "{\"UserLevel\": 2, \"UserCash\": 70}");
        // These bytes are the reference for the end of the test: the file must come through the
        // whole run unchanged.
        byte[] saved = File.ReadAllBytes(DataFile("prefs.json"));
        var files = new RefusingFiles { Refuse = fault };
        var boot = GameBoot.Create(new GameOptions
        {
            DataDir = _dir.FullName, Files = files, Autoplay = true, ConfigPath = GameFixture.OfflineConfigPath,
            Clock = new FixedClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc)), Vibration = new RecordingVibration(),
        });
        var host = new HeadlessHost(boot.Engine);
        var shown = new List<string>();
        // Records changes of the notice, not frames: its text when it appears, and an empty string
        // when it goes. One showing gives two entries, and a second showing would add a third. It
        // looks the notice up afresh on each call because scene reloads replace the objects.
        void Watch()
        {
            var text = boot.Engine.Scene.FindFirst<SaveNotice>()?.noticeText;
            if (text != null && text.GameObject.ActiveInHierarchy && (shown.Count == 0 || shown[^1] != text.Text)) shown.Add(text.Text);
            if (text != null && !text.GameObject.ActiveInHierarchy && shown.Count > 0 && shown[^1] != "") shown.Add("");
        }

        // two whole levels, with the scene reloads between them
        Assert.True(host.StepUntil(() => { Watch(); return boot.Engine.Store.GetInt("UserLevel") == 4; }, 60 * 240), "the game played on");
        // Two levels at 50 each on top of the stored 70 make 170, so the store keeps counting in
        // memory while nothing reaches the disk.
        Assert.Equal(2 * 50 + 70, boot.Engine.Store.GetInt("UserCash"));
        // The notice is a fixed prefix followed by the store's own problem text, so cutting the
        // prefix off must leave exactly that text.
        Assert.Equal(notice[SaveNotice.Prefix.Length..], boot.Engine.Store.SaveProblem);
        Assert.Equal([notice, ""], shown); // shown once, then gone, and not again at the next level
        // Disposing comes before the file checks, so a write tried during shutdown would be
        // noticed too.
        boot.Dispose();

        Assert.Equal(saved, File.ReadAllBytes(DataFile("prefs.json")));
        Assert.False(File.Exists(DataFile("prefs.json.tmp")));
    }

    [DevFullFact]
    public void A_run_whose_log_and_analytics_sit_on_a_full_device_plays_through_and_saves_progress()
    {
        using var turn = FullDevice.Turn();
        // /dev/full can be opened but fails writes with a disk-full error. prefs.json stays an
        // ordinary file, so saving can still succeed.
        File.CreateSymbolicLink(DataFile("gulliver.log"), "/dev/full");
        File.CreateSymbolicLink(DataFile("analytics.jsonl"), "/dev/full");
        var err = new StringWriter();
        int code = ErrorStream.Capture(err, () => Program.Main(["--headless", "--autoplay", "--levels", "2", "--data-dir", _dir.FullName, "--config", GameFixture.OfflineConfigPath]));

        Assert.Equal(0, code);
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(DataFile("prefs.json")));
        // A fresh game starts at level 1, so two finished levels leave 3.
        Assert.Equal(3, prefs.RootElement.GetProperty("UserLevel").GetInt32());
        Assert.Contains("the device log", err.ToString());
        // Lines of a .NET stack trace begin this way; the fault must be reported without one.
        Assert.DoesNotContain("   at ", err.ToString());
    }

    [ShellFact]
    public void A_file_size_limit_refuses_writes_instead_of_killing_the_game()
    {
        // ulimit -f: past the limit a write would send SIGXFSZ, which ends a process by default; the log starts just short of it
        File.WriteAllText(DataFile("gulliver.log"), string.Concat(Enumerable.Repeat("2026-12-01T10:00:00.000Z INFO an old line\n", 190)));
        var psi = new System.Diagnostics.ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        // The arguments added below fill $0 to $3 in order: dotnet, the game's dll, the data
        // folder and the config. The first exec replaces the shell, so the limit and the exit code
        // belong to the game; the second is dotnet's own command. The quotes keep paths with
        // spaces whole.
        psi.ArgumentList.Add("ulimit -f 8 && exec \"$0\" exec \"$1\" --headless --autoplay --levels 3 --data-dir \"$2\" --config \"$3\"");
        psi.ArgumentList.Add(Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gulliver.dll"));
        psi.ArgumentList.Add(_dir.FullName);
        psi.ArgumentList.Add(GameFixture.OfflineConfigPath);
        // the runtime's double-mapped code pages are a file of their own, which the limit would stop at start
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var game = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the game runs, since a full pipe would block it and use up
        // the wait below.
        var err = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(5)), "the game ended");

        Assert.Equal(0, game.ExitCode);
        Assert.Contains("a file size limit is reached", err.Result);
        Assert.DoesNotContain("   at ", err.Result);
        // The old lines take 190 times 42, or 7980 bytes, which leaves 212 below this upper bound.
        // The lower bound shows that the log wasn't emptied to make room.
        Assert.InRange(new FileInfo(DataFile("gulliver.log")).Length, 1, 8 * 1024);
        Assert.EndsWith("\n", File.ReadAllText(DataFile("gulliver.log"))); // cut back to whole lines
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(DataFile("prefs.json")));
        Assert.Equal(4, prefs.RootElement.GetProperty("UserLevel").GetInt32());
    }
}
