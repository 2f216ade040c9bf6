/*
 * Gives the game's queries and the Jitter2 shape one box, built from the same size and centre. The
 * setters only flag a change; FitBaseShape later writes the scaled edges into the shape
 * CreateBaseShape made. Bounds and ClosestPoint read the current transform instead, so they don't
 * wait for that fit.
 */
using System.Numerics;
using Gulliver.Platform.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gulliver.Platform.Physics;

/// <summary>A box volume: <see cref="Size"/> (full edge lengths) around <see cref="Center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkGeometryDirty(); }
    }

    public Vector3 Center
    {
        get => CenterValue;
        set { CenterValue = value; MarkGeometryDirty(); }
    }

    /// <summary>
    /// Absolute values keep each half edge non-negative, so -half stays the lower limit of the
    /// clamp in ClosestPoint.
    /// </summary>
    private Vector3 WorldHalfSize => JitterMath.Abs(_size) * AbsScale * 0.5f;

    public override Bounds Bounds =>
        new(WorldCenter, 2f * VolumeMath.RotatedExtents(Transform.Rotation, WorldHalfSize));

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var rotation = Transform.Rotation;
        var center = WorldCenter;
        var half = WorldHalfSize;
        var local = Vector3.Transform(position - center, Quaternion.Conjugate(rotation));
        var clamped = Vector3.Clamp(local, -half, half);
        return center + Vector3.Transform(clamped, rotation);
    }

    internal override RigidBodyShape CreateBaseShape() => new BoxShape(1f);

    internal override bool FitBaseShape(RigidBodyShape shape, Vector3 absScale)
    {
        var box = (BoxShape)shape;
        var s = JitterMath.Abs(_size) * absScale;
        var size = new JVector(AtLeast(s.X), AtLeast(s.Y), AtLeast(s.Z));
        // Edges are compared after AtLeast, so a flat box raised to 0.001 doesn't report a change
        // at every fit.
        if (box.Size == size) return false;
        box.Size = size;
        return true;
    }
}
