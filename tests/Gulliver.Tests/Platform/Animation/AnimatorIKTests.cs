/*
 * Checks that the animator's IK pass moves a hand from its animated pose towards a goal in
 * proportion to the weight. In each frame ArmRig poses the arm and notes where the animation put
 * the hand, then Grip sets goal and weight from its OnAnimatorIK callback, and the animator bends
 * the chain that ArmRig returned. The tests compare the final hand with the noted pose and the
 * goal. Arm builds the figure and runs one frame, so a pose has already been noted when it
 * returns.
 */
using System.Numerics;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Animation;

public class AnimatorIKTests
{
    /// <summary>A one-armed figure: shoulder, elbow, hand. Its animation swings the arm with state time.</summary>
    private sealed class ArmRig : AnimationRig
    {
        public Transform Shoulder = null!, Elbow = null!, Hand = null!;
        public bool TwoBone;
        /// <summary>
        /// Noted inside Pose, before IK is applied. After the frame the hand's own transform holds
        /// the blended result, so the animated pose could not be read from it.
        /// </summary>
        public Vector3 AnimatedHandPosition;
        public Quaternion AnimatedHandRotation;

        protected internal override void Pose(Animator animator)
        {
            // The angle grows with state time, so the hand must be solved anew each frame to stay
            // at a fixed goal.
            Shoulder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f + animator.StateTime);
            Elbow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
            // With a one-bone chain IK moves the hand itself, so its offset has to be put back
            // here or last frame's goal would leak into the animated pose.
            Hand.LocalPosition = new Vector3(0, -0.3f, 0);
            Hand.LocalRotation = Quaternion.Identity;
            AnimatedHandPosition = Hand.Position;
            AnimatedHandRotation = Hand.Rotation;
        }

        /// <summary>
        /// Goals other than the right hand get an empty chain. With TwoBone the shoulder and elbow
        /// bend to bring the hand there; without it the hand alone is placed.
        /// </summary>
        public override IKChain GetIKChain(AvatarIKGoal goal) =>
            goal != AvatarIKGoal.RightHand ? default : TwoBone ? new IKChain(Shoulder, Elbow, Hand) : new IKChain(Hand);
    }

    /// <summary>Pins the right hand in the IK pass, as a gripping figure does.</summary>
    private sealed class Grip : Component, IAnimatorIK
    {
        public Vector3 Goal;
        public Quaternion GoalRotation = Quaternion.Identity;
        public float Weight;
        public int Passes;

        public void OnAnimatorIK(int layerIndex)
        {
            Passes++;
            var a = GetComponent<Animator>()!;
            // Weights and goals are set again in every pass, so the test doesn't depend on whether
            // the animator keeps them between frames.
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, Weight);
            a.SetIKPosition(AvatarIKGoal.RightHand, Goal);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, Weight);
            a.SetIKRotation(AvatarIKGoal.RightHand, GoalRotation);
        }
    }

    private static (Engine, ArmRig, Grip) Arm(bool twoBone, float weight, Vector3 goal, Quaternion goalRotation)
    {
        ArmRig? rig = null;
        Grip? grip = null;
        var e = new Engine();
        e.RegisterScene(0, s =>
        {
            var body = s.CreateObject("body");
            body.Transform.Position = new Vector3(1, 0, 2);
            // The shoulder ends up at (1.3, 1.5, 2) in the world, and two bones of 0.3 give a
            // reach of 0.6.
            var shoulder = body.CreateChild("shoulder", new Vector3(0.3f, 1.5f, 0));
            var elbow = shoulder.CreateChild("elbow", new Vector3(0, -0.3f, 0));
            var hand = elbow.CreateChild("hand", new Vector3(0, -0.3f, 0));
            rig = body.AddComponent(new ArmRig { Shoulder = shoulder.Transform, Elbow = elbow.Transform, Hand = hand.Transform, TwoBone = twoBone }) as ArmRig;
            grip = body.AddComponent(new Grip { Goal = goal, GoalRotation = goalRotation, Weight = weight }) as Grip;
            body.AddComponent<Animator>();
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        return (e, rig!, grip!);
    }

    /// <summary>
    /// The goal is (0.2, -0.3, 0.3) from the shoulder, a distance of about 0.47, so the two-bone
    /// arm can reach it with a bent elbow.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    [InlineData(true, 1f)]
    public void Hand_keeps_its_animated_pose_at_weight_0_and_snaps_to_the_goal_at_weight_1(bool twoBone, float weight)
    {
        // within reach of the 0.6-long arm from the shoulder at (1.3, 1.5, 2)
        var goal = new Vector3(1.5f, 1.2f, 2.3f);
        var goalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f);
        var (e, rig, grip) = Arm(twoBone, weight, goal, goalRotation);

        for (int i = 0; i < 3; i++)
        {
            e.RunFrame(1 / 60f);
            var hand = rig.Hand;
            var expected = weight == 0 ? rig.AnimatedHandPosition : goal;
            Assert.True(Vector3.Distance(expected, hand.Position) < 1e-3f, $"hand at {hand.Position}, expected {expected}");
            var expectedRotation = weight == 0 ? rig.AnimatedHandRotation : goalRotation;
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // limit allows roughly 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(expectedRotation, hand.Rotation)) > 0.9999f);
        }
        // Arm ran one frame and the loop three.
        Assert.Equal(4, grip.Passes); // one IK pass per frame
        if (twoBone) Assert.True(Vector3.Distance(rig.Hand.Position, rig.Elbow.Position) is > 0.299f and < 0.301f); // bones keep their length
    }

    [Fact]
    public void Half_weight_puts_the_hand_halfway_between_pose_and_goal()
    {
        var goal = new Vector3(1.5f, 1.2f, 2.3f);
        var (_, rig, _) = Arm(twoBone: true, weight: 0.5f, goal, Quaternion.Identity);
        // Both ends lie within the arm's reach, so the point between them does too and the chain
        // can meet it exactly.
        var halfway = Vector3.Lerp(rig.AnimatedHandPosition, goal, 0.5f);
        Assert.True(Vector3.Distance(halfway, rig.Hand.Position) < 1e-3f);
    }
}
