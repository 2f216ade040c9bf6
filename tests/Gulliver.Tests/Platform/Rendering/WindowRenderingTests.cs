/*
 * Draws known scenes in a real window and checks the saved picture, the renderer's counters, the
 * frame pace and the host's exit code. Most picture tests go through one helper, which builds the
 * scene, runs eight frames and returns the last frame's image with the probe, host and allocation
 * meter. The probe keeps the camera and the elements whose places the tests look up, so pixels are
 * sampled where the scene itself says things are. Screen points have y up from the bottom of the
 * view while image rows run down, and the pixel helpers convert between them.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;
using static Gulliver.Tests.Platform.Rendering.WindowScenes;

namespace Gulliver.Tests.Platform.Rendering;

/// <summary>Opens the real window, draws a small scene with an interface, and looks at the saved frame.</summary>
[Collection(OneWindow.Name)]
public class WindowRenderingTests
{
    /// <summary>
    /// One channel clearly leads in each colour, so a shape can still be told by its hue after
    /// lighting has changed its brightness.
    /// </summary>
    private static readonly Color BoxColor = Color.FromHex("CC423B");
    private static readonly Color SphereColor = Color.FromHex("2FB84E");
    /// <summary>
    /// The interface is unlit, so the test expects these exact bytes in the picture and spells them
    /// out again; change both together.
    /// </summary>
    private static readonly Color BarColor = Color.FromHex("2F6FDE");

    /// <summary>
    /// Build fills these fields in, so they are null until the scene's builder has run.
    /// </summary>
    private sealed class Probe
    {
        public Camera Camera = null!;
        public MeshRenderer Box = null!, Sphere = null!;
        public RectTransform Bar = null!, Label = null!;
    }

    // a label rewritten from characters every frame, as a counter is
    private sealed class Counter : Component
    {
        public UIText label = null!;
        private int _frame;

        protected internal override void Update()
        {
            // Twelve characters hold any int, whose longest form, with its minus sign, takes
            // eleven.
            Span<char> digits = stackalloc char[12];
            (++_frame).TryFormat(digits, out int n);
            // Passing the span avoids making a string, and the changed text gives the renderer new
            // characters to draw on every metered frame.
            label.SetText(digits[..n]);
        }
    }

    /// <summary>
    /// Builds three shapes in view, one out of view and an interface with an image, labels, a
    /// slider and a button. The window test depends on these numbers: adding or moving a shape
    /// changes the drawn and culled counts it expects.
    /// </summary>
    private static void Build(Scene s, Probe probe)
    {
        var cam = s.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 3, -6);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
        probe.Camera = cam.AddComponent<Camera>();

        var sun = s.CreateObject("Sun");
        sun.Transform.Rotation = MathX.FromEuler(new Vector3(50, 30, 0));
        sun.AddComponent<DirectionalLight>();

        Shape(s, "Ground", PrimitiveMesh.Plane, new Vector3(0, 0, 2), new Vector3(14, 1, 20), Color.FromHex("9A9AA2"));
        probe.Box = Shape(s, "Box", PrimitiveMesh.Box, new Vector3(-1.3f, 0.75f, 0), new Vector3(1.5f), BoxColor);
        probe.Sphere = Shape(s, "Ball", PrimitiveMesh.Sphere, new Vector3(1.3f, 0.75f, 0), new Vector3(1.5f), SphereColor);
        // The camera stands at z -6 and looks towards the origin, so this box at z -12 is behind
        // it and is the one mesh that must be culled.
        Shape(s, "Behind", PrimitiveMesh.Box, new Vector3(0, 3, -12), Vector3.One, Color.White);

        var canvas = s.CreateObject("HUD");
        canvas.AddComponent<Canvas>();
        var bar = s.CreateObject("Bar", canvas.Transform);
        probe.Bar = bar.AddComponent<RectTransform>();
        // Both anchors lie on the canvas's top edge and the pivot is at the top, so the size (0,
        // 260) means full width and 260 units down from the edge.
        probe.Bar.AnchorMin = new Vector2(0, 1);
        probe.Bar.AnchorMax = new Vector2(1, 1);
        probe.Bar.Pivot = new Vector2(0.5f, 1);
        probe.Bar.SizeDelta = new Vector2(0, 260);
        bar.AddComponent<UIImage>().Color = BarColor;
        var label = s.CreateObject("Level", bar.Transform);
        probe.Label = label.AddComponent<RectTransform>();
        probe.Label.StretchToParent();
        var text = label.AddComponent<UIText>();
        text.Text = "Level: 12";
        text.FontSize = 120;
        text.Color = Color.White;
        var counter = s.CreateObject("Counter", canvas.Transform);
        counter.AddComponent<RectTransform>().PlaceAt(new Vector2(0, 0), new Vector2(120, 60), new Vector2(200, 60));
        var counted = counter.AddComponent<UIText>();
        counted.FontSize = 40;
        counted.Color = Color.White;
        counter.AddComponent<Counter>().label = counted;

        var slider = s.CreateObject("Size", canvas.Transform);
        slider.AddComponent<RectTransform>().PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(840, 80));
        slider.AddComponent<UISlider>().Value = 0.5f;
        var gear = s.CreateObject("Settings", canvas.Transform);
        gear.AddComponent<RectTransform>().PlaceAt(new Vector2(1, 0), new Vector2(-40, 320), new Vector2(140, 140));
        gear.AddComponent<UIImage>().Sprite = Sprite.Gear;
        gear.AddComponent<UIButton>();
    }

    /// <summary>Runs the probe scene for a few frames in a real window and keeps the last frame.</summary>
    private sealed record Shot(PngReader Png, Probe Probe, WindowHost Host, AllocationMeter Meter);

    /// <summary>
    /// The engine is disposed on return, so callers read the probe, the host and the meter only
    /// after that.
    /// </summary>
    private static Shot Draw(int width, int height, bool instanced)
    {
        // what the host said goes into the failure
        var probe = new Probe();
        using var engine = new Engine();
        engine.RegisterScene(0, s => Build(s, probe));
        engine.LoadScene(0);
        // Size, drawing mode and process id keep the pictures of different cases and of test runs
        // side by side apart.
        string shot = Path.Combine(Path.GetTempPath(), $"gulliver-window-{width}x{height}-{instanced}-{Environment.ProcessId}.png");
        // Removing a leftover picture means a run that saves nothing fails on loading instead of
        // passing on an old frame. Deleting a file that is not there does no harm.
        File.Delete(shot);
        var host = new WindowHost(engine, new WindowOptions { Width = width, Height = height, Frames = 8, ScreenshotPath = shot });
        host.Renderer.PreferInstancing = instanced;
        // The meter wraps the renderer the engine holds once the host is made, and has to be in
        // place before Run so that the frames go through it.
        var meter = new AllocationMeter(engine.Renderer!);
        engine.Renderer = meter;
        var said = new StringWriter();
        int code = ErrorStream.Capture(said, host.Run);
        Assert.True(code == 0, $"the window host returned {code}: {said}");
        return new Shot(PngReader.Load(shot), probe, host, meter);
    }

    [WindowTheory]

    [Trait("Category", "Window")]
    [InlineData(540, 960, true)]
    [InlineData(800, 640, true)]
    [InlineData(540, 960, false)]
    public void Window_draws_the_scene_and_interface_into_the_letterboxed_view(int width, int height, bool instanced)
    {
        var (png, probe, host, meter) = Draw(width, height, instanced);
        Assert.Equal(width, png.Width);
        Assert.Equal(height, png.Height);
        var view = host.ViewRect;
        Assert.Equal(Letterbox.Fit(width, height), view);
        Assert.Equal(0, meter.Bytes);
        Assert.Equal(instanced, host.Renderer.DrewInstanced);
        // The box behind the camera is culled; the ground, the box and the ball are drawn.
        Assert.Equal(1, host.Renderer.CulledMeshCount);
        Assert.Equal(3, host.Renderer.DrawnMeshCount);

        // the shapes show their own hue where the camera projects their centres
        var box = Pixel(png, view, probe.Camera.WorldToScreenPoint(probe.Box.Transform.Position));
        // Lighting scales the colour, so only the ratio is checked. The unlit box has 204 red
        // against 66 green and 59 blue, which leaves room above the factor of two.
        Assert.True(box.R > 2 * box.G && box.R > 2 * box.B, $"box pixel {box}");
        var ball = Pixel(png, view, probe.Camera.WorldToScreenPoint(probe.Sphere.Transform.Position));
        Assert.True(ball.G > 2 * ball.R && ball.G > 2 * ball.B, $"ball pixel {ball}");

        // the bar is drawn unlit in its own colour, with the white label on it
        var barRect = probe.Bar.GetScreenRect();
        // Samples six pixels in from the bar's top left corner, inside its edge and away from the
        // middle of the label.
        var barPixel = Pixel(png, view, new Vector3(barRect.X + 6, barRect.YMax - 6, 0));
        Assert.Equal(((byte)0x2F, (byte)0x6F, (byte)0xDE), (barPixel.R, barPixel.G, barPixel.B));
        Assert.True(CountWhite(png, view, probe.Label.GetScreenRect()) > 200, "the label's letters are missing");

        // black bars beside or below the view, and several distinct colours inside it
        if (view.X > 0) Assert.Equal(((byte)0, (byte)0, (byte)0), Rgb(png[(int)view.X / 2, height / 2]));
        Assert.True(DistinctColours(png, view) >= 8);
    }

    [WindowFact]

    [Trait("Category", "Window")]
    public void Instanced_and_batched_shapes_give_the_same_picture()
    {
        // Both pictures come from the same scene at the same size and frame count, so the way
        // shapes are submitted is the only thing that differs.
        var instanced = Draw(540, 960, instanced: true);
        var batched = Draw(540, 960, instanced: false);
        Assert.True(instanced.Host.Renderer.DrewInstanced);
        Assert.False(batched.Host.Renderer.DrewInstanced);
        // the GPU and the CPU round the same lighting sum; anything past that is a different picture
        int off = 0;
        for (int y = 0; y < 960; y++)
            for (int x = 0; x < 540; x++)
            {
                var a = instanced.Png[x, y];
                var b = batched.Png[x, y];
                // A pixel counts as different when any one channel is off by more than 3.
                if (Math.Abs(a.R - b.R) > 3 || Math.Abs(a.G - b.G) > 3 || Math.Abs(a.B - b.B) > 3) off++;
            }
        // Fewer than 50 of the 518,400 pixels may differ, which leaves room for a few along the
        // edges of shapes.
        Assert.True(off < 50, $"{off} pixels differ");
    }

    /// <summary>
    /// Drops alpha so that a pixel can be compared with a plain colour triple.
    /// </summary>
    private static (byte R, byte G, byte B) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    /// <summary>The pixel at a game-view point (y up from the bottom of the view).</summary>
    private static (int R, int G, int B) Pixel(PngReader png, Rect view, Vector3 screen)
    {
        // Turns y over within the view: in a view 960 high that starts at row 0, a point at y 954
        // is read from row 6.
        int x = (int)(view.X + screen.X), y = (int)(view.Y + view.Height - screen.Y);
        var p = png[x, y];
        return (p.R, p.G, p.B);
    }

    private static int CountWhite(PngReader png, Rect view, Rect screenRect)
    {
        int n = 0;
        for (int y = (int)screenRect.YMin; y < (int)screenRect.YMax; y++)
            for (int x = (int)screenRect.XMin; x < (int)screenRect.XMax; x++)
            {
                // The extra 1 is there because y counts whole rows here: in a view 960 high from
                // row 0, y 0 is the last row, 959.
                var p = png[(int)view.X + x, (int)(view.Y + view.Height) - 1 - y];
                // The threshold takes in nearly white pixels but leaves out the blended edges of
                // letters.
                if (p.R > 240 && p.G > 240 && p.B > 240) n++;
            }
        return n;
    }

    private static int DistinctColours(PngReader png, Rect view)
    {
        var seen = new HashSet<int>();
        // Looking at every third pixel both ways reads about a ninth of the view, enough to find
        // colours that fill areas.
        for (int y = (int)view.Y; y < view.YMax; y += 3)
            for (int x = (int)view.X; x < view.XMax; x += 3)
            {
                var p = png[x, y];
                // Keeps the top four bits of each channel so that slight shading does not count as
                // a new colour. The bar's 2F, 6F, DE becomes 26D.
                seen.Add((p.R >> 4) << 8 | (p.G >> 4) << 4 | p.B >> 4);
            }
        return seen.Count;
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Window_keeps_to_the_frame_rate_the_game_asks_for()
    {
        using var engine = new Engine();
        engine.RegisterScene(0, s => Build(s, new Probe()));
        engine.LoadScene(0);
        engine.App.TargetFrameRate = 30;
        var ended = new List<long>();
        engine.FrameEnded += () => ended.Add(System.Diagnostics.Stopwatch.GetTimestamp());
        var host = new WindowHost(engine, new WindowOptions { Width = 540, Height = 960, Frames = 12 });
        // Run comes back by itself after the twelve frames asked for, and by then the list holds
        // one time for each frame.
        Assert.Equal(0, host.Run());
        // frames 2 to 12 end after the pictures of frames 1 to 11 went up, each a thirtieth of a second after the one before
        var span = System.Diagnostics.Stopwatch.GetElapsedTime(ended[1], ended[11]);
        // Ten intervals at full pace take 0.333 s. The bound is nine intervals less 5 ms, 0.295 s,
        // so one may fall short. There is no upper bound, so a slow machine does not fail the
        // test.
        Assert.True(span.TotalSeconds >= 9 / 30.0 - 0.005, $"ten frames took {span.TotalMilliseconds:F0} ms at 30 frames a second");
    }

    [WindowTheory]
    [Trait("Category", "Window")]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_see_through_background_is_laid_over_the_black_it_is_cleared_to(float alpha)
    {
        using var engine = new Engine();
        engine.RegisterScene(0, s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>().BackgroundColor = new Color(0.8f, 0.4f, 0.2f, alpha);
        });
        engine.LoadScene(0);
        // The unique name means no earlier picture can be read by mistake.
        string shot = Path.Combine(Path.GetTempPath(), $"gulliver-window-background-{alpha}-{Guid.NewGuid():N}.png");
        var host = new WindowHost(engine, new WindowOptions { Width = 540, Height = 960, Frames = 4, ScreenshotPath = shot });
        Assert.Equal(0, host.Run());
        var png = PngReader.Load(shot);
        File.Delete(shot);
        var p = Rgb(png[270, 480]);
        // The colour's channels are 204, 102 and 51 out of 255, and over black they scale with
        // alpha: at 0.5 the pixel should be about 102, 51 and 25.5. The allowance of 2 takes up
        // rounding.
        Assert.True(Math.Abs(p.R - 204 * alpha) <= 2 && Math.Abs(p.G - 102 * alpha) <= 2 && Math.Abs(p.B - 51 * alpha) <= 2, $"background pixel {p}");
    }

    [NoDisplayFact]
    public void Window_host_returns_1_when_no_window_can_open()
    {
        using var engine = new Engine();
        engine.RegisterScene(0, _ => { });
        engine.LoadScene(0);
        var host = new WindowHost(engine, new WindowOptions { Frames = 1 });
        // Failing to open a window must come back as an exit code and not as an exception, with no
        // frame counted although one was asked for.
        Assert.Equal(1, host.Run());
        Assert.Equal(0, host.FramesRun);
    }
}
