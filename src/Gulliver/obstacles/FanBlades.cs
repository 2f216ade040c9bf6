using System.Numerics;
using Gulliver.Platform.Scenes;

namespace Gulliver.Obstacles;

/// <summary>Turns a fan's rotor; a stronger fan is given a faster spin, so its strength shows.</summary>
public sealed class FanBlades : Component
{
    /// <summary>Degrees per second about the rotor's own up axis.</summary>
    public float degreesPerSecond = 540f;

    protected override void Update() => Transform.RotateLocal(Vector3.UnitY, degreesPerSecond * Time.DeltaTime);
}
