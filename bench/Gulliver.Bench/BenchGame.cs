using System.Diagnostics;
using Gulliver.Content;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Services.Ads;

namespace Gulliver.Bench;

/// <summary>A booted game on the headless host, kept in memory so no disk work lands in a figure.</summary>
public sealed class BenchGame : IDisposable
{
    public GameBoot Boot { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Boot.Engine;

    private BenchGame(GameBoot boot, HeadlessHost host)
    {
        Boot = boot;
        Host = host;
    }

    /// <param name="course">Replaces the catalogue with this one level; the shipped catalogue when null.</param>
    /// <param name="levels">Quit after this many level attempts.</param>
    /// <param name="ads">False puts an ad service that never starts in place of the local one.</param>
    /// <param name="audio">Mix the game's sound by its clock on the game thread, as a run writing its sound to a file does.</param>
    /// <param name="startLevel">The level number the game starts on, stored as the current level first.</param>
    public static BenchGame Start(Level? course = null, bool autoplay = false, int? levels = null, bool ads = true, bool audio = false, int? startLevel = null)
    {
        var boot = BootGame(course, autoplay, levels, headless: true, ads, audio, startLevel);
        return new BenchGame(boot, new HeadlessHost(boot.Engine));
    }

    public static GameBoot BootGame(Level? course, bool autoplay, int? levels, bool headless, bool ads = true, bool audio = false, int? startLevel = null)
    {
        var boot = GameBoot.Create(new GameOptions
        {
            // a folder per benchmark process: the game locks its data folder, and two benchmarks may run at once
            DataDir = Path.Combine(Path.GetTempPath(), "gulliver-bench-" + Environment.ProcessId),
            StartLevel = startLevel,
            InMemory = true,
            // a kept line is the harness's garbage, not the game's
            KeepLogLines = false,
            // the lines are written as to the file, and dropped: a kept copy is the harness's garbage too
            KeepAnalyticsLines = false,
            Headless = headless,
            Autoplay = autoplay,
            Levels = levels,
            Seed = 1,
            AdSdk = ads ? null : new NoAdMediationSdk(),
            OfflineAudio = audio,
            WindowAudio = !headless,
        });
        // the scene is built on the first frame, so the catalogue can still be swapped here
        if (course != null) boot.Catalogue.levels = [course];
        return boot;
    }

    public void Dispose() => Boot.Dispose();

    /// <summary>The shipped catalogue, read and checked as the game reads it at start-up.</summary>
    public static LevelsData_SO ShippedCatalogue() =>
        Content.LevelCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels.json"), Building.BlockLibrary.Has);

    /// <summary>A level of <paramref name="blocks"/> plain blocks between the start and the finish.</summary>
    public static Level PlainCourse(int blocks)
    {
        var kinds = new BlockType[blocks];
        Array.Fill(kinds, BlockType.Simple);
        return new Level { levelNumber = 1, blockTypes = kinds };
    }
}

/// <summary>What a stretch of frames cost: wall time, bytes this thread allocated, gen-0 collections.</summary>
public readonly record struct LoopCost(long Frames, double Seconds, long Bytes, int Gen0)
{
    public double FramesPerSecond => Frames / Seconds;
    public double BytesPerFrame => (double)Bytes / Frames;

    /// <summary>Steps the engine and counts; the frames themselves run exactly as in the game.</summary>
    public static LoopCost Measure(HeadlessHost host, int frames)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Step(frames);
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        return new LoopCost(frames, seconds, GC.GetAllocatedBytesForCurrentThread() - bytes, GC.CollectionCount(0) - gen0);
    }
}
