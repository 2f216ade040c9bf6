using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gulliver.Platform.Physics;

/// <summary>
/// The Jitter2 proxy of one collider: its base shape (box, sphere, capsule) placed in the frame
/// of the body that carries it. The wrapper knows its owner, so the broad-phase filter, the
/// trigger pass and the contact pass can get from a proxy back to the game's component.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public bool IsTrigger;
    public bool HasRotation;
    // on a still body of its own, not a Rigidbody's: kept here for the broad phase's pair filter,
    // which asks it of both sides of every overlap each step and would otherwise reach into the body
    public bool OnStillBody;

    public ColliderShape(Collider owner, RigidBodyShape baseShape) : base(baseShape, JVector.Zero)
    {
        Owner = owner;
    }
}
