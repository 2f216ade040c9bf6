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

    public ColliderShape(Collider owner, RigidBodyShape baseShape) : base(baseShape, JVector.Zero)
    {
        Owner = owner;
    }
}
