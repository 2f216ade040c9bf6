using System.Numerics;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;

namespace Gulliver.UI;

/// <summary>The hand that sweeps along the slider until the first touch, showing how to steer.</summary>
public sealed class SwipingHint : Component
{
    public float sweep = 300f;
    public float period = 1.6f;
    private RectTransform? _rect;
    private Vector2 _home;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect != null) _home = _rect.AnchoredPosition;
    }

    protected override void Update()
    {
        if (_rect == null) return;
        // real time, so the hint keeps moving while the game waits for its first touch
        float phase = Time.RealtimeSinceStartup * MathF.Tau / period;
        _rect.AnchoredPosition = _home + new Vector2(MathF.Sin(phase) * sweep, 0);
    }
}
