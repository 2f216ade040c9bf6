using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;

namespace Gulliver.Haptics;

/// <summary>On the desktop a vibration pulse shakes the view a little; the shake follows the pulse's length.</summary>
public sealed class CameraShake : Component
{
    // after the camera brain has placed the camera for this frame
    protected override int ExecutionOrder => 2000;

    protected override void LateUpdate()
    {
        if (GameContext.Sdk.Vibration is not DesktopVibration desktop) return;
        var offset = desktop.ShakeOffset(Time.UnscaledDeltaTime, App.Random);
        if (offset != default) Transform.Position += System.Numerics.Vector3.Transform(offset, Transform.Rotation);
    }
}
