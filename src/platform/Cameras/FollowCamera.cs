using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Cameras;

/// <summary>A single-rig camera: a fixed offset from its follow target, aiming at its look-at target.</summary>
public sealed class FollowCamera : VirtualCamera
{
    /// <summary>Offset from the follow target, in world axes (or turned with the target's heading).</summary>
    public Vector3 Offset = new(0, 3, -6);

    /// <summary>Seconds to cover most of the way to a moved target; 0 keeps the camera rigidly attached.</summary>
    public float Damping;

    /// <summary>Turn the offset with the follow target's heading instead of keeping world axes.</summary>
    public bool BindToTargetHeading;

    /// <summary>The camera follows its target down no lower than this height: it watches a fall from above instead of going with it.</summary>
    public float? LowestY;

    protected override void ComputePose(float dt, bool snap, out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        var follow = Follow;
        if (follow != null)
        {
            var offset = BindToTargetHeading
                ? Vector3.Transform(Offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, HeadingOf(follow) * MathX.Deg2Rad))
                : Offset;
            var wanted = follow.Position + offset;
            if (LowestY is { } lowest && wanted.Y < lowest) wanted.Y = lowest;
            position = Vector3.Lerp(position, wanted, DampFactor(Damping, dt, snap));
        }
        var aim = LookAt ?? follow;
        rotation = aim != null ? Aim(position, aim.Position, Transform.Rotation) : Transform.Rotation;
    }
}
