using System.Numerics;
using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Physics;

/// <summary>
/// A touch between two solid volumes, as reported to one side: everything here describes the
/// other side. The engine reuses these objects from step to step; keep the values, not the object.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other side's body; null when it is a static volume.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The other side's body transform, or its volume's when it has no body.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;

    /// <summary>One world point of the touch.</summary>
    public Vector3 ContactPoint { get; internal set; }

    /// <summary>Unit direction from the other volume toward the receiving one (the way the receiver is pushed).</summary>
    public Vector3 Normal { get; internal set; }
}
