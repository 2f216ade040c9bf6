using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.UI;

/// <summary>
/// Where an interface element sits inside its parent's rectangle, in reference pixels
/// (1080 × 1920 for the whole screen) with y up from the bottom-left. Anchors are fractions
/// of the parent's rectangle; the offsets push this element's corners away from them.
/// The object's transform scale (x, y) scales the element and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    /// <summary>The element's own fixed point as a fraction of its size; it scales about it.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>The pivot's distance from the anchor point that matches it.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>How much larger the element is than the distance between its anchors.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
        }
    }

    /// <summary>Fills the parent exactly.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
    }

    /// <summary>A fixed-size element pinned at one point of the parent (anchors and pivot both there).</summary>
    public void PlaceAt(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
    }

    /// <summary>This element's rectangle in its parent's space, before any scale.</summary>
    internal Rect Layout(in Rect parent)
    {
        var aMin = parent.Min + parent.Size * _anchorMin;
        var aMax = parent.Min + parent.Size * _anchorMax;
        return Rect.FromMinMax(aMin + OffsetMin, aMax + OffsetMax);
    }

    /// <summary>The rectangle as drawn, in reference pixels of the canvas, scales included.</summary>
    public Rect GetCanvasRect()
    {
        CanvasLayout.Resolve(Transform, CanvasSize(), out var local, out var offset, out var scale);
        return CanvasLayout.ToCanvas(local, offset, scale);
    }

    /// <summary>The rectangle as drawn, in game-view pixels with y up from the bottom.</summary>
    public Rect GetScreenRect()
    {
        var r = GetCanvasRect();
        float s = ScaleFactor();
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>
    /// The pivot in game-view pixels, y up. Setting it moves the element there by its anchored
    /// position, which is how a label is held over a point of the 3D world.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            CanvasLayout.Resolve(Transform, CanvasSize(), out var local, out var offset, out var scale);
            return (offset + scale * (local.Min + local.Size * _pivot)) * ScaleFactor();
        }
        set
        {
            var size = CanvasSize();
            CanvasLayout.Resolve(Transform, size, out var local, out var offset, out var scale);
            var current = offset + scale * (local.Min + local.Size * _pivot);
            var target = value / ScaleFactor();
            CanvasLayout.ResolveParent(Transform, size, out _, out _, out var parentScale);
            if (parentScale.X == 0 || parentScale.Y == 0) return;
            _anchoredPosition += (target - current) / parentScale;
        }
    }

    private IHostView? View => GameObject.Scene?.Engine.View;
    private Vector2 CanvasSize() => View is { } v ? CanvasLayout.CanvasSize(v.ViewWidth, v.ViewHeight) : Canvas.ReferenceResolution;
    private float ScaleFactor() => View is { } v ? CanvasLayout.ScaleFactor(v.ViewWidth, v.ViewHeight) : 1f;
}
