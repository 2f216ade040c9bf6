using System.Numerics;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.UI;

/// <summary>
/// The root of a screen interface: its children are laid out over the whole game view in
/// reference pixels and drawn over the 3D scene. Canvases draw in ascending
/// <see cref="SortOrder"/>; a canvas inside another is simply part of the outer one's tree.
/// A press on the game view clicks the topmost button under it.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen the interface is designed for; it is scaled to fit the real view.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    private RenderRegistry? _registry;

    public int SortOrder { get; set; }

    /// <summary>The canvas size in reference pixels for the current view.</summary>
    public Vector2 Size => GameObject.Scene?.Engine.View is { } v ? CanvasLayout.CanvasSize(v.ViewWidth, v.ViewHeight) : ReferenceResolution;

    /// <summary>Game-view pixels per reference pixel.</summary>
    public float ScaleFactor => GameObject.Scene?.Engine.View is { } v ? CanvasLayout.ScaleFactor(v.ViewWidth, v.ViewHeight) : 1f;

    protected internal override void OnEnable()
    {
        _registry = Engine.Rendering;
        _registry.Add(this);
    }

    protected internal override void OnDisable() => _registry?.Remove(this);

    protected internal override void OnCloned(Component original) => _registry = null;

    protected internal override void Update()
    {
        var input = Input;
        if (!input.WentDown) return;
        var registry = Engine.Rendering;
        // every canvas runs this; the first one this frame handles the press for all of them
        if (registry.PressHandledFrame == Time.FrameCount) return;
        registry.PressHandledFrame = Time.FrameCount;
        var point = new Vector2(input.X, input.ViewHeight - input.Y);
        registry.Raycaster.ButtonAt(registry, input.ViewWidth, input.ViewHeight, point)?.Click();
    }
}
