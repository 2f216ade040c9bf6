using System.Diagnostics;
using System.Numerics;
using Gulliver.Content;
using Gulliver.Course;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Raylib_cs;

namespace Gulliver.Bench;

/// <summary>
/// The game in a real window (under Xvfb on a build machine), frames run flat out at fixed
/// 1/60 s game steps so the physics runs at its real rate: whole attempts of the level whose
/// busiest frame sends the GPU most corners, the same busiest frame's shapes replayed by a bare
/// Raylib-cs loop, and a long plain course beside a short one.
/// </summary>
public static class WindowBench
{
    public const double P99Target = 6.0, OverBudgetMs = 16.7, RawRatioTarget = 1.05, LengthRatioTarget = 1.1;
    public const int VertexTarget = 20_000;

    /// <summary>Which parts of the look the window draws; the command line turns parts off to weigh them.</summary>
    public static RenderFeatures Look { get; set; } = new();

    /// <summary>The catalogue level (from 1) to measure instead of searching for the busiest; none searches.</summary>
    public static int? Level { get; set; }

    public static IEnumerable<Row> Measure(bool quick, CatalogueFacts? facts)
    {
        if (NoWindow()) return [];

        var rows = new List<Row>();
        var catalogue = BenchGame.ShippedCatalogue().levels;
        int busiestIndex = Level is { } chosen ? chosen - 1 : facts?.BusiestIndex ?? HeadlessBench.BusiestByVertices(out _);
        var busiest = catalogue[busiestIndex];
        int frames = quick ? 3_000 : 12_000;
        var run = Loop(busiest, autoplay: true, frames, warmUp: 300, capture: true, warmAttempt: true);
        string what = $"busiest level (catalogue {busiestIndex + 1}), whole attempts under autoplay after a first one, {frames:N0} frames";
        rows.Add(Row.Info($"window 540×960, {what}: frame time p50", Stats.Median(run.Times), "ms"));
        double p99 = Stats.Percentile(run.Times, 0.99);
        rows.Add(new Row($"window 540×960, {what}: frame time p99", p99, "ms", $"≤ {P99Target}", p99 <= P99Target));
        rows.Add(Row.Info($"window 540×960, {what}: frame time max", run.Times.Max(), "ms"));
        int over = run.Times.Count(t => t > OverBudgetMs);
        rows.Add(new Row($"window 540×960, {what}: frames over {OverBudgetMs} ms", over, "frames", "0", over == 0));
        rows.Add(Row.Info($"window 540×960, {what}: of which handing the scene to the GPU, p50", Stats.Median(run.DrawTimes), "ms"));
        rows.Add(Row.Info($"window 540×960, {what}: CPU time of every thread per frame (the software rasteriser's too)", run.CpuSeconds * 1000 / frames, "ms"));
        double share = run.DrawTimes.Sum() / run.Times.Sum();
        rows.Add(Row.Info($"window 540×960, {what}: drawing's share of the frame", share * 100, "%"));
        rows.Add(new Row($"window, {what}: drawing allocated per frame outside scene loads", (double)run.DrawBytesOutsideLoads / Math.Max(1, run.NearLoad.Count(n => !n)), "B/frame", "0", run.DrawBytesOutsideLoads == 0));
        rows.Add(new Row($"window, {what}: attempts ended", run.Attempts, "attempts", "≥ 1", run.Attempts >= 1));
        rows.Add(new Row("window, busiest frame: vertices", run.Capture.Vertices, "vertices", $"≤ {VertexTarget:N0}", run.Capture.Vertices <= VertexTarget));
        rows.Add(Row.Info($"window, busiest frame: draw calls ({run.Capture.Count} shapes)", run.Capture.DrawCalls, "draws"));
        rows.Add(new Row($"window, {what}: allocated per frame outside scene loads", run.BytesPerFrameOutsideLoads, "B/frame", "0", run.BytesOutsideLoads == 0));
        rows.Add(Row.Info($"window, {what}: allocated per frame, loads included", run.BytesPerFrame, "B/frame"));
        rows.Add(new Row($"window, {what}: gen-0 collections", run.Gen0, "count", "0", run.Gen0 == 0));
        rows.Add(Row.Info($"window, {what}: allocated on the other threads over the timed frames", run.OtherThreadBytes / 1024.0, "KB"));

        // the sound card's thread mixes in a normal run; here the frame mixes it itself, as with --audio-out
        var mixed = Loop(busiest, autoplay: true, quick ? 1_200 : 3_000, warmUp: 120, capture: false, mixInFrame: true);
        rows.Add(Row.Info("window 540×960, busiest level, sound mixed in the frame: frame time p50", Stats.Median(mixed.Times), "ms"));
        rows.Add(Row.Info("window 540×960, busiest level, sound mixed in the frame: frame time p99", Stats.Percentile(mixed.Times, 0.99), "ms"));
        rows.Add(Row.Info("window, busiest level, sound mixed in the frame: allocated per frame outside scene loads", mixed.BytesPerFrameOutsideLoads, "B/frame"));

        // the game's frames around its busiest, against the same shapes drawn with nothing else going on
        double game = Stats.Median(run.Around(run.Capture.Frame, 30));
        int replayFrames = quick ? 300 : 900;
        double raw = RawReplay(run.Capture, replayFrames, samePasses: true);
        double mainOnly = RawReplay(run.Capture, replayFrames, samePasses: false);
        string passes = run.Capture.PassNames;
        rows.Add(Row.Info($"  busiest frame's neighbourhood: game frame p50 {game:F3} ms, bare Raylib-cs drawing the same instances and passes ({passes}; no interface) p50", raw, "ms"));
        rows.Add(Row.Info("  bare Raylib-cs drawing the same instances, the main pass alone straight onto the window, p50", mainOnly, "ms"));
        rows.Add(new Row($"window, game frame ÷ bare Raylib-cs drawing the same instances and passes ({passes}; no interface)", game / raw, "×", $"≤ {RawRatioTarget}", game / raw <= RawRatioTarget));
        return rows;
    }

