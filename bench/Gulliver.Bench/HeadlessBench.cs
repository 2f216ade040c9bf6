using System.Diagnostics;
using Gulliver.Content;
using Gulliver.Course;
using Gulliver.Persistence;
using Gulliver.Player;

namespace Gulliver.Bench;

/// <summary>The figures measured on the headless host: assembly, the idle and running loop, reloads, whole levels.</summary>
public static class HeadlessBench
{
    private const int WarmUpFrames = 600;

    /// <summary>
    /// Steps until the code has settled: the runtime recompiles hot methods in the background a
    /// while after they first run, and frames timed before that measure the first-pass code.
    /// </summary>
    /// <param name="maxFrames">a course only so long: the quicker the game, the more frames two seconds hold</param>
    public static void WarmUp(Platform.Hosting.HeadlessHost host, double seconds = 2.0, int maxFrames = int.MaxValue)
    {
        long t0 = Stopwatch.GetTimestamp();
        int frames = 0;
        while (frames < WarmUpFrames || (Stopwatch.GetElapsedTime(t0).TotalSeconds < seconds && frames < maxFrames))
        {
            host.Step(60);
            frames += 60;
        }
    }

    /// <summary>
    /// A course laid as a level load lays it, with the objects of the course it replaces; and the
    /// same built from nothing, as only a process's first load is. Built from nothing, every course
    /// was garbage by the next and a collection landed in about half of the 1000-block builds,
    /// each two to three times as slow, so the median fell on one side or the other run to run.
    /// </summary>
    public static IEnumerable<Row> CourseAssembly(bool quick)
    {
        using var run = BenchGame.Start(BenchGame.PlainCourse(12));
        run.Host.Step(10);
        var manager = LevelManager.instance ?? throw new InvalidOperationException("no level manager after boot");
        var scene = run.Engine.Scene;

        double perBlock100 = double.NaN, cpuPerBlock100 = double.NaN;
        foreach (bool afresh in (bool[])[false, true])
            foreach (int blocks in afresh ? (int[])[1000] : [12, 100, 1000])
            {
                manager.levelsData = new LevelsData_SO { levels = [BenchGame.PlainCourse(blocks)] };
                int repeats = blocks >= 1000 ? (quick ? 3 : 9) : (quick ? 11 : 41);
                var ms = new double[repeats];
                var cpuMs = new double[repeats];
                int collected = 0;
                long bytes = 0;
                for (int r = -2; r < repeats; r++) // two untimed runs warm the code paths up
                {
                    // the old course goes first, so only the building is timed
                    var old = scene.FindWithTag("Level");
                    if (old != null)
                    {
                        if (afresh) scene.DestroyImmediate(old);
                        else scene.UnloadTree(old);
                    }
                    int gcBefore = GC.CollectionCount(0);
                    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                    double cpu0 = ThreadClock.Seconds();
                    long t0 = Stopwatch.GetTimestamp();
                    manager.LoadLevel(0);
                    double elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    double cpuElapsed = (ThreadClock.Seconds() - cpu0) * 1000;
                    if (r >= 0)
                    {
                        ms[r] = elapsed;
                        cpuMs[r] = cpuElapsed;
                        bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                        if (GC.CollectionCount(0) != gcBefore) collected++;
                    }
                    run.Host.Step(1); // the new course lives one frame, as it would in the game
                }
                double median = Stats.Median(ms);
                double perBlock = median * 1000 / blocks;
                string how = afresh ? ", built from nothing" : "";
                if (blocks == 12)
                    yield return new Row($"course assembly, {blocks} blocks (median)", median, "ms", "< 2", median < 2);
                else
                    yield return Row.Info($"course assembly, {blocks} blocks{how} (median)", median, "ms");
                if (blocks == 1000 && !afresh)
                    yield return new Row($"  per block at {blocks} blocks", perBlock, "µs", $"≤ 1.5 × at 100 ({perBlock100 * 1.5:F1})", perBlock <= perBlock100 * 1.5);
                else
                    yield return Row.Info($"  per block at {blocks} blocks{how}", perBlock, "µs");
                // the same in the building thread's CPU time, which a machine shared with other work leaves steady
                double cpuPerBlock = Stats.Median(cpuMs) * 1000 / blocks;
                if (blocks > 12)
                    yield return Row.Info($"  per block at {blocks} blocks{how}, CPU time{(blocks == 1000 ? $" ({cpuPerBlock / cpuPerBlock100:F2} × at 100)" : "")}", cpuPerBlock, "µs");
                // what a course allocates is mostly what it keeps, and a collection that lands while it
                // is built traces and promotes all of it built so far: the cost that grows faster than the blocks
                yield return Row.Info($"  allocated per block at {blocks} blocks{how}", (double)bytes / repeats / blocks, "B");
                yield return Row.Info($"  runs at {blocks} blocks{how} a collection landed in (of {repeats})", collected, "runs");
                if (blocks == 100)
                {
                    perBlock100 = perBlock;
                    cpuPerBlock100 = cpuPerBlock;
                }
            }
    }

