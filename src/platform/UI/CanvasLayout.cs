using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.UI;

/// <summary>Receives the interface elements of a canvas in drawing order, with their resolved rectangles.</summary>
internal interface ICanvasVisitor
{
    /// <param name="canvasRect">in reference pixels of the canvas, y up, scales included</param>
    /// <param name="scale">the product of the transform scales down to this element</param>
    void Visit(GameObject element, in Rect canvasRect, Vector2 scale);
}

/// <summary>
/// Resolves interface rectangles: the canvas is the whole game view measured in reference
/// pixels; each element lays out inside its parent's rectangle and is then scaled about its
/// pivot, together with its children. Kept free of drawing so that tests and the press
/// handling use exactly what the renderer draws.
/// </summary>
internal static class CanvasLayout
{
    /// <summary>Game-view pixels per reference pixel; the whole reference screen always fits.</summary>
    public static float ScaleFactor(float viewWidth, float viewHeight)
    {
        if (viewWidth <= 0 || viewHeight <= 0) return 1f;
        var reference = Canvas.ReferenceResolution;
        return MathF.Min(viewWidth / reference.X, viewHeight / reference.Y);
    }

    /// <summary>The canvas size in reference pixels: 1080 × 1920 for a 9:16 view, a little more along the longer side otherwise.</summary>
    public static Vector2 CanvasSize(float viewWidth, float viewHeight)
    {
        if (viewWidth <= 0 || viewHeight <= 0) return Canvas.ReferenceResolution;
        float s = ScaleFactor(viewWidth, viewHeight);
        return new Vector2(viewWidth / s, viewHeight / s);
    }

    public static Rect ToCanvas(in Rect local, Vector2 offset, Vector2 scale)
    {
        var a = offset + scale * local.Min;
        var b = offset + scale * local.Max;
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    internal static RectTransform? RectOf(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform rt && !rt.IsDestroyed) return rt;
        return null;
    }

    internal static Canvas? CanvasOf(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Canvas c && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>A canvas with no canvas above it: it spans the whole view and draws its tree itself.</summary>
    public static bool IsRootCanvas(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
            if (CanvasOf(t.GameObject) != null) return false;
        return true;
    }

    /// <summary>
    /// The element's unscaled rectangle in its parent's space, and the map from that space to
    /// canvas pixels: canvas = offset + scale × local.
    /// </summary>
    public static void Resolve(Transform t, Vector2 canvasSize, out Rect local, out Vector2 offset, out Vector2 scale)
    {
        var canvas = CanvasOf(t.GameObject);
        if (canvas != null && IsRootCanvas(canvas))
        {
            local = new Rect(0, 0, canvasSize.X, canvasSize.Y);
            offset = Vector2.Zero;
            scale = Vector2.One;
            return;
        }
        ResolveParent(t, canvasSize, out var parentLocal, out var parentOffset, out var parentScale);
        Place(t, parentLocal, parentOffset, parentScale, out local, out offset, out scale);
    }

    /// <summary>The parent's rectangle and map; outside any canvas the parent is the whole screen.</summary>
    public static void ResolveParent(Transform t, Vector2 canvasSize, out Rect local, out Vector2 offset, out Vector2 scale)
    {
        if (t.Parent == null)
        {
            local = new Rect(0, 0, canvasSize.X, canvasSize.Y);
            offset = Vector2.Zero;
            scale = Vector2.One;
            return;
        }
        Resolve(t.Parent, canvasSize, out local, out offset, out scale);
    }

    private static void Place(Transform t, in Rect parentLocal, Vector2 parentOffset, Vector2 parentScale,
        out Rect local, out Vector2 offset, out Vector2 scale)
    {
        var rt = RectOf(t.GameObject);
        local = rt != null ? rt.Layout(parentLocal) : parentLocal;
        var pivot = rt != null ? local.Min + local.Size * rt.Pivot : local.Center;
        var own = t.LocalScale;
        var s = new Vector2(own.X, own.Y);
        offset = parentOffset + parentScale * pivot * (Vector2.One - s);
        scale = parentScale * s;
    }

    /// <summary>Visits the canvas's active elements depth first, parents before children, children in order.</summary>
    public static void Walk(Canvas canvas, Vector2 canvasSize, ICanvasVisitor visitor)
    {
        var root = new Rect(0, 0, canvasSize.X, canvasSize.Y);
        visitor.Visit(canvas.GameObject, root, Vector2.One);
        WalkChildren(canvas.Transform, root, Vector2.Zero, Vector2.One, visitor);
    }

    private static void WalkChildren(Transform parent, in Rect parentLocal, Vector2 parentOffset, Vector2 parentScale, ICanvasVisitor visitor)
    {
        var children = parent.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            Place(child, parentLocal, parentOffset, parentScale, out var local, out var offset, out var scale);
            // a panel shrunk to nothing hides everything under it
            if (scale.X == 0 || scale.Y == 0) continue;
            visitor.Visit(go, ToCanvas(local, offset, scale), scale);
            WalkChildren(child, local, offset, scale, visitor);
        }
    }

    /// <summary>The root canvases of the registry, lowest sort order first, ties in the order they came alive.</summary>
    public static void SortRoots(IReadOnlyList<Canvas> canvases, List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !IsRootCanvas(c)) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > c.SortOrder) at--;
            into.Insert(at, c);
        }
    }
}
