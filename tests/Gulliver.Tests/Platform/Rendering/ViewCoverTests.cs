/*
 * Checks when an interface image lets the world behind it go undrawn. Each case builds the same
 * full-view splash with a label on it, changes at most one property, and asks a fresh cover check
 * about the whole 540 by 960 view without drawing a frame.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.UI;

namespace Gulliver.Tests.Platform.Rendering;

public class ViewCoverTests
{
    /// <summary>
    /// Each value but None names the one change made to the splash. Square is the only change that
    /// must still count as covering.
    /// </summary>
    public enum Spoiler { None, Square, SeeThrough, Partial, HalfFilled, Picture, Disabled }

    [Theory]
    [InlineData(Spoiler.None, true)]
    [InlineData(Spoiler.Square, true)]
    [InlineData(Spoiler.SeeThrough, false)]
    [InlineData(Spoiler.Partial, false)]
    [InlineData(Spoiler.HalfFilled, false)]
    [InlineData(Spoiler.Picture, false)]
    [InlineData(Spoiler.Disabled, false)]
    public void Only_a_plain_opaque_image_over_the_whole_view_hides_the_world(Spoiler spoiler, bool hidden)
    {
        using var engine = new Engine(view: new HeadlessView { ViewWidth = 540, ViewHeight = 960 });
        var canvas = engine.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // a label on top of the splash changes nothing
        var splash = engine.Scene.CreateObject("Splash", canvas.Transform);
        var rect = splash.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        // Partial leaves the top tenth of the canvas bare.
        rect.AnchorMax = spoiler == Spoiler.Partial ? new Vector2(1f, 0.9f) : Vector2.One;
        var image = splash.AddComponent<UIImage>();
        // An alpha of 0.98 looks nearly solid but still lets the world show through, so it must
        // not count as opaque.
        image.Color = new Color(1f, 0.55f, 0.25f, spoiler == Spoiler.SeeThrough ? 0.98f : 1f);
        if (spoiler == Spoiler.HalfFilled) image.FillAmount = 0.5f;
        if (spoiler == Spoiler.Picture) image.Sprite = Sprite.Rounded;
        if (spoiler == Spoiler.Square) image.Sprite = Sprite.Square;
        if (spoiler == Spoiler.Disabled) image.Enabled = false;
        engine.Scene.CreateObject("Title", splash.Transform).AddComponent<UIText>().Text = "GULLIVER";

        Assert.Equal(hidden, new ViewCover().Covers(engine.Scene, new Rect(0, 0, 540, 960)));
    }
}
