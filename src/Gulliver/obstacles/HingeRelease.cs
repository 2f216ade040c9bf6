using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;

namespace Gulliver.Obstacles;

/// <summary>
/// Once a rotating door spins by itself its hinge has done its work: the leaf becomes a
/// kinematic turnstile, so the joint neither fights the spin nor has to be remade every step.
/// </summary>
public sealed class HingeRelease : Component
{
    public RotatingDoor spinner = null!;
    public Rigidbody leaf = null!;
    public HingeJoint hinge = null!;

    protected override void LateUpdate()
    {
        if (!spinner.ishit) return;
        leaf.IsKinematic = true;
        hinge.Enabled = false;
        Enabled = false;
    }
}