    public static IEnumerable<Row> IdleLoop(bool quick)
    {
        // The game's own frame first; the local ad service then adds its banner refreshes, each an
        // impression whose revenue reports are analytics lines (they allocate, as any line does).
        foreach (bool ads in (bool[])[false, true])
        {
            using var run = BenchGame.Start(BenchGame.PlainCourse(12), ads: ads);
            WarmUp(run.Host);
            var cost = LoopCost.Measure(run.Host, quick ? 10_000 : 30_000);
            if (PlayerController.GameStarted) throw new InvalidOperationException("the idle player started a run");
            string n = $"{cost.Frames:N0} frames";
            if (!ads)
            {
                yield return new Row("headless fps, 12 blocks, idle", cost.FramesPerSecond, "frames/s", "≥ 20,000", cost.FramesPerSecond >= 20_000);
                yield return new Row($"headless idle: allocated per frame ({n})", cost.BytesPerFrame, "B/frame", "0", cost.Bytes == 0);
                yield return new Row("headless idle: gen-0 collections", cost.Gen0, "count", "0", cost.Gen0 == 0);
            }
            else
            {
                yield return Row.Info($"  with the local ad service's banner: allocated per frame ({n})", cost.BytesPerFrame, "B/frame");
                yield return Row.Info("  with the local ad service's banner: gen-0 collections", cost.Gen0, "count");
            }
        }
    }

    public static IEnumerable<Row> RunningLoop(bool quick)
    {
        // long enough that the autoplayer is still on plain track when the measurement ends
        using var run = BenchGame.Start(BenchGame.PlainCourse(1000), autoplay: true, ads: false);
        WarmUp(run.Host, maxFrames: 60_000);
        if (!PlayerController.GameStarted) throw new InvalidOperationException("autoplay did not start the run");
        var cost = LoopCost.Measure(run.Host, quick ? 10_000 : 20_000);
        if (GameSession.AttemptsEnded != 0 || PlayerController.Instance is not { levelComplete: false })
            throw new InvalidOperationException("the run ended during the measurement: lengthen the course");
        string n = $"{cost.Frames:N0} frames";
        yield return Row.Info("headless fps, autoplay running", cost.FramesPerSecond, "frames/s");
        yield return new Row($"headless running: allocated per frame ({n})", cost.BytesPerFrame, "B/frame", "0", cost.Bytes == 0);
        yield return new Row("headless running: gen-0 collections", cost.Gen0, "count", "0", cost.Gen0 == 0);
    }

    public static IEnumerable<Row> Reload(bool quick)
    {
        using var run = BenchGame.Start(BenchGame.PlainCourse(12));
        run.Host.Step(120);
        var scene = run.Engine.Scene;
        int repeats = quick ? 11 : 41;
        var ms = new double[repeats];
        var frames = new int[repeats];
        for (int r = -2; r < repeats; r++)
        {
            var before = LevelManager.instance;
            long t0 = Stopwatch.GetTimestamp();
            run.Engine.LoadScene(0);
            int n = 0;
            // the load happens at the end of this frame; the next one's first-frame callbacks lay the course
            do { run.Host.Step(1); n++; }
            while ((LevelManager.instance == before || scene.FindWithTag("Level") == null) && n < 10);
            double elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (n >= 10) throw new InvalidOperationException("the course did not come back after a reload");
            if (r >= 0) { ms[r] = elapsed; frames[r] = n; }
            run.Host.Step(30);
        }
        double median = Stats.Median(ms);
        yield return new Row($"reload to first frame of new course, 12 blocks (median, {frames[0]} frames)", median, "ms", "< 5", median < 5);
        yield return Row.Info("  reload, slowest of the runs", ms.Max(), "ms");
        foreach (var row in LoadBytes()) yield return row;
    }

    // frames after a load whose allocations belong to it, as the window rows count them
    private const int LoadSpan = 20;

    /// <summary>
    /// What a scene load of each catalogue level allocates, from the load to the frames after it,
    /// the second time round (the first grows what is kept from load to load); the garbage that
    /// brings gen-0 collections in a long run.
    /// </summary>
    private static IEnumerable<Row> LoadBytes()
    {
        var catalogue = BenchGame.ShippedCatalogue().levels;
        using var run = BenchGame.Start(catalogue[0]);
        run.Host.Step(120);
        var bytes = new long[catalogue.Length];
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < catalogue.Length; i++)
            {
                run.Boot.Catalogue.levels = [catalogue[i]];
                long before = GC.GetAllocatedBytesForCurrentThread();
                run.Engine.LoadScene(0);
                run.Host.Step(1 + LoadSpan);
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        int largest = Array.IndexOf(bytes, bytes.Max());
        yield return Row.Info($"  a scene load and its {LoadSpan} frames, allocated: mean of the {catalogue.Length} catalogue levels", bytes.Average() / 1024, "KB");
        yield return Row.Info($"  a scene load, allocated: the most (catalogue level {largest + 1})", bytes[largest] / 1024.0, "KB");
    }

