using Gulliver.Platform.Core;

namespace Gulliver.Platform.Rendering;

/// <summary>Where the portrait game view sits inside a window of any shape.</summary>
public static class Letterbox
{
    /// <summary>The game's portrait shape: 9 wide to 16 tall.</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>
    /// The largest 9:16 rectangle centred in the window, in whole window pixels with a
    /// top-left origin; the rest of the window is bars.
    /// </summary>
    public static Rect Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Rect(0, 0, 0, 0);
        int w = windowWidth, h = windowHeight;
        if (w > h * Aspect) w = Math.Max(1, (int)MathF.Round(h * Aspect));
        else h = Math.Max(1, (int)MathF.Round(w / Aspect));
        w = Math.Min(w, windowWidth);
        h = Math.Min(h, windowHeight);
        return new Rect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
