using Gulliver.Tests.Platform.Rendering;

namespace Gulliver.Tests.Game;

[Collection(OneWindow.Name)]
public class WindowRunTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void The_window_shows_the_first_course_with_its_hud()
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-window-");
        try
        {
            // the splash covers the first 4 s of a cold start, so look once it is gone
            string shot = Path.Combine(dir.FullName, "shot.png");
            int code = Program.Main(["--frames", "330", "--screenshot", shot, "--data-dir", dir.FullName, "--config", GameFixture.OfflineConfigPath]);
            Assert.Equal(0, code);
            var png = PngReader.Load(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));

            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < png.Height; y += 8)
                for (int x = 0; x < png.Width; x += 8)
                {
                    var p = png[x, y];
                    colours.Add((p.R, p.G, p.B));
                }
            Assert.True(colours.Count > 20, $"only {colours.Count} colours: the frame looks blank");

            // the track's blue fills the middle of the view; the level label's dark ink sits in the top bar
            var middle = png[270, 500];
            Assert.True(middle.B > middle.R, $"middle pixel {middle} is not the track");
            bool inkAtTop = false;
            for (int x = 150; x < 350 && !inkAtTop; x++)
            {
                var p = png[x, 80];
                inkAtTop = p.R < 80 && p.G < 80 && p.B < 100;
            }
            Assert.True(inkAtTop, "the level counter is missing from the top of the screen");
        }
        finally { dir.Delete(true); }
    }
}
