/*
 * Checks that the label font and its licence are in place, and that a window run reports which
 * font it really used. With a missing file the renderer must still finish with code 0, leave its
 * FontPath null and log a line.
 */
using Gulliver.Platform.Hosting;
using Gulliver.Tests.Platform.Rendering;

namespace Gulliver.Tests.Game;

[Collection(OneWindow.Name)]
public class FontTests
{
    [Fact]
    public void The_font_ships_beside_the_content_with_its_licence()
    {
        using var g = new GameFixture();
        // The size bound catches an empty or cut-off file that a mere existence check would let
        // through.
        Assert.True(new FileInfo(g.Boot.FontPath).Length > 100_000, g.Boot.FontPath);
        string licence = File.ReadAllText(Path.Combine(Path.GetDirectoryName(g.Boot.FontPath)!, "LICENSE-DejaVu.txt"));
        Assert.Contains("Bitstream", licence);
    }

    [WindowTheory]
    [Trait("Category", "Window")]
    [InlineData(true)]
    [InlineData(false)]
    public void Labels_are_drawn_with_the_shipped_font_and_a_missing_one_falls_back_with_a_log_line(bool shipped)
    {
        using var g = new GameFixture();
        string path = shipped ? g.Boot.FontPath : Path.Combine(Path.GetTempPath(), "no-such-font.ttf");
        var host = new WindowHost(g.Engine, new WindowOptions { Frames = 2, FontPath = path });
        Assert.Equal(0, host.Run());
        Assert.Equal(shipped ? path : null, host.Renderer.FontPath);
        bool warned = g.Engine.App.Log.Lines.Any(l => l.Contains("no-such-font.ttf is missing", StringComparison.Ordinal));
        Assert.Equal(!shipped, warned);
    }
}
