/*
 * Paints each sprite from raylib primitives, with no image behind it. Draw is the way in: simple
 * shapes go straight to raylib, the two switch states to Toggle, and the rest to Icon, inside the
 * largest centred square that Square finds. Icon places its parts in fractions of that square and
 * leans on Stroke and Triangle for line ends and winding. Nothing is stored between calls, and
 * parts that overlap rely on their order, since later ones cover earlier ones.
 */
using System.Numerics;
using Gulliver.Platform.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// Draws the procedural pictures. Window pixels, y down. Icons are laid out on a unit square
/// (0..1 both ways, y down) fitted and centred in the target rectangle.
/// </summary>
internal static class SpriteDrawing
{
    public static void Draw(Sprite? sprite, Rectangle r, RColor color)
    {
        // No sprite means a plain filled rectangle, the same as SpriteShape.Rect.
        if (sprite == null) { Raylib.DrawRectangleRec(r, color); return; }
        switch (sprite.Shape)
        {
            case SpriteShape.Rect: Raylib.DrawRectangleRec(r, color); break;
            case SpriteShape.RoundedRect: Raylib.DrawRectangleRounded(r, sprite.Roundness, 10, color); break;
            case SpriteShape.Circle: Raylib.DrawCircleV(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, color); break;
            case SpriteShape.Ring:
                // The band is 26% of the outer radius: a 100 by 60 rectangle gives radii 30 and
                // 22.2.
                float outer = MathF.Min(r.Width, r.Height) * 0.5f;
                Raylib.DrawRing(r.Center, outer * 0.74f, outer, 0, 360, 48, color);
                break;
            case SpriteShape.ToggleOn: Toggle(r, true, color); break;
            case SpriteShape.ToggleOff: Toggle(r, false, color); break;
            // A shape that Icon has no case for draws nothing.
            default: Icon(sprite.Shape, Square(r), color); break;
        }
    }

    private static Rectangle Square(Rectangle r)
    {
        // A 100 by 40 target gives a 40-pixel square starting 30 pixels in from the left.
        float s = MathF.Min(r.Width, r.Height);
        return new Rectangle(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f, s, s);
    }

    private static void Toggle(Rectangle r, bool on, RColor tint)
    {
        // a 2:1 pill centred in the rectangle
        float w = MathF.Min(r.Width, r.Height * 2f), h = w * 0.5f;
        // A 100 by 40 target is limited by height and gives an 80 by 40 pill; a 60 by 40 one is
        // limited by width and gives 60 by 30.
        var pill = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        // The state sets the body colour and the caller's colour only tints it, so a white tint
        // shows these values unchanged.
        var body = on ? new RColor(76, 199, 102, 255) : new RColor(158, 158, 168, 255);
        Raylib.DrawRectangleRounded(pill, 1f, 16, Multiply(body, tint));
        float knob = h * 0.5f - h * 0.09f;
        // The knob sits half a pill height from the end, sharing its centre with the rounded end,
        // so the 9% gap is even all round it.
        var center = new Vector2(on ? pill.X + w - h * 0.5f : pill.X + h * 0.5f, pill.Y + h * 0.5f);
        Raylib.DrawCircleV(center, knob, Multiply(new RColor(255, 255, 255, 255), tint));
    }

