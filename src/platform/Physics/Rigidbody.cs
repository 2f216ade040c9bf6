using System.Numerics;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Time;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gulliver.Platform.Physics;

/// <summary>
/// A simulated body. The volumes on its object and below it (up to the next body) make up its
/// shape. While the object is live, every value reads and writes the simulation directly;
/// on a template or an inactive object the values are kept and applied when it joins the world.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity, _angularVelocity;

    // Bookkeeping of the physics world; reset on copies.
    internal PhysicsWorld? World;
    internal JBody? Body;
    internal List<Collider> AttachedColliders = new(2);
    internal int SyncedVersion = -1;
    internal bool MassDirty;
    internal bool Jumped; // code moved it since the last step
    internal JVector PoseBeforeStep;
    internal JQuaternion OrientationBeforeStep;
    // every volume of it is round about its upright axis: turning about that axis changes nothing
    internal bool RoundAboutUp;
    // it or one of its volumes moved or changed since the last reports; cleared by them
    internal bool Moved = true;

    private float _friction = PhysicsWorld.DefaultFriction;

    /// <summary>Surface friction of the body's volumes; a touch uses the larger of the two sides.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value < 0 ? 0 : value;
            if (Body != null) Body.Friction = _friction;
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            float m = value > 1e-7f ? value : 1e-7f;
            if (m == _mass) return;
            _mass = m;
            if (Body == null) return;
            World!.ApplyMass(this);
            Wake();
        }
    }

    /// <summary>Linear drag: each physics step the velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = value < 0 ? 0 : value;
    }

    /// <summary>Angular drag, applied like <see cref="Drag"/> to the turning speed.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = value < 0 ? 0 : value;
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (Body == null) return;
            Body.AffectedByGravity = value;
            Wake();
            World!.OnGravitySwitched(this);
        }
    }

    /// <summary>A kinematic body is moved only by code; forces and velocities do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body == null) return;
            Wake();
            if (value)
            {
                Body.MotionType = MotionType.Kinematic;
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
            else
            {
                Body.MotionType = MotionType.Dynamic;
                World!.ApplyMass(this);
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            if (Body != null) Body.AllowedMotion = PhysicsWorld.AllowedMotion(_constraints);
        }
    }

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToN() : _velocity;
        set
        {
            if (Body == null) _velocity = value;
            else if (!_isKinematic) { Body.Velocity = value.ToJ(); Wake(); }
        }
    }

    /// <summary>Turning speed in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToN() : _angularVelocity;
        set
        {
            if (Body == null) _angularVelocity = value;
            else if (!_isKinematic) { Body.AngularVelocity = value.ToJ(); Wake(); }
        }
    }

    /// <summary>World position of the body; setting it moves the body and its transform at once.</summary>
    public Vector3 Position
    {
        get => Body != null ? Body.Position.ToN() : Transform.Position;
        set
        {
            if (Body == null) { Transform.Position = value; return; }
            Moved = true;
            Wake();
            Body.Position = value.ToJ();
            World!.PushPoseToTransform(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body != null ? Body.Orientation.ToN() : Transform.Rotation;
        set
        {
            if (Body == null) { Transform.Rotation = value; return; }
            Moved = true;
            Wake();
            Body.Orientation = Quaternion.Normalize(value).ToJ();
            World!.PushPoseToTransform(this);
        }
    }

    /// <summary>
    /// Changes the velocity now by the given force, read in <paramref name="mode"/>; kinematic
    /// and inactive bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        Body.Velocity = Body.Velocity + VelocityChange(force, mode).ToJ();
        Wake();
    }

    /// <summary>
    /// As <see cref="AddForce"/>, applied at a world point: the lever arm about the body's
    /// position also turns it, through the body's inverse inertia. The mass-free modes turn it as
    /// the matching impulse on the body's present mass would.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        World!.EnsureShapes(this);
        var body = Body;
        var impulse = mode switch
        {
            ForceMode.Force => force * GameClock.PhysicsStep,
            ForceMode.Impulse => force,
            ForceMode.VelocityChange => force * _mass,
            _ => force * (_mass * GameClock.PhysicsStep),
        };
        var arm = (position - body.Position.ToN()).ToJ();
        var torque = JVector.Cross(arm, impulse.ToJ());
        var spin = JVector.Transform(torque, body.Data.InverseInertiaWorld);
        body.Velocity = body.Velocity + VelocityChange(force, mode).ToJ();
        body.AngularVelocity = body.AngularVelocity + spin;
        Wake();
    }

    // A body at rest sleeps until something touches it; whatever code does to it wakes it first,
    // so a push, a jump or a switch acts on the very next step as it would on a waking body.
    internal void Wake()
    {
        Body?.SetActivationState(true);
    }

    private Vector3 VelocityChange(Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => force * (GameClock.PhysicsStep / _mass),
        ForceMode.Impulse => force / _mass,
        ForceMode.VelocityChange => force,
        _ => force * GameClock.PhysicsStep,
    };

    protected internal override void OnEnable() => Scene.Engine.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        World = null;
        Body = null;
        AttachedColliders = new List<Collider>(2);
        SyncedVersion = -1;
        MassDirty = Jumped = RoundAboutUp = false;
        Moved = true;
        _velocity = _angularVelocity = Vector3.Zero;
    }

    /// <summary>Velocities given while the body was outside the world.</summary>
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>A body that leaves the world and comes back later starts at rest.</summary>
    internal void ForgetMotion() => _velocity = _angularVelocity = Vector3.Zero;
}
