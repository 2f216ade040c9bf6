using System.Numerics;
using Gulliver.Platform.Scenes;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Gulliver.Platform.Physics;

/// <summary>
/// Pins this object's body to a point and lets it turn only about one axis: a door leaf on its
/// hinge. The anchor and axis are in this object's local space; with no
/// <see cref="ConnectedBody"/> the hinge is fixed in the world where the anchor is at the first
/// step (and again wherever code moves the body to). Needs a <see cref="Rigidbody"/> on the
/// same object.
/// </summary>
public sealed class HingeJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private bool _useLimits;
    private float _minAngle = -90f, _maxAngle = 90f;
    private float _friction;

    internal PhysicsWorld? World;
    internal JHinge? Joint;
    internal Rigidbody? JointBody;
    internal Rigidbody? JointConnected;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; World?.RebuildJoint(this); }
    }

    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; World?.RebuildJoint(this); }
    }

    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; World?.RebuildJoint(this); }
    }

    /// <summary>When set, the turn stays between <see cref="MinAngle"/> and <see cref="MaxAngle"/> degrees.</summary>
    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; World?.RebuildJoint(this); }
    }

    public float MinAngle
    {
        get => _minAngle;
        set { _minAngle = value; World?.RebuildJoint(this); }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set { _maxAngle = value; World?.RebuildJoint(this); }
    }

    /// <summary>
    /// Torque the hinge holds against turning, in newton-metres: a stiff hinge that only a push
    /// stronger than this moves, and that stops once the push ends. 0 turns freely.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set { _friction = value > 0 ? value : 0; World?.RebuildJoint(this); }
    }

    /// <summary>Degrees turned about the axis since the joint was made; 0 before it exists.</summary>
    public float Angle => Joint?.HingeAngle.Angle.Degree ?? 0f;

    /// <summary>True once the joint holds in the simulation.</summary>
    public bool IsConnected => Joint != null;

    protected internal override void OnEnable() => Scene.Engine.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        World = null;
        Joint = null;
        JointBody = JointConnected = null;
    }
}