    public const double RealTimeTarget = 600;

    /// <summary>
    /// Plays the shipped catalogue under autoplay, once to warm up and once timed; figures per
    /// level and over all of it. The warm-up pass also counts what a 540×960 window would draw
    /// every frame, and so finds the level whose busiest frame sends the GPU most corners.
    /// </summary>
    public static IEnumerable<Row> Catalogue(out CatalogueFacts facts)
    {
        int levelCount = BenchGame.ShippedCatalogue().levels.Length;
        var peak = CensusPass(levelCount);
        var frames = new long[levelCount];

        using var run = BenchGame.Start(autoplay: true, levels: levelCount);
        var engine = run.Engine;
        var rows = new List<Row>();
        long totalFrames = 0, segmentFrames = 0, limit = (long)levelCount * 180 * 60;
        long start = Stopwatch.GetTimestamp(), segmentStart = start;
        double cpuStart = ThreadClock.Seconds(), segmentCpuStart = cpuStart;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        LevelManager? current = null;
        int index = -1, levelBefore = 0;
        var gameSeconds = new double[levelCount];

        void CloseSegment()
        {
            double wall = Stopwatch.GetElapsedTime(segmentStart).TotalSeconds;
            double factor = segmentFrames / 60.0 / wall;
            bool completed = Prefs.UserLev > levelBefore;
            if (index >= 0 && index < levelCount) { frames[index] = segmentFrames; gameSeconds[index] = completed ? segmentFrames / 60.0 : double.NaN; }
            rows.Add(new Row($"real-time factor, warmed, catalogue level {index + 1} ({(completed ? "completed" : "not completed")}, {segmentFrames / 60.0:F1} s)", factor, "sim s/wall s", $"≥ {RealTimeTarget:N0}", factor >= RealTimeTarget));
            double cpu = ThreadClock.Seconds() - segmentCpuStart;
            if (cpu > 0) rows.Add(Row.Info("  by the game thread's CPU time alone", segmentFrames / 60.0 / cpu, "sim s/CPU s"));
            segmentFrames = 0;
            segmentStart = Stopwatch.GetTimestamp();
            segmentCpuStart = ThreadClock.Seconds();
        }

        while (!engine.QuitRequested && totalFrames < limit)
        {
            engine.RunFrame(Platform.Hosting.HeadlessHost.FrameTime);
            totalFrames++;
            segmentFrames++;
            if (LevelManager.instance != current)
            {
                if (current != null) CloseSegment();
                current = LevelManager.instance;
                levelBefore = Prefs.UserLev;
            }
            if (current != null) index = current.CurrentLevelIndex;
        }
        if (segmentFrames > 0 && current != null) CloseSegment();

        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double total = totalFrames / 60.0 / seconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        rows.Add(new Row($"real-time factor, warmed, whole catalogue ({levelCount} levels, {totalFrames / 60.0:F0} s)", total, "sim s/wall s", $"≥ {RealTimeTarget:N0}", total >= RealTimeTarget));
        double totalCpu = ThreadClock.Seconds() - cpuStart;
        if (totalCpu > 0) rows.Add(Row.Info("  by the game thread's CPU time alone", totalFrames / 60.0 / totalCpu, "sim s/CPU s"));
        rows.Add(new Row("  levels completed of the catalogue", Prefs.UserLev - 1, "levels", $"{levelCount}", Prefs.UserLev - 1 >= levelCount));
        rows.Add(Row.Info("  allocated per frame, whole catalogue (loads, finishes included)", (double)allocated / totalFrames, "B/frame"));
        rows.Add(Row.Info("  gen-0 collections, whole catalogue", GC.CollectionCount(0) - gen0, "count"));

        int busiest = 0;
        for (int i = 1; i < levelCount; i++) if (peak[i] > peak[busiest]) busiest = i;
        facts = new CatalogueFacts(levelCount, busiest, peak[busiest], totalFrames, gameSeconds);
        rows.Add(Row.Info($"  busiest level by corners drawn at 540×960: catalogue level {busiest + 1}", peak[busiest], "vertices"));
        return rows;
    }

