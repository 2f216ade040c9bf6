/*
 * Models a capsule as a segment along the turned y axis with a radius around it. WorldDimensions
 * turns the local radius and height into world measures for both sides: Segment feeds them to
 * Bounds and ClosestPoint, and FitBaseShape writes them into the Jitter2 shape. Setters only flag
 * the change for a later fit.
 */
using System.Numerics;
using Gulliver.Platform.Scenes;
using Jitter2.Collision.Shapes;

namespace Gulliver.Platform.Physics;

/// <summary>
/// An upright capsule volume along the object's local y axis. <see cref="Height"/> is the full
/// height, caps included; the radius scales with the larger of the x and z scales.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkGeometryDirty(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; MarkGeometryDirty(); }
    }

    public Vector3 Center
    {
        get => CenterValue;
        set { CenterValue = value; MarkGeometryDirty(); }
    }

    /// <summary>
    /// The caps come out of the full height: radius 0.5 and height 2 at unit scale leave a half
    /// segment of 0.5. With height 0.5 the difference is negative and becomes 0, so the volume is a
    /// ball of radius 0.5, taller than asked.
    /// </summary>
    private void WorldDimensions(Vector3 absScale, out float radius, out float halfSegment)
    {
        radius = AtLeast(MathF.Abs(_radius) * MathF.Max(absScale.X, absScale.Z));
        float height = MathF.Abs(_height) * absScale.Y;
        halfSegment = MathF.Max(0f, height * 0.5f - radius);
    }

    private void Segment(out Vector3 a, out Vector3 b, out float radius)
    {
        WorldDimensions(AbsScale, out radius, out float halfSegment);
        var center = WorldCenter;
        var axis = Vector3.Transform(Vector3.UnitY, Transform.Rotation) * halfSegment;
        a = center - axis;
        b = center + axis;
    }

    public override Bounds Bounds
    {
        get
        {
            Segment(out var a, out var b, out float r);
            // Padding the box around both end points by the radius fits tightly at any rotation,
            // since each cap is a ball.
            var min = Vector3.Min(a, b) - new Vector3(r);
            var max = Vector3.Max(a, b) + new Vector3(r);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Segment(out var a, out var b, out float r);
        return VolumeMath.ClosestOnBall(VolumeMath.ClosestOnSegment(a, b, position), r, position);
    }

    internal override RigidBodyShape CreateBaseShape() => new CapsuleShape(0.5f, 1f);

    internal override bool RoundAboutY => true;

    internal override bool FitBaseShape(RigidBodyShape shape, Vector3 absScale)
    {
        var capsule = (CapsuleShape)shape;
        WorldDimensions(absScale, out float radius, out float halfSegment);
        // Jitter2's length leaves out the caps, so the default capsule gives 1 and already matches
        // the base shape at unit scale.
        float length = 2f * halfSegment;
        if (capsule.Radius == radius && capsule.Length == length) return false;
        capsule.Radius = radius;
        capsule.Length = length;
        return true;
    }
}
