using Gulliver.Platform;

namespace Gulliver.Player;

/// <summary>
/// A built-in player for demos and tests. It plays through the same pointer a person uses:
/// it presses to start, then holds the finger where the size it wants sits on the slider.
/// It never writes the size itself.
/// </summary>
public sealed class AutoPlayer : Component
{
    private readonly ScriptedPointer _finger = new();
    private int _frames;

    /// <summary>The size the player aims for now, 0..1.</summary>
    public float WantedSize { get; set; } = 0.5f;

    protected override void Awake() => Input.Override = _finger;

    protected override void OnDestroy()
    {
        if (Input.Override == _finger) Input.Override = null;
    }

    protected override void Update()
    {
        _frames++;
        var player = PlayerController.Instance;
        float margin = player != null ? player.offSetPercent * 0.01f : 0.1f;
        // where on the screen the wanted size lies, inside the slider's margins
        float x = margin + MathX.Clamp01(WantedSize) * (1f - 2f * margin);
        _finger.X = x * Input.ViewWidth;
        _finger.Y = Input.ViewHeight * 0.75f;
        // a short pause before the first press, as a person would look before tapping
        _finger.Held = _frames > 20;
    }
}
