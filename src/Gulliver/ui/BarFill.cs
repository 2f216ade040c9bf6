using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.UI;

/// <summary>Shows how far a sliding fill has come as a bar filled from the left.</summary>
public sealed class BarFill : Component
{
    public RectTransform? source;
    public UIImage? image;
    public float width = 720;

    protected override void LateUpdate()
    {
        if (source == null || image == null) return;
        image.FillAmount = MathX.Clamp01(1f + source.AnchoredPosition.X / width);
    }
}
