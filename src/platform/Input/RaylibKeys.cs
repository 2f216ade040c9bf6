using Raylib_cs;

namespace Gulliver.Platform.Input;

/// <summary>
/// The window's keyboard and the first game pad: the pad's d-pad counts as the arrow keys, its
/// south button (A on an Xbox pad, cross on a PlayStation one) as Space, which starts the run,
/// and its start button as Escape, which opens and closes the settings.
/// </summary>
public sealed class RaylibKeys : IKeySource
{
    private const int Pad = 0;

    private static readonly KeyboardKey[] Map = BuildMap();

    private static KeyboardKey[] BuildMap()
    {
        var map = new KeyboardKey[KeyboardInput.KeyCount];
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.A] = KeyboardKey.A;
        map[(int)Key.D] = KeyboardKey.D;
        map[(int)Key.F3] = KeyboardKey.F3;
        map[(int)Key.F11] = KeyboardKey.F11;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }

    public bool IsDown(Key key)
    {
        if (Raylib.IsKeyDown(Map[(int)key])) return true;
        if (!Raylib.IsGamepadAvailable(Pad)) return false;
        return PadButton(key) is { } button && Raylib.IsGamepadButtonDown(Pad, button);
    }

    public bool WasPressed(Key key)
    {
        if (Raylib.IsKeyPressed(Map[(int)key])) return true;
        return PadButton(key) is { } button && Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonPressed(Pad, button);
    }

    private static GamepadButton? PadButton(Key key) => key switch
    {
        Key.Left => GamepadButton.LeftFaceLeft,
        Key.Right => GamepadButton.LeftFaceRight,
        Key.Space => GamepadButton.RightFaceDown,
        Key.Escape => GamepadButton.MiddleRight,
        _ => null,
    };

    public float StickX => Raylib.IsGamepadAvailable(Pad) ? Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX) : 0f;
}
