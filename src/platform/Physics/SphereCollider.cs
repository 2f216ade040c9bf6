/*
 * Keeps a ball as a local radius and centre, whose setters mark the geometry dirty, and derives
 * from them both the world-space queries and the radius that FitBaseShape writes into the Jitter
 * sphere.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gulliver.Platform.Physics;

/// <summary>A ball volume; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkGeometryDirty(); }
    }

    public Vector3 Center
    {
        get => CenterValue;
        set { CenterValue = value; MarkGeometryDirty(); }
    }

    private float WorldRadius
    {
        get
        {
            var s = AbsScale;
            // The sign of the radius is dropped and the largest axis scales it: -0.5 under scale
            // (1, 3, 2) gives 1.5.
            return MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(2f * WorldRadius));

    public override Vector3 ClosestPoint(Vector3 position) => VolumeMath.ClosestOnBall(WorldCenter, WorldRadius, position);

    internal override bool RoundAboutY => true;
    internal override bool RoundEveryWay => true;

    internal override RigidBodyShape CreateBaseShape() => new SphereShape(0.5f);

    internal override bool FitBaseShape(RigidBodyShape shape, Vector3 absScale)
    {
        var sphere = (SphereShape)shape;
        float r = AtLeast(MathF.Abs(_radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)));
        // An exact match leaves the shape untouched and returns false; true tells the caller that
        // the radius was rewritten.
        if (sphere.Radius == r) return false;
        sphere.Radius = r;
        return true;
    }
}