    /// <summary>Ten minutes of game time under autoplay through the catalogue, warmed: not one gen-0 collection.</summary>
    public static IEnumerable<Row> Soak(bool quick)
    {
        int minutes = quick ? 3 : 10;
        using var run = BenchGame.Start(autoplay: true);
        WarmUp(run.Host);
        var cost = LoopCost.Measure(run.Host, minutes * 60 * 60);
        yield return new Row($"headless {minutes}-minute autoplay soak through the catalogue: gen-0 collections", cost.Gen0, "count", "0", cost.Gen0 == 0);
        yield return Row.Info($"  {minutes}-minute soak: allocated per frame, loads included", cost.BytesPerFrame, "B/frame");
    }

    /// <summary>The catalogue level whose busiest frame a 540×960 window would send the most corners.</summary>
    public static int BusiestByVertices(out int vertices)
    {
        var peak = CensusPass(BenchGame.ShippedCatalogue().levels.Length);
        int busiest = 0;
        for (int i = 1; i < peak.Length; i++) if (peak[i] > peak[busiest]) busiest = i;
        vertices = peak[busiest];
        return busiest;
    }

    /// <summary>
    /// The whole catalogue under autoplay, untimed, counting every frame what a window would
    /// draw; also the warm-up of the timed pass (the runtime recompiles hot code in the
    /// background for a while after it first runs, and the figures are of the settled game).
    /// </summary>
    private static int[] CensusPass(int levelCount)
    {
        var census = new Platform.Rendering.ShapeCensus();
        var peak = new int[levelCount];
        using var warm = BenchGame.Start(autoplay: true, levels: levelCount);
        warm.Engine.Renderer = census;
        long warmFrames = 0, warmLimit = (long)levelCount * 180 * 60;
        while (!warm.Engine.QuitRequested && warmFrames++ < warmLimit)
        {
            warm.Engine.RunFrame(Platform.Hosting.HeadlessHost.FrameTime);
            if (LevelManager.instance is { } m && m.CurrentLevelIndex >= 0 && m.CurrentLevelIndex < levelCount)
                peak[m.CurrentLevelIndex] = Math.Max(peak[m.CurrentLevelIndex], census.VertexCount);
        }
        return peak;
    }

    /// <summary>
    /// How much more a frame costs on a course of 1000 plain blocks than on one of 12, standing
    /// and running: what does not move should cost nothing. Each pair is measured back to back
    /// a few times and the quickest of each taken, as the machine's noise only ever adds.
    /// </summary>
    public static IEnumerable<Row> CourseLength(bool quick)
    {
        int repeats = quick ? 2 : 4, idleFrames = quick ? 3_000 : 10_000, runFrames = quick ? 600 : 900;
        var idle = new double[2];
        var running = new double[2];
        Array.Fill(idle, double.MaxValue);
        Array.Fill(running, double.MaxValue);
        int[] lengths = [12, 1000];
        for (int r = 0; r < repeats; r++)
        {
            for (int k = 0; k < 2; k++)
            {
                using (var run = BenchGame.Start(BenchGame.PlainCourse(lengths[k]), ads: false))
                {
                    if (r == 0) WarmUp(run.Host, 1.0);
                    else run.Host.Step(120);
                    idle[k] = Math.Min(idle[k], LoopCost.Measure(run.Host, idleFrames).Seconds / idleFrames);
                }
                using (var run = BenchGame.Start(BenchGame.PlainCourse(lengths[k]), autoplay: true, ads: false))
                {
                    // the splash takes the first press; the built-in player starts once it has gone
                    for (int f = 0; f < 600 && !PlayerController.GameStarted; f++) run.Host.Step(1);
                    if (!PlayerController.GameStarted) throw new InvalidOperationException("autoplay did not start the run");
                    run.Host.Step(60);
                    // the runner is still on plain track a dozen blocks in at this length
                    running[k] = Math.Min(running[k], LoopCost.Measure(run.Host, runFrames).Seconds / runFrames);
                    if (PlayerController.Instance is not { levelComplete: false })
                        throw new InvalidOperationException("the 12-block run finished during the measurement: shorten it");
                }
            }
        }
        double idleRatio = idle[1] / idle[0], runRatio = running[1] / running[0];
        yield return new Row("headless frame, 1000 vs 12 plain blocks, idle", idleRatio, "×", "≤ 1.1", idleRatio <= 1.1);
        yield return Row.Info($"  idle frame at 12 blocks {idle[0] * 1e6:F1} µs, at 1000 blocks", idle[1] * 1e6, "µs");
        yield return new Row("headless frame, 1000 vs 12 plain blocks, running", runRatio, "×", "≤ 1.1", runRatio <= 1.1);
        yield return Row.Info($"  running frame at 12 blocks {running[0] * 1e6:F1} µs, at 1000 blocks", running[1] * 1e6, "µs");
    }
}

/// <summary>What the catalogue pass learnt that later rows use.</summary>
public sealed record CatalogueFacts(int Levels, int BusiestIndex, int BusiestVertices, long Frames, double[] GameSeconds);

public static class Stats
{
    public static double Median(double[] values) => Percentile(values, 0.5);

    public static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
