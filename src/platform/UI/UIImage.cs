using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.UI;

/// <summary>A coloured picture filling its rectangle; without a sprite it is a plain rectangle.</summary>
public sealed class UIImage : Component
{
    private float _fill = 1f;

    public Color Color { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }

    /// <summary>Opacity, the colour's alpha; what fades tween.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>How much of the picture shows, from the left: loading bars.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = MathX.Clamp01(value);
    }

    /// <summary>Whether presses stop at this image (a button's own image, a panel background).</summary>
    public bool RaycastTarget { get; set; } = true;
}
