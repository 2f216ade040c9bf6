namespace Gulliver.Platform.Input;

/// <summary>The keys and pad controls the game and the desktop shell listen to.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    F3,
    F11,
    LeftAlt,
    RightAlt,
}

/// <summary>Where key states come from: the window's keyboard and pad, or a script.</summary>
public interface IKeySource
{
    bool IsDown(Key key);

    /// <summary>Pressed at some moment since the last read, even if already let go.</summary>
    bool WasPressed(Key key);

    /// <summary>Horizontal axis of the first pad's left stick, −1 (left) to 1 (right); 0 without a pad.</summary>
    float StickX { get; }
}

/// <summary>
/// Key states for one frame, read once at the frame's start like the pointer. A host sets
/// <see cref="Source"/>; without one the keys come from <see cref="Scripted"/>. Keys held for
/// scheduled frames (a scripted run's command line) are merged in on those frames.
/// </summary>
public sealed class KeyboardInput
{
    public const int KeyCount = (int)Key.RightAlt + 1;

    /// <summary>Stick travel ignored around the centre, so a resting pad steers nothing.</summary>
    public const float StickDeadZone = 0.2f;

    private readonly bool[] _down = new bool[KeyCount], _was = new bool[KeyCount], _pressed = new bool[KeyCount];
    private readonly List<(long first, long last, Key key)> _holds = new();

    public IKeySource? Source { get; set; }
    public ScriptedKeys Scripted { get; } = new();

    /// <summary>Frames sampled so far; the first frame is 1.</summary>
    public long Frame { get; private set; }

    /// <summary>The left stick's horizontal axis past the dead zone, rescaled to −1..1.</summary>
    public float StickX { get; private set; }

    /// <summary>Down this frame; a press and release between two frames counts as down for that frame.</summary>
    public bool IsDown(Key key) => _down[(int)key];

    /// <summary>The key went down this frame (a press and release between two frames counts).</summary>
    public bool WentDown(Key key) => _pressed[(int)key];

    public bool AltDown => _down[(int)Key.LeftAlt] || _down[(int)Key.RightAlt];

    /// <summary>Reports a one-frame tap of the key on the given frame (1 = the first frame sampled).</summary>
    public void ScheduleTap(long frame, Key key) => ScheduleHold(frame, key, 1);

    /// <summary>Holds the key down from the given frame for a number of frames (at least one).</summary>
    public void ScheduleHold(long frame, Key key, long frames)
    {
        if (frames < 1) frames = 1;
        long last = frame > long.MaxValue - frames ? long.MaxValue : frame + frames - 1;
        _holds.Add((frame, last, key));
    }

    internal void Sample()
    {
        Frame++;
        var src = Source ?? Scripted;
        for (int i = 0; i < KeyCount; i++)
        {
            var key = (Key)i;
            bool tapped = src.WasPressed(key);
            _was[i] = _down[i];
            // a tap shorter than a frame still steers for the frame it lands in
            _down[i] = src.IsDown(key) || tapped;
            _pressed[i] = tapped || (_down[i] && !_was[i]);
        }
        for (int h = 0; h < _holds.Count; h++)
        {
            var (first, last, key) = _holds[h];
            if (Frame < first || Frame > last) continue;
            _down[(int)key] = true;
            if (Frame == first || !_was[(int)key]) _pressed[(int)key] = true;
        }
        StickX = DeadZoned(src.StickX);
        if (Source == null) Scripted.EndFrame();
    }

    public static float DeadZoned(float axis)
    {
        if (float.IsNaN(axis)) return 0f;
        float a = MathF.Abs(axis);
        if (a <= StickDeadZone) return 0f;
        return MathF.Sign(axis) * MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }
}

/// <summary>Keys pressed by code: tests and the headless host.</summary>
public sealed class ScriptedKeys : IKeySource
{
    private readonly bool[] _held = new bool[KeyboardInput.KeyCount], _tapped = new bool[KeyboardInput.KeyCount];

    public float StickX { get; set; }

    public void Hold(Key key, bool down = true) => _held[(int)key] = down;

    /// <summary>A press and release before the next frame.</summary>
    public void Tap(Key key) => _tapped[(int)key] = true;

    public void ReleaseAll()
    {
        Array.Clear(_held);
        StickX = 0;
    }

    public bool IsDown(Key key) => _held[(int)key];
    public bool WasPressed(Key key) => _tapped[(int)key];

    internal void EndFrame() => Array.Clear(_tapped);
}