    private static bool NoWindow()
    {
        if (DisplayProbe.WhyNoWindow() is not { } why) return false;
        Console.Error.WriteLine("window figures skipped: " + why);
        return true;
    }

    public static IEnumerable<Row> CourseLength(bool quick)
    {
        if (NoWindow()) return [];
        var rows = new List<Row>();

        // a course that is mostly off screen should cost what a short one does
        var length = new double[2];
        Array.Fill(length, double.MaxValue);
        int[] blocks = [12, 1000];
        for (int r = 0; r < (quick ? 1 : 2); r++)
            for (int k = 0; k < 2; k++)
                length[k] = Math.Min(length[k], Stats.Median(Loop(BenchGame.PlainCourse(blocks[k]), autoplay: false, quick ? 900 : 1_800, warmUp: 300, capture: false).Times));
        double ratio = length[1] / length[0];
        rows.Add(new Row("window frame, 1000 vs 12 plain blocks, idle", ratio, "×", $"≤ {LengthRatioTarget}", ratio <= LengthRatioTarget));
        rows.Add(Row.Info($"  window idle frame p50 at 12 blocks {length[0]:F3} ms, at 1000 blocks", length[1], "ms"));
        return rows;
    }

    internal sealed class LoopResult
    {
        public required double[] Times, DrawTimes;
        /// <summary>CPU time of the whole process over the measured frames, every thread (the software rasteriser's too).</summary>
        public double CpuSeconds;
        public long DrawCallSum;
        /// <summary>How the last frame's edges were smoothed, "sharp" when they were not.</summary>
        public string SmoothedBy = "sharp";
        public required long[] Bytes, DrawBytes;
        public required bool[] NearLoad;
        public int Gen0, Attempts;
        /// <summary>What the other threads (the sound's, the pool's) allocated over the timed frames: it fills the same first generation.</summary>
        public long OtherThreadBytes;
        public FrameCapture Capture = new();

