/*
 * Guards the frame loop against garbage on the managed heap. The first test puts an animator with
 * IK, a look-at constraint, blending cameras and a particle burst in one scene, warms them up, and
 * then measures the bytes allocated over 60 frames. The second measures the first parameters set
 * on a fresh or copied animator. Building, warming up and asserting must stay outside the measured
 * stretch, since they may allocate themselves.
 */
using System.Numerics;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Cameras;
using Gulliver.Platform.Effects;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Animation;

public class FrameAllocationTests
{
    private sealed class SwingRig : AnimationRig
    {
        public Transform Hand = null!;
        /// <summary>
        /// Reads a float parameter in every pose, so that the lookup is part of what is measured.
        /// </summary>
        protected internal override void Pose(Animator animator) =>
            Hand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, animator.StateTime * animator.GetFloat("RunningBlend"));
        public override IKChain GetIKChain(AvatarIKGoal goal) => goal == AvatarIKGoal.LeftHand ? new IKChain(Hand) : default;
    }

    private sealed class Hold : Component, IAnimatorIK
    {
        public Transform Target = null!;
        /// <summary>
        /// Adds the component lookup and the IK setters to the measured work of each frame.
        /// </summary>
        public void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1);
            a.SetIKPosition(AvatarIKGoal.LeftHand, Target.Position);
        }
    }

    [Fact]
    public void Animators_constraints_cameras_and_a_burst_do_not_allocate_per_frame()
    {
        Animator? animator = null;
        FreeLookCamera? freeLook = null;
        FollowCamera? follow = null;
        ParticleEffect? fx = null;
        var e = new Engine();
        e.RegisterScene(0, s =>
        {
            var target = s.CreateObject("target").Transform;
            var figure = s.CreateObject("figure");
            var hand = figure.CreateChild("hand", new Vector3(0.3f, 1, 0));
            figure.AddComponent(new SwingRig { Hand = hand.Transform });
            figure.AddComponent(new Hold { Target = target });
            animator = figure.AddComponent<Animator>();
            animator.AddTriggerTransition("Dance", "Dance");
            animator.AddBoolTransition("Running", true, "Run", fromState: "Idle");
            var head = figure.CreateChild("head").AddComponent<LookAtConstraint>();
            // The list is allocated here, during setup, and so is not counted.
            head.SetSources(new List<ConstraintSource> { new(target, 1f) });
            head.ConstraintActive = true;
            head.Weight = 0.5f;

            var brain = s.CreateObject("Main Camera").AddComponent<CameraBrain>();
            // The blend lasts 10 s, while the warm-up after the switch and the measured frames
            // come to 90 frames, 1.5 s. It is therefore still running at the end.
            brain.DefaultBlend = 10f;
            freeLook = s.CreateObject("freeLook").AddComponent<FreeLookCamera>();
            freeLook.Follow = freeLook.LookAt = target;
            freeLook.Damping = 0.3f;
            follow = s.CreateObject("follow").AddComponent<FollowCamera>();
            follow.Follow = follow.LookAt = target;
            follow.Priority = 1;
            fx = s.CreateObject("confetti").AddComponent<ParticleEffect>();
            // Outlives the same 1.5 s, so the boxes are in flight during the whole measurement.
            fx.Lifetime = 10f;
        });
        e.LoadScene(0);
        // The first frames may allocate for one-time work, such as filling buffers, which is no
        // cost per frame.
        for (int i = 0; i < 10; i++) e.RunFrame(1 / 60f);
        fx!.Play();
        animator!.SetTrigger("Dance");
        animator.SetBool("Running", true);
        follow!.Priority = 50; // a long blend runs through the measured frames
        // Lets the state change, the start of the blend and the burst settle before counting
        // begins.
        for (int i = 0; i < 30; i++) e.RunFrame(1 / 60f);

        // Counts the allocations of this thread only, so other tests running in parallel don't
        // disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            animator.SetFloat("RunningBlend", i / 60f);
            // Sets a trigger halfway through, so that handling one is measured as well as plain
            // running.
            if (i == 30) animator.SetTrigger(Animator.StringToHash("Dance"));
            freeLook!.YAxisValue = i / 60f;
            e.RunFrame(1 / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // These checks show that the burst, the blend and the state were live; a zero from idle
        // objects would mean nothing.
        Assert.True(fx.IsPlaying);
        Assert.True(e.Scene.FindFirst<CameraBrain>()!.IsBlending);
        // Running is still true, but its transition leaves only from Idle, so it can't pull the
        // figure out of Dance.
        Assert.True(animator.IsInState("Dance"));
    }

    /// <summary>
    /// The copied row takes its animator from Instantiate, so a copy must be as ready for its first
    /// parameters as the figure it was made from.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_figure_sets_its_first_parameters_without_allocating(bool copied)
    {
        var e = new Engine();
        Animator animator = null!;
        e.RegisterScene(0, s =>
        {
            var figure = s.CreateObject("figure");
            figure.AddComponent<Animator>().AddBoolTransition("Running", true, "Run", fromState: "Idle");
            animator = (copied ? s.Instantiate(figure) : figure).GetComponent<Animator>()!;
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        // Hashed beforehand, so that only the setters are measured.
        int running = Animator.StringToHash("Running"), blend = Animator.StringToHash("RunningBlend"), dance = Animator.StringToHash("Dance");

        long before = GC.GetAllocatedBytesForCurrentThread();
        animator.SetBool(running, true);
        // No transition names RunningBlend or Dance, so the animator meets these two for the first
        // time inside the measurement.
        animator.SetFloat(blend, 0.5f);
        animator.SetTrigger(dance);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(animator.GetBool(running));
        Assert.Equal(0.5f, animator.GetFloat(blend));
    }
}
