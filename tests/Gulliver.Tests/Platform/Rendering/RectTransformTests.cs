/*
 * Checks how UI elements resolve to rectangles, in canvas units and in view pixels, both with y
 * up. Each test builds an engine over a headless view, puts a canvas in its scene and hangs
 * elements below it, so no window is needed. The default view of 1080 by 1920 matches the canvas
 * one to one; the other sizes show how the canvas scales.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.Tests.Platform.Rendering;

public class RectTransformTests
{
    private static Engine NewEngine(float viewWidth = 1080, float viewHeight = 1920) =>
        new(view: new HeadlessView { ViewWidth = viewWidth, ViewHeight = viewHeight });

    private static GameObject NewCanvas(Engine engine)
    {
        var go = engine.Scene.CreateObject("Canvas");
        go.AddComponent<Canvas>();
        return go;
    }

    /// <summary>
    /// Adds an element below a canvas or another element. The size given is a difference from the
    /// span between the anchors, so it is the plain size only where the two anchors meet, and it
    /// may be negative.
    /// </summary>
    private static RectTransform Element(Engine engine, Transform parent, float aMinX, float aMinY, float aMaxX, float aMaxY,
        float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY)
    {
        var rt = engine.Scene.CreateObject("element", parent).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        return rt;
    }

    [Theory]
    // anchors min, anchors max, pivot, anchored position, size delta => rectangle x, y, w, h (y up)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 490, 910, 100, 100)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1080, 1920)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 200, 0, 1720, 1080, 200)]
    [InlineData(1, 0, 1, 0, 1, 0, -40, 60, 200, 100, 840, 60, 200, 100)]
    [InlineData(0, 0, 1, 0, 0.5f, 0.5f, 0, 130, -216, 60, 108, 100, 864, 60)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0, 0, 10, -20, 0, 300, 280, 940, 540, 300)]
    public void Rectangle_resolves_from_anchors_pivot_position_and_size(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        using var engine = NewEngine();
        var canvas = NewCanvas(engine);
        // In the fifth row the anchors span the full 1080 at the bottom edge, so the width is 1080
        // - 216 = 864. The pivot lies at (540, 130), and half the size back from it gives the
        // corner (108, 100).
        var rt = Element(engine, canvas.Transform, aMinX, aMinY, aMaxX, aMaxY, pivotX, pivotY, posX, posY, sizeX, sizeY);
        Assert.Equal(new Rect(x, y, w, h), rt.GetCanvasRect());
    }

    [Fact]
    public void Setting_one_corner_offset_leaves_the_other_corner_in_place()
    {
        using var engine = NewEngine();
        var rt = Element(engine, NewCanvas(engine).Transform, 0, 0, 1, 0, 0.5f, 0.5f, 0, 130, 0, 60);
        // The element is 60 high about a pivot at y = 130, so its corners stand 100 and 160 above
        // the bottom anchors.
        Assert.Equal(new Vector2(0, 100), rt.OffsetMin);
        Assert.Equal(new Vector2(0, 160), rt.OffsetMax);

        // Only x changes. To hold the right edge still, the width difference must become -108 and
        // the position 54; the second setter then brings them to -216 and 0.
        rt.OffsetMin = new Vector2(108, rt.OffsetMin.Y);
        Assert.Equal(new Vector2(0, 160), rt.OffsetMax);
        rt.OffsetMax = new Vector2(-108, rt.OffsetMax.Y);
        Assert.Equal(new Vector2(108, 100), rt.OffsetMin);

        Assert.Equal(new Rect(108, 100, 864, 60), rt.GetCanvasRect());
        Assert.Equal(new Vector2(-216, 60), rt.SizeDelta);
        Assert.Equal(new Vector2(0, 130), rt.AnchoredPosition);
    }

    [Fact]
    public void Child_resolves_inside_its_parent_and_scales_with_it_about_the_parent_pivot()
    {
        using var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var strip = Element(engine, canvas.Transform, 0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 200);
        var label = Element(engine, strip.Transform, 0, 0.5f, 0, 0.5f, 0, 0.5f, 20, 0, 300, 100);
        // The strip fills y 1720 to 1920, so the label's anchor is at 1820, and half its height
        // below that is 1770.
        Assert.Equal(new Rect(20, 1770, 300, 100), label.GetCanvasRect());

        var panel = Element(engine, canvas.Transform, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 400, 400);
        var body = Element(engine, panel.Transform, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0);
        // Unscaled, the panel covers 340 to 740 across and 760 to 1160 up. Halved about its pivot
        // at (540, 960) it begins at (440, 860), and the body that fills it follows.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(440, 860, 200, 200), body.GetCanvasRect());
    }

    [Fact]
    public void Screen_rectangle_is_in_game_view_pixels_of_a_smaller_view()
    {
        using var engine = NewEngine(540, 960);
        var rt = Element(engine, NewCanvas(engine).Transform, 1, 0, 1, 0, 1, 0, -40, 60, 200, 100);
        // In canvas units the element is at (840, 60) and 200 by 100; a view of half the size
        // halves all four numbers.
        Assert.Equal(new Rect(420, 30, 100, 50), rt.GetScreenRect());
    }

    [Fact]
    public void A_taller_view_widens_the_canvas_so_top_anchored_elements_stay_at_the_top()
    {
        using var engine = NewEngine(1080, 2400);
        var rt = Element(engine, NewCanvas(engine).Transform, 0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 200);
        // The width still fits at scale 1, so the extra 480 pixels go to the canvas height, and
        // the top strip starts at 2400 - 200.
        Assert.Equal(new Rect(0, 2200, 1080, 200), rt.GetScreenRect());
    }

    [Fact]
    public void Screen_position_moves_the_pivot_to_a_game_view_point_under_a_scaled_parent()
    {
        using var engine = NewEngine(540, 960);
        var canvas = NewCanvas(engine);
        var panel = Element(engine, canvas.Transform, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 600, 600);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var marker = Element(engine, panel.Transform, 0, 0, 0, 0, 0.5f, 0.5f, 0, 0, 40, 40);

        // The setter has to undo both the view's scale of 0.5 and the panel's of 2. The target is
        // (200, 400) on the canvas and the panel's corner is (40, 410), so the marker belongs (80,
        // -5) from its anchor in the panel's own units.
        marker.ScreenPosition = new Vector2(100, 200);

        Assert.True(Vector2.Distance(new Vector2(100, 200), marker.ScreenPosition) < 1e-3f, $"{marker.ScreenPosition}");
        // The marker's pivot is its middle, so the centre of its rectangle must land on the same
        // point. Both checks allow for float rounding.
        Assert.True(Vector2.Distance(new Vector2(100, 200), marker.GetScreenRect().Center) < 1e-3f);
    }
}
