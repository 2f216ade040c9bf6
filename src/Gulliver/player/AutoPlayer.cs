using Gulliver.Platform;

namespace Gulliver.Player;

/// <summary>
/// A built-in player for demos and tests. It plays through the same pointer a person uses:
/// it presses to start, then holds the finger where the size it wants sits on the slider,
/// reading ahead on the course for the size each block asks for. It never writes the size itself.
/// </summary>
public sealed class AutoPlayer : Component
{
    private readonly ScriptedPointer _finger = new();
    private int _frames;

    /// <summary>Size kept between blocks.</summary>
    public float cruisingSize = 0.5f;

    /// <summary>How far ahead of a block the finger moves, in course units.</summary>
    public float lead = 4f;

    /// <summary>Holds one size whatever the course asks (tests of a stubborn player).</summary>
    public float? fixedSize;

    /// <summary>The size the player aims for now, 0..1.</summary>
    public float WantedSize { get; private set; } = 0.5f;

    protected override void Awake() => Input.Override = _finger;

    protected override void OnDestroy()
    {
        if (Input.Override == _finger) Input.Override = null;
    }

    protected override void Update()
    {
        _frames++;
        WantedSize = fixedSize ?? SizeFor(PlayerZ());
        var player = PlayerController.Instance;
        float margin = player != null ? player.offSetPercent * 0.01f : 0.1f;
        // where on the screen the wanted size lies, inside the slider's margins
        float x = margin + MathX.Clamp01(WantedSize) * (1f - 2f * margin);
        _finger.X = x * Input.ViewWidth;
        _finger.Y = Input.ViewHeight * 0.75f;
        // a short pause before the first press, as a person would look before tapping, and not before the splash has gone
        if (UI.UIManager.DisplayingSplashScreen) _frames = 0;
        _finger.Held = _frames > 20;
    }

    private static float PlayerZ() => PlayerController.Instance != null ? PlayerController.Rigidbody.Position.Z : 0f;

    /// <summary>The size of the nearest stretch that is coming up or under way.</summary>
    private float SizeFor(float z)
    {
        var hints = AutoplayHint.All;
        AutoplayHint? best = null;
        for (int i = 0; i < hints.Count; i++)
        {
            var h = hints[i];
            float start = h.WorldStart - lead, end = h.WorldEnd;
            if (z < start || z > end) continue;
            if (best == null || h.WorldStart < best.WorldStart) best = h;
        }
        return best?.wantedSize ?? cruisingSize;
    }
}
