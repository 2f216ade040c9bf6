/*
 * Exercises the boot of a game both split into GameBoot.Start and GameBoot.Join, and whole,
 * through GameBoot.Create or the command line. The first class needs no window, so it runs beside
 * other tests; the second opens one and takes its turn in the OneWindow collection. The failing
 * cases share a pattern: break a settings or levels file, expect one plain error, then check that
 * no data folder was left behind.
 */
using Gulliver.Content;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Services;
using Gulliver.Tests.Platform.Rendering;

namespace Gulliver.Tests.Game;

/// <summary>A boot put together on a worker while the window opens, then handed to the thread that runs the frames.</summary>
public sealed class BootOnWorkerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each row of a theory, so each gets
    /// an empty folder, which Dispose removes.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gulliver-worker-boot-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void A_boot_joined_from_a_worker_runs_its_frames_and_statics_on_the_joining_thread()
    {
        var booting = GameBoot.Start(new GameOptions
        {
            DataDir = "unused", InMemory = true, ConfigPath = GameFixture.OfflineConfigPath,
            Clock = new FixedClock(new DateTime(2026, 12, 23)), Vibration = new RecordingVibration(),
        });
        using var boot = GameBoot.Join(booting);
        // the first scene was built on the worker; its first frame is still to come
        Assert.Equal(0, boot.Engine.LoadedSceneIndex);
        Assert.Equal(0, boot.Engine.Time.FrameCount);
        Assert.True(boot.Engine.IsMainThread);
        // Statics answer from the current run, so after the join the boot's run must be current on
        // this thread, not just on the worker that built the scene.
        Assert.Same(boot.Run, GameRun.Current);
        Assert.Equal(0, new HeadlessHost(boot.Engine).Run(120));
        Assert.Contains(boot.Analytics.Lines, l => l.Contains("level_start"));
    }

    [Fact]
    public void A_bad_setting_found_on_the_worker_comes_back_as_the_same_plain_error_with_no_data_folder()
    {
        // The data folder is only named here, not made, so its absence at the end shows that the
        // boot failed before creating it.
        string config = Path.Combine(_dir.FullName, "config.json"), data = Path.Combine(_dir.FullName, "data");
        File.WriteAllText(config, "{\"AdsManager\": {\"adsGapTime\": \"soon\"}}");
        var booting = GameBoot.Start(new GameOptions { DataDir = data, ConfigPath = config });
        var e = Assert.Throws<ContentException>(() => GameBoot.Join(booting));
        Assert.Contains("config.json: AdsManager.adsGapTime: must be a whole number", e.Message);
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData(true, "settings.json: AdsManager.adsGapTime: must be a whole number")]
    [InlineData(false, "unknown block kind \"Nowhere\"")]
    public void A_bad_levels_file_is_reported_unwrapped_and_after_a_bad_settings_file(bool settingsBad, string says)
    {
        string content = Path.Combine(_dir.FullName, "content"), data = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(content);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content")))
            File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        // The quotes are part of the match, so "Simple" becomes "Nowhere" while a longer name such
        // as "Simple_x2" stays valid.
        File.WriteAllText(Path.Combine(content, "levels.json"), File.ReadAllText(Path.Combine(content, "levels.json")).Replace("\"Simple\"", "\"Nowhere\""));
        // With both files broken the settings error has to win; the other row breaks only the
        // levels file, so that its own error comes through.
        if (settingsBad)
            File.WriteAllText(Path.Combine(content, "settings.json"), "{\"AdsManager\": {\"adsGapTime\": \"soon\"}}");

        // Assert.Throws accepts this exact type only, so an AggregateException around the
        // ContentException would fail the test.
        var e = Assert.Throws<ContentException>(() => GameBoot.Create(new GameOptions { DataDir = data, ContentDir = content, ConfigPath = GameFixture.OfflineConfigPath }));
        Assert.Contains(says, e.Message);
        Assert.False(Directory.Exists(data));
    }
}

[Collection(OneWindow.Name)]
public sealed class BootBesideWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gulliver-window-boot-");

    public void Dispose() => _dir.Delete(true);

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_window_run_with_a_bad_setting_exits_two_with_one_line_and_leaves_the_display_free()
    {
        string config = Path.Combine(_dir.FullName, "config.json"), data = Path.Combine(_dir.FullName, "data");
        File.WriteAllText(config, "{\"AdsManager\": {\"adsGapTime\": \"soon\"}}");
        var (code, lines) = CommandLine.Launch("--frames", "1", "--data-dir", data, "--config", config);
        Assert.Equal(2, code);
        Assert.Contains("config.json: AdsManager.adsGapTime: must be a whole number", Assert.Single(lines));
        Assert.False(Directory.Exists(data));

        // the window opened beside the failed boot was closed: the next run gets its own and draws
        string shot = Path.Combine(_dir.FullName, "shot.png");
        // This run reuses the data folder the failed one did not create, now with a good config,
        // and has to open a window in the same process.
        Assert.Equal(0, Program.Main(["--frames", "2", "--screenshot", shot, "--data-dir", data, "--config", GameFixture.OfflineConfigPath]));
        Assert.Equal((540, 960), (PngReader.Load(shot).Width, PngReader.Load(shot).Height));
    }
}
