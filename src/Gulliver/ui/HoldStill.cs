/*
 * Cancels the parent's movement: Start records where label and parent rest, and LateUpdate shifts
 * the label by the opposite of the parent's travel since then.
 */
using System.Numerics;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.UI;

/// <summary>Keeps a label in place on screen while its parent element moves.</summary>
public sealed class HoldStill : Component
{
    private RectTransform? _rect, _parent;
    private Vector2 _home, _parentHome;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        _parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (_rect != null) _home = _rect.AnchoredPosition;
        if (_parent != null) _parentHome = _parent.AnchoredPosition;
    }

    protected override void LateUpdate()
    {
        if (_rect == null || _parent == null) return;
        // A parent gone from (0, 150) to (200, 150) puts a label with home (0, 60) at (-200, 60).
        _rect.AnchoredPosition = _home - (_parent.AnchoredPosition - _parentHome);
    }
}
