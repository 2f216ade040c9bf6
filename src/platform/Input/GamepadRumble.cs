namespace Gulliver.Platform.Input;

/// <summary>The rumble motors of the gamepad the player is using.</summary>
public interface IGamepadRumble
{
    /// <summary>Rumbles both motors at a strength of 0..1 for a time; false when no pad can rumble.</summary>
    bool Rumble(float strength, float seconds);
}

/// <summary>Remembers every rumble asked for; tests read it. <see cref="HasPad"/> off plays a machine without one.</summary>
public sealed class RecordingRumble : IGamepadRumble
{
    public readonly record struct Buzz(float Strength, float Seconds);

    public bool HasPad { get; set; } = true;
    public List<Buzz> Buzzes { get; } = new();

    public bool Rumble(float strength, float seconds)
    {
        if (!HasPad) return false;
        Buzzes.Add(new Buzz(strength, seconds));
        return true;
    }
}
