/*
 * Computes the character's pose by formula each time Pose runs. The animator's state hash picks
 * one branch, which turns the time in that state into swing, lean, twist and lift values, and the
 * block at the end writes them to the joints as absolute local transforms, so no pose builds on
 * the one before. GetIKChain separately names the arm parts that hand IK works on.
 */
using System.Numerics;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Core;
using Gulliver.Platform.Scenes;

namespace Gulliver.Player;

/// <summary>
/// Poses the character, a figure of primitive parts, from its animator: idle sway, a run whose
/// stride follows "RunningBlend", high steps on spikes, arms flailing for balance, and a dance.
/// </summary>
public sealed class PlayerFigure : AnimationRig
{
    public Transform hips = null!, torso = null!, head = null!;
    public Transform armL = null!, armR = null!, legL = null!, legR = null!;

    private static readonly int Idle = Animator.StringToHash("Idle");
    private static readonly int Run = Animator.StringToHash("Run");
    private static readonly int BalanceState = Animator.StringToHash("Balance");
    private static readonly int DanceState = Animator.StringToHash("Dance");

    protected override void Pose(Animator a)
    {
        float t = a.StateTime;
        int state = a.CurrentStateHash;
        float blend = a.GetFloat(PlayerController.RunningBlend);
        bool spikes = a.GetBool(PlayerController.SpikesWalk);

        // A branch sets only the values it needs; the rest stay zero, which returns those joints
        // to neutral.
        float legSwing = 0, armSwing = 0, bob = 0, lean = 0, twist = 0, armsUp = 0, headTilt = 0;
        if (state == Run)
        {
            // a big runner takes slower, heavier strides; spikes make every runner lift its knees
            float cadence = MathX.LerpUnclamped(11f, 6.5f, blend) * (spikes ? 0.6f : 1f);
            // In radians: at blend 0 a full stride takes 2π/11, about 0.57 s; at blend 1, about
            // 0.97 s.
            float phase = t * cadence;
            legSwing = MathF.Sin(phase) * (spikes ? 55f : 38f);
            armSwing = -MathF.Sin(phase) * 35f;
            // Highest as the legs pass each other, zero at full swing, so it peaks twice a stride.
            bob = MathF.Abs(MathF.Cos(phase)) * 0.06f;
            lean = spikes ? 2f : 10f;
        }
        else if (state == BalanceState)
        {
            // Swings between 45 and 115 degrees.
            armsUp = 80f + MathF.Sin(t * 14f) * 35f;
            lean = MathF.Sin(t * 6f) * 18f;
            headTilt = -lean * 0.5f;
        }
        else if (state == DanceState)
        {
            twist = MathF.Sin(t * 5f) * 30f;
            armsUp = 120f + MathF.Sin(t * 10f) * 40f;
            // Peaks at both ends of the twist, giving two hops per sway.
            bob = MathF.Abs(MathF.Sin(t * 5f)) * 0.12f;
            legSwing = MathF.Sin(t * 10f) * 12f;
        }
        else
        {
            // Any state not matched above lands here.
            bob = MathF.Sin(t * 2f) * 0.015f;
            armSwing = MathF.Sin(t * 2f) * 3f;
        }

        hips.LocalPosition = new Vector3(0, 0.9f + bob, 0);
        hips.LocalRotation = MathX.FromEuler(new Vector3(lean, twist, 0));
        torso.LocalRotation = Quaternion.Identity;
        head.LocalRotation = MathX.FromEuler(new Vector3(headTilt, -twist * 0.5f, 0));
        legL.LocalRotation = MathX.FromEuler(new Vector3(legSwing, 0, 0));
        legR.LocalRotation = MathX.FromEuler(new Vector3(-legSwing, 0, 0));
        // Opposite signs mirror the arms, and each swings against the leg on its side.
        armL.LocalRotation = MathX.FromEuler(new Vector3(armSwing, 0, -armsUp));
        armR.LocalRotation = MathX.FromEuler(new Vector3(-armSwing, 0, armsUp));
    }

    /// <summary>
    /// Each arm needs at least two children; other goals get the default chain.
    /// </summary>
    public override IKChain GetIKChain(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftHand => new IKChain(armL.GetChild(1)),
        AvatarIKGoal.RightHand => new IKChain(armR.GetChild(1)),
        _ => default,
    };
}
