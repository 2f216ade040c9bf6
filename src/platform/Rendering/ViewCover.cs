using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.Platform.Rendering;

/// <summary>
/// Whether the interface hides the whole game view behind a plain opaque picture (a splash),
/// so that nothing of the world under it can be seen this frame.
/// </summary>
internal sealed class ViewCover : ICanvasVisitor
{
    private readonly List<Canvas> _order = new(4);
    private Vector2 _size;
    private bool _covered;

    public bool Covers(Scene scene, Rect view)
    {
        CanvasLayout.SortRoots(scene.Engine.Rendering.Canvases, _order);
        _size = CanvasLayout.CanvasSize(view.Width, view.Height);
        _covered = false;
        for (int i = 0; i < _order.Count && !_covered; i++) CanvasLayout.Walk(_order[i], _size, this);
        return _covered;
    }

    public void Visit(GameObject element, in Rect canvasRect, Vector2 scale)
    {
        if (_covered) return;
        var image = element.GetComponent<UIImage>();
        // a shaped picture has clear corners and a partly filled bar shows what is behind it
        if (image == null || !image.IsActiveAndEnabled || (image.Sprite != null && image.Sprite != Sprite.Square)
            || image.Color.A < 1f || image.FillAmount < 1f) return;
        _covered = canvasRect.X <= 0 && canvasRect.Y <= 0 && canvasRect.XMax >= _size.X && canvasRect.Y + canvasRect.Height >= _size.Y;
    }
}
