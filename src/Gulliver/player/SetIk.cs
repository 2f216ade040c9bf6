using Gulliver.Platform.Animation;
using Gulliver.Platform.Scenes;

namespace Gulliver.Player;

/// <summary>
/// Pins a figure's hands to two target points while it holds something, so the grip stays on
/// the object whatever the animation does. Sits beside the figure's animator, whose IK pass calls it.
/// </summary>
public sealed class SetIk : Component, IAnimatorIK
{
    /// <summary>The last rig created.</summary>
    public static SetIk? PlayerIk { get => GameRun.Current.PlayerIk; set => GameRun.Current.PlayerIk = GameRun.Current.Own(value); }

    public Animator? anim;
    public Transform? leftHandIk;
    public Transform? rightHandIk;
    public bool isHolding;

    protected override void Awake() => PlayerIk = this;

    protected override void OnDestroy()
    {
        if (PlayerIk == this) PlayerIk = null;
    }

    /// <summary>Stores the animator beside it, as authoring does whenever the rig's values change.</summary>
    public void OnValidate() => anim = GetComponent<Animator>();

    public void OnAnimatorIK(int layerIndex)
    {
        if (anim == null) return;
        if (isHolding && rightHandIk != null && leftHandIk != null)
        {
            anim.SetIKPositionWeight(AvatarIKGoal.RightHand, 1);
            anim.SetIKPosition(AvatarIKGoal.RightHand, rightHandIk.Position);
            anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1);
            anim.SetIKPosition(AvatarIKGoal.LeftHand, leftHandIk.Position);
            anim.SetIKRotationWeight(AvatarIKGoal.RightHand, 1);
            anim.SetIKRotationWeight(AvatarIKGoal.LeftHand, 1);
            anim.SetIKRotation(AvatarIKGoal.RightHand, rightHandIk.Rotation);
            anim.SetIKRotation(AvatarIKGoal.LeftHand, leftHandIk.Rotation);
        }
        else
        {
            anim.SetIKRotationWeight(AvatarIKGoal.RightHand, 0);
            anim.SetIKRotationWeight(AvatarIKGoal.LeftHand, 0);
            anim.SetIKPositionWeight(AvatarIKGoal.RightHand, 0);
            anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0);
        }
    }
}
