using System.Diagnostics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Input;
using Raylib_cs;

namespace Gulliver.Tests.Platform.Rendering;

[Collection(WholeProcess.Name)] // it points the whole process, C environment included, at a display of its own
public class HighDpiTests
{
    [ScaledDisplayTheory]
    [Trait("Category", "Window")]
    [InlineData(false)]
    [InlineData(true)] // borderless full screen, where raylib reports its screen in framebuffer pixels
    public void At_a_display_scale_of_two_the_view_the_pointer_and_the_screenshot_stay_right(bool fullScreen)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"gulliver-dpi-{Environment.ProcessId}.png");
        using var display = ScaledDisplay.At(192); // 200 %
        using var g = new GameFixture();
        WindowHost host = null!;
        float pointerX = float.NaN, expectedX = float.NaN;
        long frame = 0;
        if (fullScreen) g.Engine.Input.Keys.ScheduleTap(200, Key.F11);
        g.Engine.FrameEnded += () =>
        {
            if (++frame == 300)
            {
                // the window system speaks framebuffer pixels: put the mouse 3/4 of the way across the view
                var view = host.ViewRect;
                expectedX = 0.75f * view.Width;
                Raylib.SetMousePosition((int)((view.X + expectedX) * 2), (int)((view.Y + view.Height * 0.5f) * 2));
            }
            if (frame == 302) pointerX = g.Engine.Input.X;
        };
        host = new WindowHost(g.Engine, new WindowOptions { Width = 270, Height = 480, Frames = 330, ScreenshotPath = shot, FontPath = g.Boot.FontPath });
        try
        {
            Assert.Equal(0, host.Run());
            Assert.Equal(2f, host.PixelScale);
            var view = host.ViewRect;
            if (!fullScreen) Assert.Equal(new Rect(0, 0, 270, 480), view);
            Assert.Equal(view.Width, g.Engine.Input.ViewWidth);
            Assert.Equal(expectedX, pointerX, 0); // in window pixels of the view, where the game measures the finger

            var png = PngReader.Load(shot);
            if (!fullScreen) Assert.Equal((540, 960), (png.Width, png.Height));
            // the view, doubled, inside the framebuffer, as the screenshot shows it
            int x0 = (int)(view.X * 2), y0 = (int)(view.Y * 2), w = (int)(view.Width * 2), h = (int)(view.Height * 2);
            Assert.True(x0 + w <= png.Width && y0 + h <= png.Height, $"view {view} does not fit the {png.Width}x{png.Height} framebuffer");
            // the 3D view fills the whole view, not a corner of it or a zoomed part
            // the first level's track is a pale sand, and beside it lie the water and hills far below
            var middle = png[x0 + w / 2, y0 + h * 500 / 960];
            Assert.True(middle.R > 150 && middle.G > 150 && middle.B > 130 && Math.Abs(middle.R - middle.B) < 60, $"middle pixel {middle} is not the track");
            var nearLeftEdge = png[x0 + w * 20 / 540, y0 + h * 400 / 960];
            int apart = Math.Abs(nearLeftEdge.R - middle.R) + Math.Abs(nearLeftEdge.G - middle.G) + Math.Abs(nearLeftEdge.B - middle.B);
            Assert.True(apart > 60 && nearLeftEdge.G + nearLeftEdge.B > 200, $"pixel {nearLeftEdge} beside the track is not the scenery beside it");
            if (x0 > 4) Assert.Equal((byte)0, png[x0 / 2, y0 + h / 2].G); // the bars stay black
            // the interface is scaled with it: the level counter's ink sits in the top bar, as at scale 1
            bool inkAtTop = false;
            for (int x = x0 + w * 150 / 540; x < x0 + w * 390 / 540 && !inkAtTop; x++)
            {
                var p = png[x, y0 + h * 80 / 960];
                inkAtTop = p.R < 80 && p.G < 80 && p.B < 100;
            }
            Assert.True(inkAtTop, "the level counter is missing from the top of the screen");
        }
        finally { File.Delete(shot); }
    }
}

/// <summary>Window tests on a display of their own told to scale; skipped where Xvfb or xprop is missing.</summary>
public sealed class ScaledDisplayTheoryAttribute : TheoryAttribute
{
    public ScaledDisplayTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the scaled display is an X server";
        else if (!File.Exists(ScaledDisplay.Xvfb) || !File.Exists(ScaledDisplay.Xprop))
            Skip = "Xvfb and xprop (x11-utils) are needed for a scaled display";
    }
}

/// <summary>
/// A private Xvfb server whose X resources say what desktop scaling says (Xft.dpi), made this
/// process's display for windows opened from now on. The person's own desktop, or the display
/// other tests use, is never touched; disposing puts the old display back and stops the server.
/// </summary>
internal sealed class ScaledDisplay : IDisposable
{
    public const string Xvfb = "/usr/bin/Xvfb", Xprop = "/usr/bin/xprop";

    private readonly Process _server;
    private readonly string? _before;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    private ScaledDisplay(int dpi)
    {
        var start = new ProcessStartInfo(Xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-noreset", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        string? number = _server.StandardOutput.ReadLine();
        if (number == null || !int.TryParse(number, out _)) throw new InvalidOperationException("Xvfb did not start");
        string display = ":" + number;
        Run(Xprop, "-display", display, "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", $"Xft.dpi:\t{dpi}\n");
        _before = Environment.GetEnvironmentVariable("DISPLAY");
        Point(display);
    }

    public static ScaledDisplay At(int dpi) => new(dpi);

    // the window library reads the C environment, the display probe the managed one
    private static void Point(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display == null) UnsetEnv("DISPLAY");
        else SetEnv("DISPLAY", display, 1);
    }

    public void Dispose()
    {
        Point(_before);
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {p.StandardError.ReadToEnd()}");
    }
}
