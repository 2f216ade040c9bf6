namespace Gulliver.Platform.Animation;

/// <summary>The limbs an IK pass can pin to a goal.</summary>
public enum AvatarIKGoal
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}

/// <summary>
/// Components on an animator's object that take part in its IK pass implement this. The
/// animator calls it every frame after the rig posed the figure and before the goals are applied,
/// so goals and weights set here act on this frame's pose.
/// </summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(int layerIndex);
}
