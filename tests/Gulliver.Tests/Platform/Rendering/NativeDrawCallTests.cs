/*
 * Checks that drawing calls made for the first time in the middle of play allocate no managed
 * memory. The scene holds a camera, a red box and a component that waits for its third update,
 * makes six raylib calls and keeps the byte count. The host runs five frames, and the test reads
 * the count after the run returns, so the calls must fall within those frames.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Raylib_cs;
using static Gulliver.Tests.Platform.Rendering.WindowScenes;
using Color = Gulliver.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, so those sharing this name never run
/// at the same time.
/// </summary>
[Collection(OneWindow.Name)]
[Trait("Category", "Window")]
public class NativeDrawCallTests
{
    // a few frames in, makes the calls that play makes first much later: the horizon's gradient,
    // a panel's rings, outlines, arrows and lines, each of them nothing in size
    private sealed class LateCalls : Component
    {
        /// <summary>
        /// Starts at -1 so that a run which never reaches the third update fails too: only a
        /// finished measurement can give 0.
        /// </summary>
        public long Bytes = -1;
        private int _frames;

        protected internal override void Update()
        {
            if (++_frames != 3) return;
            var at = new Vector2(10, 10);
            var c = new RColor(255, 255, 255, 0);
            // The counter covers the current thread only, so both readings and the calls between
            // them stay in one method.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Raylib.DrawRectangleGradientV(0, 0, 0, 0, c, c);
            Raylib.DrawRing(at, 0, 0, 0, 0, 3, c);
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(0, 0, 0, 0), 0.5f, 2, 0, c);
            Raylib.DrawTriangle(at, at, at, c);
            Raylib.DrawLineEx(at, at, 0, c);
            Raylib.DrawRectanglePro(new Rectangle(0, 0, 0, 0), Vector2.Zero, 0, c);
            Bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [WindowFact]
    public void Draw_calls_first_made_late_in_play_allocate_nothing()
    {
        using var engine = new Engine();
        LateCalls calls = null!;
        engine.RegisterScene(0, s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            Shape(s, PrimitiveMesh.Box, new Vector3(0, 0, 10), Vector3.One, Color.Red);
            calls = s.CreateObject("late calls").AddComponent<LateCalls>();
        });
        engine.LoadScene(0);
        var host = new WindowHost(engine, new WindowOptions { Width = 540, Height = 960, Frames = 5 });
        var said = new StringWriter();
        int code = ErrorStream.Capture(said, host.Run);

        Assert.True(code == 0, $"the window host returned {code}: {said}");
        // the first call of a native function binds it, and binding allocates (40 B each)
        Assert.Equal(0, calls.Bytes);
    }
}
