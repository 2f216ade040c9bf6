using System.Numerics;
using Gulliver.Platform.Scenes;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gulliver.Platform.Physics;

/// <summary>
/// A collision volume. Under a <see cref="Rigidbody"/> (on the same object or an ancestor) it is
/// part of that body; with no body above it, it is a static volume that still follows its
/// transform when code moves it. A trigger volume never pushes anything and reports overlaps.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    internal Vector3 CenterValue;

    // Bookkeeping of the physics world; reset on copies so a copy never shares Jitter state.
    internal PhysicsWorld? World;
    internal ColliderShape? Shape;
    internal JBody? StaticBody;
    internal Rigidbody? Owner;
    internal Collider? NextOnTransform;
    internal bool Attached;
    internal bool GeometryDirty;
    internal bool NeedsReattach;
    // its body left the world while it stays: it may take a still body made ahead for it
    internal bool LeftItsBody;
    // a static volume that moved or changed since the last reports
    internal bool Moved;
    internal int Id;
    // waiting in the world's list of volumes to bring in line at the next step
    internal bool Queued;
    internal int SyncedVersion = -1;
    internal Quaternion ShapeRotation = Quaternion.Identity;

    private float _friction = PhysicsWorld.DefaultFriction;

    /// <summary>
    /// Friction of a volume that has no body (floors, walls). A touch uses the larger of the two
    /// sides' values, so a slick track needs both the floor and the runner at 0.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value < 0 ? 0 : value;
            if (StaticBody != null) StaticBody.Friction = _friction;
        }
    }

    /// <summary>Trigger volumes let everything pass and report enter, stay and exit instead of contacts.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>The body this volume belongs to: the nearest Rigidbody on this object or above it.</summary>
    public Rigidbody? AttachedRigidbody => World != null && Attached ? Owner : GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the volume.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point of the volume nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    internal Vector3 WorldCenter => Transform.TransformPoint(CenterValue);

    internal Vector3 AbsScale => JitterMath.Abs(Transform.LossyScale);

    protected void MarkGeometryDirty()
    {
        GeometryDirty = true;
        World?.NoteChanged(this);
    }

    /// <summary>The Jitter2 shape at unit scale; sized later by <see cref="FitBaseShape"/>.</summary>
    internal abstract RigidBodyShape CreateBaseShape();

    /// <summary>Sizes the base shape for the object's world scale; true if anything changed.</summary>
    internal abstract bool FitBaseShape(RigidBodyShape shape, Vector3 absScale);

    /// <summary>The shape looks the same however far it turns about its own y axis.</summary>
    internal virtual bool RoundAboutY => false;

    /// <summary>The shape is round about every axis through its centre.</summary>
    internal virtual bool RoundEveryWay => false;

    // Made on waking, switched on or not, so a volume switched on in the middle of play makes no garbage.
    protected internal sealed override void Awake() => Shape ??= new ColliderShape(this, CreateBaseShape());

    protected internal sealed override void OnEnable() => Scene.Engine.Physics.Register(this);

    protected internal sealed override void OnDisable() => World?.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        World = null;
        Shape = null;
        StaticBody = null;
        Owner = null;
        NextOnTransform = null;
        Attached = GeometryDirty = NeedsReattach = Moved = Queued = false;
        Id = 0;
        SyncedVersion = -1;
        ShapeRotation = Quaternion.Identity;
    }

    // Jitter2 rejects zero sizes, and a degenerate volume has no inertia to invert.
    internal const float MinExtent = 1e-3f;

    internal static float AtLeast(float v) => v < MinExtent ? MinExtent : v;
}
