using System.Diagnostics;
using Gulliver.Platform;
using Raylib_cs;

namespace Gulliver.Tests.Platform.Rendering;

public class HighDpiTests
{
    [ScaledDisplayFact]
    public void At_a_display_scale_of_two_the_view_the_pointer_and_the_screenshot_stay_right()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"gulliver-dpi-{Environment.ProcessId}.png");
        using var display = ScaledDisplay.At(192); // 200 %
        using var g = new GameFixture();
        float pointerX = float.NaN;
        long frame = 0;
        g.Engine.FrameEnded += () =>
        {
            // the window system speaks framebuffer pixels: 3/4 of the way across a 540-pixel-wide framebuffer
            if (++frame == 300) Raylib.SetMousePosition(405, 300);
            if (frame == 302) pointerX = g.Engine.Input.X;
        };
        var host = new WindowHost(g.Engine, new WindowOptions { Width = 270, Height = 480, Frames = 330, ScreenshotPath = shot, FontPath = g.Boot.FontPath });
        try
        {
            Assert.Equal(0, host.Run());
            Assert.Equal(2f, host.PixelScale);
            Assert.Equal(new Rect(0, 0, 270, 480), host.ViewRect);
            Assert.Equal(270f, g.Engine.Input.ViewWidth);
            Assert.Equal(202.5f, pointerX, 0); // in window pixels of the view, where the game measures the finger

            var png = PngReader.Load(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            // the 3D view fills the whole framebuffer, not a corner of it or a zoomed part
            var middle = png[270, 500];
            Assert.True(middle.B > middle.R, $"middle pixel {middle} is not the track");
            var nearLeftEdge = png[20, 400];
            Assert.True(nearLeftEdge.R > 150 && nearLeftEdge.B > 200, $"pixel {nearLeftEdge} beside the track is not the sky-blue ground");
            // the interface is scaled with it: the level counter's ink sits along the top, as at scale 1
            bool inkAtTop = false;
            for (int x = 150; x < 390 && !inkAtTop; x++)
            {
                var p = png[x, 88];
                inkAtTop = p.R < 80 && p.G < 80 && p.B < 100;
            }
            Assert.True(inkAtTop, "the level counter is missing from the top of the screen");
        }
        finally { File.Delete(shot); }
    }
}

/// <summary>A window test on an X display told to scale by a factor; skipped without a display or xprop.</summary>
public sealed class ScaledDisplayFactAttribute : FactAttribute
{
    public ScaledDisplayFactAttribute()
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
