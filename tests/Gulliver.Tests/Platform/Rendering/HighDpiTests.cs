using System.Diagnostics;
using Gulliver.Platform;
using Raylib_cs;

namespace Gulliver.Tests.Platform.Rendering;

public class HighDpiTests
{
    [ScaledDisplayTheory]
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
            var middle = png[x0 + w / 2, y0 + h * 500 / 960];
            Assert.True(middle.B > middle.R, $"middle pixel {middle} is not the track");
            var nearLeftEdge = png[x0 + w * 20 / 540, y0 + h * 400 / 960];
            Assert.True(nearLeftEdge.R > 150 && nearLeftEdge.B > 200, $"pixel {nearLeftEdge} beside the track is not the sky-blue ground");
            if (x0 > 4) Assert.Equal((byte)0, png[x0 / 2, y0 + h / 2].G); // the bars stay black
            // the interface is scaled with it: the level counter's ink sits along the top, as at scale 1
            bool inkAtTop = false;
            for (int x = x0 + w * 150 / 540; x < x0 + w * 390 / 540 && !inkAtTop; x++)
            {
                var p = png[x, y0 + h * 88 / 960];
                inkAtTop = p.R < 80 && p.G < 80 && p.B < 100;
            }
            Assert.True(inkAtTop, "the level counter is missing from the top of the screen");
        }
        finally { File.Delete(shot); }
    }
}

/// <summary>Window tests on an X display told to scale by a factor; skipped without a display or xprop.</summary>
public sealed class ScaledDisplayTheoryAttribute : TheoryAttribute
{
    public ScaledDisplayTheoryAttribute()
    {
        if (!Display.Available || !OperatingSystem.IsLinux()) Skip = "no X display to scale";
        else if (!File.Exists("/usr/bin/xprop")) Skip = "xprop (x11-utils) is needed to scale the display";
    }
}

/// <summary>
/// Sets the X resource that desktop scaling sets (Xft.dpi) for windows opened from now on, and
/// puts the display back as it was afterwards, so later window tests see an unscaled display.
/// </summary>
internal sealed class ScaledDisplay : IDisposable
{
    private readonly string? _before;

    private ScaledDisplay(int dpi)
    {
        string now = Xprop("-root", "RESOURCE_MANAGER");
        int eq = now.IndexOf(" = \"", StringComparison.Ordinal);
        _before = eq < 0 ? null : System.Text.RegularExpressions.Regex.Unescape(now[(eq + 4)..].TrimEnd().TrimEnd('"'));
        Xprop("-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", $"Xft.dpi:\t{dpi}\n");
    }

    public static ScaledDisplay At(int dpi) => new(dpi);

    public void Dispose()
    {
        if (_before == null) Xprop("-root", "-remove", "RESOURCE_MANAGER");
        else Xprop("-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", _before);
    }

    private static string Xprop(params string[] args)
    {
        var start = new ProcessStartInfo("/usr/bin/xprop") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