        public long BytesOutsideLoads
        {
            get
            {
                long sum = 0;
                for (int i = 0; i < Bytes.Length; i++) if (!NearLoad[i]) sum += Bytes[i];
                return sum;
            }
        }

        public double BytesPerFrameOutsideLoads => (double)BytesOutsideLoads / Math.Max(1, NearLoad.Count(n => !n));
        public double BytesPerFrame => (double)Bytes.Sum() / Bytes.Length;

        public long DrawBytesOutsideLoads
        {
            get
            {
                long sum = 0;
                for (int i = 0; i < DrawBytes.Length; i++) if (!NearLoad[i]) sum += DrawBytes[i];
                return sum;
            }
        }

        public double[] Around(int frame, int span)
        {
            int from = Math.Max(0, frame - span), to = Math.Min(Times.Length, frame + span + 1);
            return Times[from..to];
        }
    }

    // frames either side of a scene load whose allocations belong to the load
    private const int LoadSpanBefore = 2, LoadSpanAfter = 20;

    // the longest a first attempt is waited for before the timed frames start anyway
    private const int WarmAttemptLimit = 60 * 240;

    /// <param name="warmAttempt">
    /// Time nothing until a first attempt has ended as well: the frames are then of the settled game,
    /// whose lists have grown to the level's busiest moment and whose code the runtime has recompiled.
    /// </param>
    internal static LoopResult Loop(Level course, bool autoplay, int frames, int warmUp, bool capture, bool mixInFrame = false, RenderFeatures? look = null, bool warmAttempt = false)
    {
        var boot = BenchGame.BootGame(course, autoplay, levels: null, headless: false, audio: mixInFrame);
        var engine = boot.Engine;
        int limit = warmUp + frames + 1 + (warmAttempt ? WarmAttemptLimit : 0), hostFrames = 0;
        var host = new WindowHost(engine, new WindowOptions { Frames = limit, FixedFrameTime = HeadlessHost.FrameTime, FontPath = boot.FontPath, Features = look ?? Look });
        var result = new LoopResult { Times = new double[frames], DrawTimes = new double[frames], Bytes = new long[frames], DrawBytes = new long[frames], NearLoad = new bool[frames] };
        var timed = new TimedRenderer(host.Renderer);
        engine.Renderer = timed;
        // the frame before is shown from inside the draw call, once the shapes are gathered: that wait is not handing anything over
        var show = host.Renderer.BeforeDrawing;
        host.Renderer.BeforeDrawing = () =>
        {
            long from = Stopwatch.GetTimestamp();
            show?.Invoke();
            timed.Showing += Stopwatch.GetElapsedTime(from).TotalMilliseconds;
        };
        int index = -warmUp, gen0 = 0, attemptsBefore = 0, lastCollections = GC.CollectionCount(0);
        long last = 0, lastBytes = 0, everyThreadFrom = 0, thisThreadFrom = 0;
        TimeSpan cpuFrom = default;
        object? manager = null;

        // frames run flat out: the figure is the work of a frame, not the wait for the display
        engine.FrameEnded += () =>
        {
            engine.App.TargetFrameRate = 0;
            long now = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            hostFrames++;
            if (index == -1 && warmAttempt && GameSession.AttemptsEnded == 0 && hostFrames < WarmAttemptLimit)
            {
                // held here until the first attempt ends
                last = now;
                lastBytes = bytes;
                manager = LevelManager.instance;
                return;
            }
            if (index == frames) engine.Quit();
            if (index == 0)
            {
                cpuFrom = Environment.CpuUsage.TotalTime;
                gen0 = lastCollections = GC.CollectionCount(0);
                everyThreadFrom = GC.GetTotalAllocatedBytes(false);
                thisThreadFrom = bytes;
                attemptsBefore = GameSession.AttemptsEnded;
            }
            else if (index > 0 && index <= frames)
            {
                int f = index - 1;
                int seen = GC.CollectionCount(0);
                if (seen != lastCollections)
                {
                    // where a collection falls says what filled the generation: a load's frames or play
                    Console.Error.WriteLine($"  a collection in timed frame {f:N0} ({(LevelManager.instance != manager ? "a load's frame; " : "")}generations 0/1/2 now {seen}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}; this thread allocated {(bytes - lastBytes) / 1024.0:F1} KB this frame)");
                    lastCollections = seen;
                }
                result.Times[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                result.DrawTimes[f] = timed.LastMilliseconds;
                result.DrawBytes[f] = timed.LastBytes;
                result.DrawCallSum += host.Renderer.DrawCalls;
                result.Bytes[f] = bytes - lastBytes;
                if (LevelManager.instance != manager)
                    for (int k = Math.Max(0, f - LoadSpanBefore); k <= Math.Min(frames - 1, f + LoadSpanAfter); k++) result.NearLoad[k] = true;
                if (capture && host.Renderer.VertexCount > result.Capture.Vertices)
                {
                    result.Capture.Take(engine.Scene, host.Renderer, f);
                    // the copy is the harness's work, not the game's
                    now = Stopwatch.GetTimestamp();
                    bytes = GC.GetAllocatedBytesForCurrentThread();
                }
            }
            if (index == frames)
            {
                result.CpuSeconds = (Environment.CpuUsage.TotalTime - cpuFrom).TotalSeconds;
                gen0 = GC.CollectionCount(0) - gen0;
                result.OtherThreadBytes = GC.GetTotalAllocatedBytes(false) - everyThreadFrom - (bytes - thisThreadFrom);
                result.Attempts = GameSession.AttemptsEnded - attemptsBefore;
            }
            manager = LevelManager.instance;
            last = now;
            lastBytes = bytes;
            index++;
        };
        int code = host.Run();
        result.SmoothedBy = host.Renderer.SmoothedBy?.ToString() ?? "sharp";
        boot.Dispose();
        if (code != 0 || index <= frames) throw new InvalidOperationException($"the window run ended early (exit {code})");
        result.Gen0 = gen0;
        return result;
    }

    /// <summary>The shapes of one drawn frame as the window drew them, every pass, and the camera and light they were seen with.</summary>
    internal sealed class FrameCapture
    {
        public Matrix4x4[][] Instances = [];
        public int[] Counts = [];
        public InstancedShapes.Lighting Lighting;
        public RaylibRenderer.SkyBands Sky;
        public int Count, Vertices, DrawCalls, Frame;
        public Matrix4x4 Projection, View;
        /// <summary>Whether the view went through the edge filter, as the game's frame did.</summary>
        public bool EdgeFiltered;

        public bool DepthMapped => Lighting.ShadowMapStrength > 0f;

        /// <summary>The passes the game drew the frame's 3D view in, for the rows that compare with it.</summary>
        public string PassNames => (DepthMapped ? "depth map, " : "") + "view" + (EdgeFiltered ? ", edge filter" : "");

        public void Take(Scene scene, RaylibRenderer renderer, int frame)
        {
            var camera = Camera.FindMain(scene);
            if (camera == null) return;
            if (Counts.Length == 0)
            {
                int lists = new InstancedShapes().InstanceLists;
                Instances = new Matrix4x4[lists][];
                Counts = new int[lists];
            }
            renderer.CopyFrame(Instances, Counts, out Lighting, out Sky);
            Count = renderer.DrawnMeshCount;
            var rect = renderer.ViewRect;
            Projection = camera.ProjectionMatrix(rect.Width / rect.Height);
            View = camera.ViewMatrix;
            Vertices = renderer.VertexCount;
            DrawCalls = renderer.DrawCalls;
            EdgeFiltered = renderer.SmoothedBy == Smoothing.EdgeFilter;
            Frame = frame;
        }
    }

    /// <summary>
    /// A bare Raylib-cs loop in a window of its own, drawing with the game's shaders what the game's
    /// frame drew: with <paramref name="samePasses"/>, the captured casters into the light's depth map
    /// (when the frame had one), the sky's two bands and the captured shapes of every pass into an
    /// offscreen texture, and that texture through the edge filter onto the window (when the frame
    /// was filtered); without, only the sky and the shapes straight onto the window. No interface
    /// either way. The median frame time is what drawing that frame costs with no game around it.
    /// </summary>
    private static unsafe double RawReplay(FrameCapture capture, int frames, bool samePasses)
    {
        const int width = 540, height = 960;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare replay");
        Raylib.SetTargetFPS(0);
        var shapes = new InstancedShapes();
        bool filtered = samePasses && capture.EdgeFiltered;
        RenderTexture2D target = default;
        Shader edges = default;
        try
        {
            if (!shapes.TryLoad()) throw new InvalidOperationException("the shape shader did not build for the replay");
            if (filtered)
            {
                target = Raylib.LoadRenderTexture(width, height);
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                edges = Raylib.LoadShaderFromMemory(null, EdgeFilter.Source);
                if (target.Id == 0 || edges.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the edge filter did not build for the replay");
            }
            int texelLoc = filtered ? Raylib.GetShaderLocation(edges, "texel") : -1;
            var texel = new Vector2(1f / width, 1f / height);
            var light = capture.Lighting;
            bool mapped = samePasses && capture.DepthMapped;
            if (!mapped) light.ShadowMapStrength = 0f;
            var sky = capture.Sky;
            var times = new double[frames];
            long last = Stopwatch.GetTimestamp();
            for (int f = -60; f < frames; f++)
            {
                Raylib.BeginDrawing();
                shapes.Begin();
                shapes.SetInstances(capture.Instances, capture.Counts);
                // the light's whole matrix as its view: the depth map sees the same
                if (mapped) shapes.DrawShadowMap(light.LightViewProjection, Matrix4x4.Identity);
                if (filtered) Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(UIPainter.ToRaylib(sky.Below));
                // the game lays its opaque sky and filtered view without blending: so does the replay
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                if (sky.Split > 0) Raylib.DrawRectangleGradientV(0, 0, width, sky.Split, UIPainter.ToRaylib(sky.Top), UIPainter.ToRaylib(sky.Horizon));
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Rlgl.Viewport(0, 0, width, height);
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PushMatrix();
                Rlgl.LoadIdentity();
                var projection = capture.Projection;
                Rlgl.MultMatrixf(&projection.M11);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                var view = capture.View;
                Rlgl.MultMatrixf(&view.M11);
                Rlgl.EnableDepthTest();
                shapes.Draw(light);
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
                if (filtered)
                {
                    Raylib.EndTextureMode();
                    Raylib.SetShaderValue(edges, texelLoc, &texel, ShaderUniformDataType.Vec2);
                    Rlgl.DisableColorBlend();
                    Raylib.BeginShaderMode(edges);
                    Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), default, 0f, new Raylib_cs.Color(255, 255, 255, 255));
                    Raylib.EndShaderMode();
                    Rlgl.EnableColorBlend();
                }
                Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                if (f >= 0) times[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
            }
            return Stats.Median(times);
        }
        finally
        {
            if (filtered)
            {
                if (edges.Id != 0 && edges.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(edges);
                if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            }
            shapes.Dispose();
            Raylib.CloseWindow();
        }
    }
}

/// <summary>
/// Times the draw call of each frame, so a slow frame can be told apart from slow game code: less
/// the time spent showing the frame before, which the host does from inside it.
/// </summary>
internal sealed class TimedRenderer(ISceneRenderer inner) : ISceneRenderer
{
    public double LastMilliseconds { get; private set; }
    public long LastBytes { get; private set; }

    /// <summary>Time spent showing the frame before during the draw call under way; the caller adds to it.</summary>
    public double Showing;

    public void Render(Scene scene)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Showing = 0;
        long start = Stopwatch.GetTimestamp();
        inner.Render(scene);
        LastMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds - Showing;
        LastBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    }
}
