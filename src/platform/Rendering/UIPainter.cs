/*
 * Maps each visited element from canvas units, y up, to window pixels, y down, and draws its
 * images, sliders and texts there. Begin must set the view and scale before the walk starts,
 * because Visit and the drawing methods place and size everything by them. Images are passed on to
 * SpriteDrawing, sliders are built from raylib shapes, and text uses the font from FontLibrary.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;
using Raylib_cs;
using Color = Gulliver.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Gulliver.Platform.Rendering;

/// <summary>Draws the interface elements the canvas walk hands it, in window pixels.</summary>
internal sealed class UIPainter : ICanvasVisitor
{
    /// <summary>
    /// Multiplied into an image's colour when a button on the same element cannot be pressed;
    /// sliders and texts do not take it.
    /// </summary>
    private static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    private readonly FontLibrary _fonts;
    private Rect _view;
    private float _scale;

    public UIPainter(FontLibrary fonts) => _fonts = fonts;

    /// <param name="view">the game view in window pixels, top-left origin</param>
    /// <param name="scale">window pixels per reference pixel</param>
    public void Begin(Rect view, float scale)
    {
        _view = view;
        _scale = scale;
    }

    public void Visit(GameObject element, in Rect canvasRect, Vector2 scale)
    {
        // The canvas's upper edge, YMax, becomes the rectangle's top. With a 960-pixel view at 0
        // and scale 0.5, a rectangle from Y 100 to 150 starts at 960 - 75 = 885 and is 25 high.
        var r = new Rectangle(
            _view.X + canvasRect.X * _scale,
            _view.Y + _view.Height - canvasRect.YMax * _scale,
            canvasRect.Width * _scale,
            canvasRect.Height * _scale);
        var list = element.components;
        bool faded = false;
        // A pass of its own, since the button may come after the image in the list.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIButton b && b.Enabled && !b.IsDestroyed && !b.Interactable) faded = true;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case UIImage image: DrawImage(image, r, faded); break;
                case UISlider slider: DrawSlider(slider, r); break;
                // A font size does not come from the rectangle, so text needs the element's scale
                // too; the absolute value keeps a flipped element's size positive.
                case UIText text: DrawText(text, r, MathF.Abs(scale.Y)); break;
            }
        }
    }

    internal static RColor ToRaylib(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    private void DrawImage(UIImage image, Rectangle r, bool faded)
    {
        var color = faded ? image.Color * DisabledTint : image.Color;
        if (color.A <= 0 || r.Width <= 0 || r.Height <= 0 || image.FillAmount <= 0) return;
        if (image.FillAmount >= 1f)
        {
            SpriteDrawing.Draw(image.Sprite, r, ToRaylib(color));
            return;
        }
        // a partial fill shows the left part of the whole picture, so clip rather than squeeze it
        float right = MathF.Min(r.X + r.Width * image.FillAmount, _view.X + _view.Width);
        // The clip is also held within the view, or a partly filled image at the edge would paint
        // outside it.
        float left = MathF.Max(r.X, _view.X), top = MathF.Max(r.Y, _view.Y);
        float bottom = MathF.Min(r.Y + r.Height, _view.Y + _view.Height);
        if (right <= left || bottom <= top) return;
        Raylib.BeginScissorMode((int)left, (int)top, (int)MathF.Ceiling(right - left), (int)MathF.Ceiling(bottom - top));
        SpriteDrawing.Draw(image.Sprite, r, ToRaylib(color));
        // Raylib keeps one scissor rectangle, not a stack, so the view's own clip is set again
        // here; ending scissor mode would leave later elements unclipped.
        Raylib.BeginScissorMode((int)_view.X, (int)_view.Y, (int)_view.Width, (int)_view.Height);
    }

    private static void DrawSlider(UISlider slider, Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float handle = MathF.Min(r.Height, r.Width) * 0.5f;
        float trackHeight = r.Height * 0.5f;
        var track = new Rectangle(r.X, r.Y + (r.Height - trackHeight) * 0.5f, r.Width, trackHeight);
        // The handle's centre stops one radius short of either end. On a 200 by 40 slider it runs
        // from 20 to 180, with 100 at half value.
        float hx = r.X + handle + slider.NormalizedValue * (r.Width - 2f * handle);
        Raylib.DrawRectangleRounded(track, 1f, 12, ToRaylib(slider.TrackColor));
        // The fill ends under the handle's centre, so the handle, drawn later, covers its rounded
        // end.
        var fill = new Rectangle(track.X, track.Y, hx - track.X, trackHeight);
        if (fill.Width > 0) Raylib.DrawRectangleRounded(fill, 1f, 12, ToRaylib(slider.FillColor));
        var center = new Vector2(hx, r.Y + r.Height * 0.5f);
        Raylib.DrawCircleV(center, handle, ToRaylib(slider.FillColor));
        Raylib.DrawCircleV(center, handle * 0.8f, ToRaylib(slider.HandleColor));
    }

    private unsafe void DrawText(UIText text, Rectangle r, float elementScale)
    {
        float size = text.FontSize * _scale * elementScale;
        if (size < 1f || text.Color.A <= 0 || text.Length == 0) return;
        // Must stay ahead of the reads of LineCount, LineStarts and Utf8 below.
        text.EnsureEncoded();
        var font = _fonts.Font;
        float spacing = _fonts.Spacing(size);
        float advance = size * 1.15f;
        // The last line adds only its own height: three lines at size 20 take 20 + 2 * 23 = 66.
        float block = size + (text.LineCount - 1) * advance;
        float y = text.VerticalAlignment switch
        {
            VerticalAlignment.Top => r.Y,
            VerticalAlignment.Bottom => r.Y + r.Height - block,
            _ => r.Y + (r.Height - block) * 0.5f,
        };
        var color = ToRaylib(text.Color);
        // Pinned so the garbage collector cannot move the bytes while raylib reads them; the
        // pointers are good only inside this block.
        fixed (byte* bytes = text.Utf8)
        {
            for (int line = 0; line < text.LineCount; line++, y += advance)
            {
                // Raylib reads up to a zero byte, so each line in the shared buffer has to end
                // with one.
                var start = (sbyte*)(bytes + text.LineStarts[line]);
                // A blank line draws nothing, but the loop step still moves y down for it.
                if (*start == 0) continue;
                float width = Raylib.MeasureTextEx(font, start, size, spacing).X;
                float x = text.Alignment switch
                {
                    TextAlignment.Left => r.X,
                    TextAlignment.Right => r.X + r.Width - width,
                    _ => r.X + (r.Width - width) * 0.5f,
                };
                // Only the drawn position is rounded to whole pixels; y keeps its fraction, so
                // rounding does not build up from line to line.
                Raylib.DrawTextEx(font, start, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            }
        }
    }
}
