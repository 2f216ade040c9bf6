using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.UI;

/// <summary>
/// Shows a value on a horizontal track: a fill from the left up to a round handle. Display
/// only; the handle stays inside the slider's rectangle at both ends.
/// </summary>
public sealed class UISlider : Component
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    /// <summary>Kept within <see cref="MinValue"/>..<see cref="MaxValue"/>.</summary>
    public float Value
    {
        get => _value;
        set => _value = MinValue <= MaxValue ? Math.Clamp(value, MinValue, MaxValue) : Math.Clamp(value, MaxValue, MinValue);
    }

    /// <summary>The value as 0..1 along the track.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0f : MathX.Clamp01((_value - MinValue) / (MaxValue - MinValue));

    public Color TrackColor { get; set; } = new(0f, 0f, 0f, 0.35f);
    public Color FillColor { get; set; } = Color.FromHex("FFC83D");
    public Color HandleColor { get; set; } = Color.White;
}
