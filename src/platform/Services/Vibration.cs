using Gulliver.Platform.Input;
using Gulliver.Platform.Time;

namespace Gulliver.Platform.Services;

/// <summary>The device's vibration motor, as the haptics code uses it.</summary>
public interface IVibrationDevice
{
    /// <summary>Vibrates for a duration; amplitude -1 is the device's default (full) strength.</summary>
    void Vibrate(long milliseconds, int amplitude, bool cancelFirst);
}

/// <summary>Remembers every pulse with the game time it came at; tests read it.</summary>
public sealed class RecordingVibration : IVibrationDevice
{
    public readonly record struct Pulse(long Milliseconds, int Amplitude, bool CancelFirst, float GameTime);

    /// <summary>The clock pulses are stamped with; set once the engine exists.</summary>
    public GameClock? Clock { get; set; }

    public List<Pulse> Pulses { get; } = new();

    public void Vibrate(long milliseconds, int amplitude, bool cancelFirst) =>
        Pulses.Add(new Pulse(milliseconds, amplitude, cancelFirst, Clock?.GameTime ?? 0f));
}

/// <summary>
/// The desktop's stand-in for a phone's motor: each pulse becomes a short camera shake whose
/// strength follows its length, and rumbles the gamepad in use for the pulse's length at the
/// pulse's strength (the default, -1, is full strength, as on a phone).
/// </summary>
public sealed class DesktopVibration : IVibrationDevice
{
    private readonly Func<IGamepadRumble?> _pad;
    private float _shakeLeft, _shakeStrength;

    /// <param name="pad">the host's gamepad motors, looked up at each pulse; none on a host without pads</param>
    public DesktopVibration(Func<IGamepadRumble?>? pad = null) => _pad = pad ?? (() => null);

    public void Vibrate(long milliseconds, int amplitude, bool cancelFirst)
    {
        if (milliseconds <= 0) return;
        float seconds = milliseconds / 1000f;
        float strength = MathF.Min(0.02f + seconds * 1.2f, 0.12f) * (amplitude < 0 ? 1f : amplitude / 255f);
        if (cancelFirst || strength >= _shakeStrength || _shakeLeft <= 0)
        {
            _shakeStrength = strength;
            _shakeLeft = seconds;
        }
        _pad()?.Rumble(amplitude < 0 ? 1f : Math.Clamp(amplitude / 255f, 0f, 1f), seconds);
    }

    /// <summary>Camera offset for this frame (world units); decays to nothing as the pulse ends.</summary>
    public System.Numerics.Vector3 ShakeOffset(float realDelta, GameRandom random)
    {
        if (_shakeLeft <= 0) return default;
        _shakeLeft -= realDelta;
        float s = _shakeStrength;
        return new System.Numerics.Vector3(random.Range(-s, s), random.Range(-s, s), 0);
    }
}
