using System.Numerics;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.UI;

/// <summary>
/// Runs its click actions when pressed. The image on the same object is what the player
/// sees and touches; a button that is not interactable is drawn faded and ignores presses.
/// </summary>
public sealed class UIButton : Component
{
    public List<Action> OnClick { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    public UIImage? TargetImage => GetComponent<UIImage>();

    /// <summary>Runs every click action in the order they were added.</summary>
    public void Click()
    {
        if (OnClick.Count == 0) return;
        // a snapshot, so an action that rebinds the button changes the next click, not this one
        foreach (var action in OnClick.ToArray()) action();
    }

    /// <summary>The button a press at this game-view point (pixels, y up) would click, if any.</summary>
    public static UIButton? FindAt(Scene scene, Vector2 screenPoint)
    {
        var view = scene.Engine.View;
        var registry = scene.Engine.Rendering;
        return registry.Raycaster.ButtonAt(registry, view.ViewWidth, view.ViewHeight, screenPoint);
    }

    protected internal override void OnCloned(Component original) => OnClick = new List<Action>(((UIButton)original).OnClick);
}
