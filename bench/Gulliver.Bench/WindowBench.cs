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

    public static IEnumerable<Row> Measure(bool quick, CatalogueFacts? facts)
    {
        string? why = DisplayProbe.WhyNoWindow();
        if (why != null)
        {
            Console.Error.WriteLine("window figures skipped: " + why);
            return [];
        }

        var rows = new List<Row>();
        var catalogue = GameRun.ShippedCatalogue().levels;
        int busiestIndex = facts?.BusiestIndex ?? HeadlessBench.BusiestByVertices(out _);
        var busiest = catalogue[busiestIndex];
        int frames = quick ? 3_000 : 12_000;
        var run = Loop(busiest, autoplay: true, frames, warmUp: 300, capture: true);
        string what = $"busiest level (catalogue {busiestIndex + 1}), whole attempts under autoplay, {frames:N0} frames";
        rows.Add(Row.Info($"window 540×960, {what}: frame time p50", Stats.Median(run.Times), "ms"));
        double p99 = Stats.Percentile(run.Times, 0.99);
        rows.Add(new Row($"window 540×960, {what}: frame time p99", p99, "ms", $"≤ {P99Target}", p99 <= P99Target));
        rows.Add(Row.Info($"window 540×960, {what}: frame time max", run.Times.Max(), "ms"));
        int over = run.Times.Count(t => t > OverBudgetMs);
        rows.Add(new Row($"window 540×960, {what}: frames over {OverBudgetMs} ms", over, "frames", "0", over == 0));
        rows.Add(Row.Info($"window 540×960, {what}: of which handing the scene to the GPU, p50", Stats.Median(run.DrawTimes), "ms"));
        rows.Add(new Row($"window, {what}: attempts ended", run.Attempts, "attempts", "≥ 1", run.Attempts >= 1));
        rows.Add(new Row("window, busiest frame: vertices", run.Capture.Vertices, "vertices", $"≤ {VertexTarget:N0}", run.Capture.Vertices <= VertexTarget));
        rows.Add(Row.Info($"window, busiest frame: draw calls ({run.Capture.Count} shapes)", run.Capture.DrawCalls, "draws"));
        rows.Add(new Row($"window, {what}: allocated per frame outside scene loads", run.BytesPerFrameOutsideLoads, "B/frame", "0", run.BytesOutsideLoads == 0));
        rows.Add(Row.Info($"window, {what}: allocated per frame, loads included", run.BytesPerFrame, "B/frame"));
        rows.Add(new Row($"window, {what}: gen-0 collections", run.Gen0, "count", "0", run.Gen0 == 0));

        // the sound card's thread mixes in a normal run; here the frame mixes it itself, as with --audio-out
        var mixed = Loop(busiest, autoplay: true, quick ? 1_200 : 3_000, warmUp: 120, capture: false, mixInFrame: true);
        rows.Add(Row.Info("window 540×960, busiest level, sound mixed in the frame: frame time p50", Stats.Median(mixed.Times), "ms"));
        rows.Add(Row.Info("window 540×960, busiest level, sound mixed in the frame: frame time p99", Stats.Percentile(mixed.Times, 0.99), "ms"));
        rows.Add(Row.Info("window, busiest level, sound mixed in the frame: allocated per frame outside scene loads", mixed.BytesPerFrameOutsideLoads, "B/frame"));

        // the game's frames around its busiest, against the same shapes drawn with nothing else going on
        double game = Stats.Median(run.Around(run.Capture.Frame, 30));
        double raw = RawReplay(run.Capture, quick ? 300 : 900);
        rows.Add(Row.Info($"  busiest frame's neighbourhood: game frame p50 {game:F3} ms, bare Raylib-cs drawing the same instances p50", raw, "ms"));
        rows.Add(new Row("window, game frame ÷ bare Raylib-cs drawing the same instances", game / raw, "×", $"≤ {RawRatioTarget}", game / raw <= RawRatioTarget));

        // a course that is mostly off screen should cost what a short one does
        var length = new double[2];
        Array.Fill(length, double.MaxValue);
        int[] blocks = [12, 1000];
        for (int r = 0; r < (quick ? 1 : 2); r++)
            for (int k = 0; k < 2; k++)
                length[k] = Math.Min(length[k], Stats.Median(Loop(GameRun.PlainCourse(blocks[k]), autoplay: false, quick ? 900 : 1_800, warmUp: 300, capture: false).Times));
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
        public required long[] Bytes;
        public required bool[] NearLoad;
        public int Gen0, Attempts;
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

        public double[] Around(int frame, int span)
        {
            int from = Math.Max(0, frame - span), to = Math.Min(Times.Length, frame + span + 1);
            return Times[from..to];
        }
    }

    // frames either side of a scene load whose allocations belong to the load
    private const int LoadSpanBefore = 2, LoadSpanAfter = 20;

    internal static LoopResult Loop(Level course, bool autoplay, int frames, int warmUp, bool capture, bool mixInFrame = false, RenderFeatures? look = null)
    {
        var boot = GameRun.BootGame(course, autoplay, levels: null, headless: false, audio: mixInFrame);
        var engine = boot.Engine;
        var host = new WindowHost(engine, new WindowOptions { Frames = warmUp + frames + 1, FixedFrameTime = HeadlessHost.FrameTime, FontPath = boot.FontPath, Features = look ?? Look });
        var result = new LoopResult { Times = new double[frames], DrawTimes = new double[frames], Bytes = new long[frames], NearLoad = new bool[frames] };
        var timed = new TimedRenderer(host.Renderer);
        engine.Renderer = timed;
        int index = -warmUp, gen0 = 0, attemptsBefore = 0;
        long last = 0, lastBytes = 0;
        TimeSpan cpuFrom = default;
        object? manager = null;

        // frames run flat out: the figure is the work of a frame, not the wait for the display
        engine.FrameEnded += () =>
        {
            engine.App.TargetFrameRate = 0;
            long now = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (index == 0)
            {
                cpuFrom = Environment.CpuUsage.TotalTime;
                gen0 = GC.CollectionCount(0);
                attemptsBefore = GameSession.AttemptsEnded;
            }
            else if (index > 0 && index <= frames)
            {
                int f = index - 1;
                result.Times[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                result.DrawTimes[f] = timed.LastMilliseconds;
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

    /// <summary>The shapes of one drawn frame as the window drew them, and the camera they were seen with.</summary>
    internal sealed class FrameCapture
    {
        public PrimitiveMesh[] Primitives = new PrimitiveMesh[8192];
        public Detail[] Details = new Detail[8192];
        public Matrix4x4[] Worlds = new Matrix4x4[8192];
        public Platform.Core.Color[] Colors = new Platform.Core.Color[8192];
        public int Count, Vertices, DrawCalls, Frame;
        public Matrix4x4 Projection, View;
        public Platform.Core.Color Background;

        public void Take(Scene scene, RaylibRenderer renderer, int frame)
        {
            var camera = Camera.FindMain(scene);
            if (camera == null) return;
            var rect = renderer.ViewRect;
            var view = new ShapeView(camera, rect.Width, rect.Height);
            Count = 0;
            var meshes = scene.Engine.Rendering.Meshes;
            for (int i = 0; i < meshes.Count && Count < Worlds.Length; i++)
            {
                var mesh = meshes[i];
                if (!mesh.Visible || mesh.Color.A <= 0) continue;
                var detail = view.Classify(mesh, out var world);
                if (detail == Detail.Hidden) continue;
                Primitives[Count] = mesh.Primitive;
                Details[Count] = detail;
                Worlds[Count] = world;
                Colors[Count] = mesh.Color;
                Count++;
            }
            Projection = camera.ProjectionMatrix(rect.Width / rect.Height);
            View = camera.ViewMatrix;
            Background = camera.BackgroundColor;
            Vertices = renderer.VertexCount;
            DrawCalls = renderer.DrawCalls;
            Frame = frame;
        }
    }

    /// <summary>
    /// A bare Raylib-cs loop in a window of its own: clear, set the camera, hand the captured
    /// shapes to the instanced shape drawing, present. The median frame time is what drawing
    /// that frame costs with no game around it.
    /// </summary>
    private static unsafe double RawReplay(FrameCapture capture, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare replay");
        Raylib.SetTargetFPS(0);
        var shapes = new InstancedShapes();
        try
        {
            if (!shapes.TryLoad()) throw new InvalidOperationException("the shape shader did not build for the replay");
            var toLight = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));
            var ambient = new Vector3(0.45f);
            var direct = new Vector3(0.7f);
            var background = new Raylib_cs.Color((byte)(capture.Background.R * 255), (byte)(capture.Background.G * 255), (byte)(capture.Background.B * 255), (byte)255);
            var times = new double[frames];
            long last = Stopwatch.GetTimestamp();
            for (int f = -60; f < frames; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                Rlgl.DrawRenderBatchActive();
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
                shapes.Begin();
                for (int i = 0; i < capture.Count; i++)
                    shapes.Add(capture.Primitives[i], capture.Details[i], capture.Worlds[i], capture.Colors[i],
                        capture.Colors[i].A < 1f ? InstancedShapes.Pass.Transparent : InstancedShapes.Pass.Opaque);
                shapes.Draw(new InstancedShapes.Lighting { ToLight = toLight, SkyAmbient = ambient, GroundAmbient = ambient, Direct = direct });
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
                Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                if (f >= 0) times[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
            }
            return Stats.Median(times);
        }
        finally
        {
            shapes.Dispose();
            Raylib.CloseWindow();
        }
    }
}

/// <summary>Times the draw call of each frame, so a slow frame can be told apart from slow game code.</summary>
internal sealed class TimedRenderer(ISceneRenderer inner) : ISceneRenderer
{
    public double LastMilliseconds { get; private set; }

    public void Render(Scene scene)
    {
        long start = Stopwatch.GetTimestamp();
        inner.Render(scene);
        LastMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
