using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.UI;

/// <summary>
/// Finds what a press lands on: the last-drawn element under the point that catches presses
/// (an image or text marked as a target). A dimming panel background therefore shields the
/// buttons under it, as players expect.
/// </summary>
internal sealed class UIRaycaster : ICanvasVisitor
{
    private readonly List<Canvas> _order = new(8);
    private Vector2 _point;
    private GameObject? _top;

    /// <param name="screenPoint">game-view pixels, y up from the bottom</param>
    public GameObject? TopTargetAt(RenderRegistry registry, float viewWidth, float viewHeight, Vector2 screenPoint)
    {
        var size = CanvasLayout.CanvasSize(viewWidth, viewHeight);
        _point = screenPoint / CanvasLayout.ScaleFactor(viewWidth, viewHeight);
        _top = null;
        CanvasLayout.SortRoots(registry.Canvases, _order);
        for (int i = 0; i < _order.Count; i++) CanvasLayout.Walk(_order[i], size, this);
        var top = _top;
        _top = null;
        return top;
    }

    public UIButton? ButtonAt(RenderRegistry registry, float viewWidth, float viewHeight, Vector2 screenPoint)
    {
        var top = TopTargetAt(registry, viewWidth, viewHeight, screenPoint);
        for (var t = top?.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is UIButton b && b.IsActiveAndEnabled) return b.Interactable ? b : null;
        }
        return null;
    }

    public void Visit(GameObject element, in Rect canvasRect, Vector2 scale)
    {
        if (!canvasRect.Contains(_point)) return;
        var list = element.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            bool target = c switch
            {
                UIImage img => img.RaycastTarget,
                UIText txt => txt.RaycastTarget,
                _ => false,
            };
            if (target && c.IsActiveAndEnabled) { _top = element; return; }
        }
    }
}
