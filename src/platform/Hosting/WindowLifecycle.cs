namespace Gulliver.Platform.Hosting;

/// <summary>
/// Turns the window's focus and minimised state into the app's focus and pause messages, as a
/// phone sends them when an app goes to the background and comes back. While the window is
/// minimised the game is paused: the host runs no frames, so neither game time nor real time
/// moves on. The state the window opens in is the baseline, not a change: the engine's launch
/// brings the app to the front, so only a window that opens minimised or in the background has
/// to say so, before anything is there to hear it.
/// </summary>
public sealed class WindowLifecycle
{
    private bool _focused = true, _minimised, _known;

    public bool Minimised => _minimised;

    /// <summary>Takes this frame's window state; true when the game should run a frame.</summary>
    public bool Observe(Engine engine, bool focused, bool minimised)
    {
        if (!_known)
        {
            _focused = focused;
            _minimised = minimised;
            _known = true;
            if (minimised) engine.SendApplicationPause(true);
            if (!focused) engine.SendApplicationFocus(false);
            return !minimised;
        }
        if (minimised != _minimised)
        {
            _minimised = minimised;
            engine.SendApplicationPause(minimised);
        }
        if (focused != _focused)
        {
            _focused = focused;
            engine.SendApplicationFocus(focused);
        }
        return !minimised;
    }
}
