namespace Gulliver.Platform;

/// <summary>
/// The one-finger input the game reads: did the primary pointer go down this frame, is it
/// held, where is it horizontally within the game view. Hosts feed it once per frame;
/// autoplay and tests drive it through <see cref="IPointerSource"/> like a person would.
/// </summary>
public sealed class PointerInput
{
    private bool _wasHeld;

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

    internal void Sample(IPointerSource host, float viewWidth, float viewHeight)
    {
        ViewWidth = viewWidth;
        ViewHeight = viewHeight;
        var src = Override ?? host;
        var state = src.Read(viewWidth, viewHeight);
        Held = state.Held;
        WentDown = state.Held && !_wasHeld || state.PressedThisFrame;
        WentUp = !state.Held && _wasHeld;
        _wasHeld = state.Held;
        X = state.X;
        Y = state.Y;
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
