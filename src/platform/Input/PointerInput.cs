using Gulliver.Platform.Core;

namespace Gulliver.Platform.Input;

/// <summary>
/// The one-finger input the game reads: did the primary pointer go down this frame, is it
/// held, where is it horizontally within the game view. Hosts feed it once per frame;
/// autoplay and tests drive it through <see cref="IPointerSource"/> like a person would.
/// The arrow keys, A and D and a pad's left stick and d-pad steer too: they hold a pointer down
/// along the bottom edge and slide it, so whatever reads the finger reads them the same way;
/// Space, Enter and the pad's south button tap it there.
/// </summary>
public sealed class PointerInput
{
    private bool _wasHeld;

    // where the keys steer from, as a share of the view width; follows the real pointer
    private float _steer = 0.5f;

    /// <summary>Share of the view width the keys (or a full stick) slide the pointer per second.</summary>
    public float KeySteerSpeed { get; set; } = 0.9f;

    /// <summary>The keyboard and pad, sampled just before the pointer.</summary>
    public KeyboardInput Keys { get; } = new();

    public bool WentDown { get; private set; }
    public bool Held { get; private set; }
    public bool WentUp { get; private set; }
    /// <summary>Pointer position in game-view pixels, origin at the view's top-left.</summary>
    public float X { get; private set; }
    public float Y { get; private set; }
    public float ViewWidth { get; private set; } = 1080;
    public float ViewHeight { get; private set; } = 1920;

    /// <summary>Overrides the host's own pointer (autoplay, scripted tests) while set.</summary>
    public IPointerSource? Override { get; set; }

    /// <param name="realDelta">the frame's real time, which sets how far the keys slide the pointer</param>
    internal void Sample(IPointerSource host, float viewWidth, float viewHeight, float realDelta)
    {
        ViewWidth = viewWidth;
        ViewHeight = viewHeight;
        Keys.Sample();
        var src = Override ?? host;
        var state = src.Read(viewWidth, viewHeight);
        if (Override == null) state = Steer(state, viewWidth, viewHeight, realDelta);
        Held = state.Held;
        WentDown = state.Held && !_wasHeld || state.PressedThisFrame;
        WentUp = !state.Held && _wasHeld;
        _wasHeld = state.Held;
        X = state.X;
        Y = state.Y;
    }

    private PointerState Steer(PointerState state, float viewWidth, float viewHeight, float realDelta)
    {
        if (state.Held || state.PressedThisFrame)
        {
            if (viewWidth > 0) _steer = MathX.Clamp01(state.X / viewWidth);
            return state;
        }
        float axis = Keys.StickX;
        if (Keys.IsDown(Key.Right) || Keys.IsDown(Key.D)) axis += 1f;
        if (Keys.IsDown(Key.Left) || Keys.IsDown(Key.A)) axis -= 1f;
        axis = Math.Clamp(axis, -1f, 1f);
        if (axis == 0f)
        {
            // Space, Enter (Alt+Enter is the window's) and the pad's south button are a tap of the finger where the keys left it
            bool tap = Keys.WentDown(Key.Space) || (Keys.WentDown(Key.Enter) && !Keys.AltDown);
            return tap ? new PointerState(false, _steer * viewWidth, viewHeight, PressedThisFrame: true) : state;
        }
        float dt = float.IsFinite(realDelta) ? Math.Clamp(realDelta, 0f, 1f / 3f) : 0f;
        _steer = MathX.Clamp01(_steer + axis * KeySteerSpeed * dt);
        // the bottom edge holds no buttons, so a key press never clicks the interface by accident
        return new PointerState(true, _steer * viewWidth, viewHeight);
    }
}

public readonly record struct PointerState(bool Held, float X, float Y, bool PressedThisFrame = false);

public interface IPointerSource
{
    PointerState Read(float viewWidth, float viewHeight);
}

/// <summary>A pointer moved by code: tests, the headless host and autoplay.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    public bool Held;
    public float X, Y;
    private bool _tap;

    /// <summary>A press and release within one frame still counts as a press.</summary>
    public void Tap() => _tap = true;

    public PointerState Read(float viewWidth, float viewHeight)
    {
        var s = new PointerState(Held, X, Y, _tap);
        _tap = false;
        return s;
    }
}
