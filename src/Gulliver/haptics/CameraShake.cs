using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;

namespace Gulliver.Haptics;

/// <summary>On the desktop a vibration pulse shakes the view a little; the shake follows the pulse's length.</summary>
public sealed class CameraShake : Component
{
    // after the camera brain has placed the camera for this frame
    protected override int ExecutionOrder => 2000;

    // Numbers of its own: a shake draws as many as its frames of real time, and only with
    // vibration on, so drawing from the game's would let the settings and the frame rate
    // decide which way a truck throws the runner.
    private GameRandom _random = null!;

    protected override void Awake() => _random = new GameRandom(App.Seed);

    protected override void LateUpdate()
    {
        if (GameContext.Sdk.Vibration is not DesktopVibration desktop) return;
        var offset = desktop.ShakeOffset(Time.UnscaledDeltaTime, _random);
        if (offset != default) Transform.Position += System.Numerics.Vector3.Transform(offset, Transform.Rotation);
    }
}
