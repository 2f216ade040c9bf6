using System.Numerics;
using Gulliver.Platform.Core;
using Raylib_cs;

namespace Gulliver.Platform.Input;

/// <summary>
/// The window's finger: the left mouse button, or the first touch where the platform reports
/// touches. Positions are game-view pixels from the view's top-left, clamped into the view,
/// so a press on the black bars steers from the nearest edge.
/// </summary>
public sealed class RaylibPointer : IPointerSource
{
    private readonly Func<Rect> _viewRect;

    /// <param name="viewRect">the game view in window pixels, top-left origin</param>
    public RaylibPointer(Func<Rect> viewRect) => _viewRect = viewRect;

    public PointerState Read(float viewWidth, float viewHeight)
    {
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        Vector2 window;
        if (held || pressed) window = Raylib.GetMousePosition();
        else if (Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            window = Raylib.GetTouchPosition(0);
        }
        else window = Raylib.GetMousePosition();
        var p = ToView(window, _viewRect());
        return new PointerState(held, p.X, p.Y, pressed);
    }

    /// <summary>A window position in game-view pixels, clamped into the view.</summary>
    public static Vector2 ToView(Vector2 window, Rect view) => new(
        Math.Clamp(window.X - view.X, 0f, MathF.Max(0f, view.Width)),
        Math.Clamp(window.Y - view.Y, 0f, MathF.Max(0f, view.Height)));
}
