using Gulliver.Platform.Core;
using Gulliver.Platform.Input;
using Gulliver.Platform.Scenes;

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

    /// <summary>
    /// Seconds between the course asking for a size and the finger going there: a slow player,
    /// so a level report can see which courses punish reacting late.
    /// </summary>
    public float reactionDelay;

    /// <summary>Taps once, briefly, mid-slider to start the run and never touches the screen again.</summary>
    public bool tapOnly;

    // what the player wanted on each recent frame, for a delayed reaction; sized on first use
    private float[]? _recent;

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
        WantedSize = Delayed(fixedSize ?? SizeFor(PlayerZ()));
        var player = PlayerController.Instance;
        float margin = player != null ? player.offSetPercent * 0.01f : 0.1f;
        // where on the screen the wanted size lies, inside the slider's margins
        float x = margin + MathX.Clamp01(WantedSize) * (1f - 2f * margin);
        _finger.X = x * Input.ViewWidth;
        _finger.Y = Input.ViewHeight * 0.75f;
        // a short pause before the first press, as a person would look before tapping, and not before the splash has gone
        if (UI.UIManager.DisplayingSplashScreen) _frames = 0;
        _finger.Held = _frames > PauseFrames && (!tapOnly || _frames <= PauseFrames + TapFrames);
    }

    private const int PauseFrames = 20;
    // about 60 ms: a quick tap, as a first-time player gives
    private const int TapFrames = 4;

    private float Delayed(float now)
    {
        if (tapOnly) return 0.5f;
        if (reactionDelay <= 0f) return now;
        // a ring of recent wishes with their times: the slow finger acts on the newest one old enough
        _recent ??= new float[RingSize];
        _recentAt ??= new float[RingSize];
        // time since the load: a run's game time grows large over many levels, and a float of it
        // would tell recent moments apart less finely the longer the game has gone on
        float t = Time.TimeSinceLevelLoad;
        _recent[_head] = now;
        _recentAt[_head] = t;
        _head = (_head + 1) % RingSize;
        if (_count < RingSize) _count++;
        for (int i = 1; i <= _count; i++)
        {
            int slot = (_head - i + RingSize) % RingSize;
            if (_recentAt[slot] <= t - reactionDelay) return _recent[slot];
        }
        return cruisingSize;
    }

    private const int RingSize = 256;
    private float[]? _recentAt;
    private int _head, _count;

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