    /// <summary>
    /// Tints channel by channel, alpha included. The products are worked out as int, so they cannot
    /// overflow a byte; 255 leaves the other value as it is, and 128 by 128 gives 64.
    /// </summary>
    private static RColor Multiply(RColor a, RColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static void Icon(SpriteShape shape, Rectangle box, RColor c)
    {
        float s = box.Width;
        // One scale serves both axes, so the box must be square or the icon spills or falls short
        // vertically.
        Vector2 P(float x, float y) => new(box.X + x * s, box.Y + y * s);
        // Takes two opposite corners, not a corner and a size: R(0.1, 0.38, 0.56, 0.62) in a
        // 100-pixel box is 46 wide and 24 high.
        Rectangle R(float x0, float y0, float x1, float y1) => new(box.X + x0 * s, box.Y + y0 * s, (x1 - x0) * s, (y1 - y0) * s);

        switch (shape)
        {
            case SpriteShape.Tick:
                Stroke(P(0.16f, 0.52f), P(0.40f, 0.76f), 0.13f * s, c);
                Stroke(P(0.40f, 0.76f), P(0.86f, 0.26f), 0.13f * s, c);
                break;
            case SpriteShape.Arrow:
                Raylib.DrawRectangleRec(R(0.1f, 0.38f, 0.56f, 0.62f), c);
                // counter-clockwise on screen, as raylib wants its triangles
                Raylib.DrawTriangle(P(0.5f, 0.14f), P(0.5f, 0.86f), P(0.92f, 0.5f), c);
                break;
            case SpriteShape.ArrowLeft:
                Raylib.DrawRectangleRec(R(0.44f, 0.38f, 0.9f, 0.62f), c);
                // Mirroring the right arrow reverses its winding, so the last two corners are
                // swapped to keep it counter-clockwise.
                Raylib.DrawTriangle(P(0.5f, 0.14f), P(0.08f, 0.5f), P(0.5f, 0.86f), c);
                break;
            case SpriteShape.Coin:
                // The darker disc goes first; the face covers all but a rim of 0.08 of the box.
                Raylib.DrawCircleV(P(0.5f, 0.5f), 0.5f * s, Multiply(new RColor(214, 148, 20, 255), c));
                Raylib.DrawCircleV(P(0.5f, 0.5f), 0.42f * s, c);
                Raylib.DrawRing(P(0.5f, 0.5f), 0.26f * s, 0.32f * s, 0, 360, 32, Multiply(new RColor(255, 240, 170, 255), c));
                break;
            case SpriteShape.Cross:
                Stroke(P(0.22f, 0.22f), P(0.78f, 0.78f), 0.14f * s, c);
                Stroke(P(0.78f, 0.22f), P(0.22f, 0.78f), 0.14f * s, c);
                break;
            case SpriteShape.Gear:
                var center = P(0.5f, 0.5f);
                Raylib.DrawRing(center, 0.15f * s, 0.35f * s, 0, 360, 40, c);
                // Eight teeth, 45 degrees apart, turn about the gear's centre. The origin puts
                // each from 0.26 to 0.46 of the box away from it, so its foot overlaps the ring,
                // which ends at 0.35.
                for (int k = 0; k < 8; k++)
                    Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, 0.15f * s, 0.2f * s), new Vector2(0.075f * s, 0.46f * s), k * 45f, c);
                break;
            case SpriteShape.Hand:
                Raylib.DrawRectangleRounded(R(0.30f, 0.06f, 0.46f, 0.62f), 1f, 8, c);   // pointing finger
                Raylib.DrawRectangleRounded(R(0.44f, 0.38f, 0.58f, 0.62f), 1f, 8, c);   // folded fingers
                Raylib.DrawRectangleRounded(R(0.56f, 0.41f, 0.70f, 0.64f), 1f, 8, c);
                Raylib.DrawRectangleRounded(R(0.68f, 0.45f, 0.80f, 0.66f), 1f, 8, c);
                Raylib.DrawRectangleRounded(R(0.30f, 0.50f, 0.80f, 0.94f), 0.5f, 8, c); // palm
                Stroke(P(0.36f, 0.74f), P(0.20f, 0.56f), 0.13f * s, c);                  // thumb
                break;
            case SpriteShape.Speaker:
                Raylib.DrawRectangleRec(R(0.14f, 0.38f, 0.32f, 0.62f), c);
                // The cone has four corners, so it is split into two triangles along a shared
                // diagonal.
                Triangle(P(0.30f, 0.38f), P(0.54f, 0.16f), P(0.54f, 0.84f), c);
                Triangle(P(0.30f, 0.38f), P(0.54f, 0.84f), P(0.30f, 0.62f), c);
                Raylib.DrawRing(P(0.56f, 0.5f), 0.13f * s, 0.19f * s, -50, 50, 16, c);
                Raylib.DrawRing(P(0.56f, 0.5f), 0.26f * s, 0.32f * s, -50, 50, 20, c);
                break;
            case SpriteShape.MusicNote:
                Raylib.DrawCircleV(P(0.30f, 0.76f), 0.13f * s, c);
                Raylib.DrawCircleV(P(0.72f, 0.68f), 0.13f * s, c);
                Stroke(P(0.40f, 0.76f), P(0.40f, 0.22f), 0.07f * s, c, round: false);
                Stroke(P(0.82f, 0.68f), P(0.82f, 0.14f), 0.07f * s, c, round: false);
                Stroke(P(0.37f, 0.22f), P(0.85f, 0.13f), 0.13f * s, c, round: false);
                break;
            case SpriteShape.Vibration:
                Raylib.DrawRectangleRoundedLinesEx(R(0.34f, 0.14f, 0.66f, 0.86f), 0.35f, 8, 0.06f * s, c);
                Stroke(P(0.22f, 0.36f), P(0.22f, 0.64f), 0.06f * s, c);
                Stroke(P(0.10f, 0.42f), P(0.10f, 0.58f), 0.06f * s, c);
                Stroke(P(0.78f, 0.36f), P(0.78f, 0.64f), 0.06f * s, c);
                Stroke(P(0.90f, 0.42f), P(0.90f, 0.58f), 0.06f * s, c);
                break;
        }
    }

    /// <summary>
    /// Raylib's thick lines end square; a disc at each end rounds them and fills the corner where
    /// two strokes meet, as in the tick. It also lengthens the stroke by half its thickness each
    /// way.
    /// </summary>
    private static void Stroke(Vector2 a, Vector2 b, float thick, RColor c, bool round = true)
    {
        Raylib.DrawLineEx(a, b, thick, c);
        if (!round) return;
        Raylib.DrawCircleV(a, thick * 0.5f, c);
        Raylib.DrawCircleV(b, thick * 0.5f, c);
    }

    /// <summary>Raylib fills only triangles wound one way on screen; take the corners in either order.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // With y down, a positive cross product means clockwise on screen, so swapping two corners
        // makes it counter-clockwise. The speaker's first triangle gives about 0.16 on the unit
        // square and is swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }
}
