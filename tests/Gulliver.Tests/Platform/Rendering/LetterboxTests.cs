using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Input;
using Gulliver.Platform.Rendering;

namespace Gulliver.Tests.Platform.Rendering;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(800, 640, 220, 0, 360, 640)]     // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]    // taller than 9:16: bars above and below
    [InlineData(1000, 1000, 219, 0, 562, 1000)]
    [InlineData(0, 700, 0, 0, 0, 0)]             // minimised
    public void Game_view_is_the_largest_centred_9_by_16_rectangle(int w, int h, float x, float y, float vw, float vh)
    {
        Assert.Equal(new Rect(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    [Theory]
    [InlineData(300, 100, 80, 100)]
    [InlineData(100, 100, 0, 100)]      // on the left bar: the view's left edge
    [InlineData(700, 900, 360, 640)]    // past the bottom-right corner
    public void Window_positions_map_into_the_view_and_clamp_to_it(float wx, float wy, float vx, float vy)
    {
        var view = Letterbox.Fit(800, 640);
        Assert.Equal(new Vector2(vx, vy), RaylibPointer.ToView(new Vector2(wx, wy), view));
    }
}
