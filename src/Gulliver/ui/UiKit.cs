/*
 * Builds HUD objects in layers: Element makes the placed object, Text and Image each add their
 * component to one, and Button starts from a finished Image, so a change to Element's placement
 * reaches all of them.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.UI;

/// <summary>Small builders for HUD elements, all in the 1080×1920 reference canvas.</summary>
internal static class UiKit
{
    /// <summary>
    /// Hex pairs run red, green, blue: 1D2B3A is 29, 43, 58, a dark slate blue.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("1D2B3A");
    public static readonly Color Panel = Color.FromHex("FFFFFF");
    public static readonly Color Accent = Color.FromHex("FF8A3D");

    public static GameObject Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().PlaceAt(anchor, position, size);
        return go;
    }

    /// <summary>
    /// Returns the component, not the object; reach the latter through its GameObject, for instance
    /// to hide the label.
    /// </summary>
    public static UIText Text(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var go = Element(scene, name, parent, anchor, position, size);
        var label = go.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        // Fixed here, as the alignment parameter sets only the horizontal side.
        label.VerticalAlignment = VerticalAlignment.Middle;
        return label;
    }

    public static UIImage Image(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, Color color)
    {
        var go = Element(scene, name, parent, anchor, position, size);
        var image = go.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    public static UIButton Button(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, Color color)
    {
        var image = Image(scene, name, parent, anchor, position, size, sprite, color);
        // The button sits on the same object as its picture, so deactivating that object takes
        // both away.
        return image.GameObject.AddComponent<UIButton>();
    }
}
