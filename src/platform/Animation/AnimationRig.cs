using Gulliver.Platform.Scenes;

namespace Gulliver.Platform.Animation;

/// <summary>
/// The bones an IK goal moves. With only <see cref="End"/> the end bone is placed directly; with
/// all three (each an ancestor of the next) the arm bends at <see cref="Middle"/> to reach.
/// </summary>
public readonly struct IKChain
{
    public readonly Transform? Upper, Middle, End;

    public IKChain(Transform end) { End = end; }

    public IKChain(Transform upper, Transform middle, Transform end)
    {
        Upper = upper;
        Middle = middle;
        End = end;
    }

    public bool IsTwoBone => Upper != null && Middle != null && End != null;
}

/// <summary>
/// Poses a figure built from primitive parts. Game code subclasses it per figure; the animator
/// calls <see cref="Pose"/> once per frame with its parameters, state and state time. A rig sets
/// every bone it animates each frame, since the IK pass afterwards may have moved them.
/// </summary>
public abstract class AnimationRig : Component
{
    /// <summary>Puts the figure in this frame's pose from the animator's state and parameters.</summary>
    protected internal abstract void Pose(Animator animator);

    /// <summary>Bones of a limb for the IK pass; an empty chain means the limb has no IK.</summary>
    public virtual IKChain GetIKChain(AvatarIKGoal goal) => default;
}
