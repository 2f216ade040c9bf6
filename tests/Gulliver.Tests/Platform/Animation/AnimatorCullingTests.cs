/*
 * Checks when an animator set to CullUpdateTransforms may leave out its posing, by comparing it
 * with a twin that always animates. Build makes both figures in one scene and runs a first frame,
 * Frames steps the engine at 60 frames a second, and the tests then move the camera or the
 * figures. SwingRig ties the arm to the state time, so equal arms mean poses of the same moment
 * and an unchanged arm means a frame without a pose. State time and triggers must go on as usual
 * whether or not the figure is posed.
 */
using System.Numerics;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Animation;

public class AnimatorCullingTests
{
    /// <summary>Turns its arm by the state time, so any frame it skipped shows in the arm.</summary>
    private sealed class SwingRig : AnimationRig
    {
        public Transform Arm = null!;
        protected internal override void Pose(Animator animator) =>
            Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, animator.StateTime);
    }

    /// <summary>
    /// Handles to the objects of one scene. The scene callback in Build fills them, so they are
    /// null until the scene has been loaded.
    /// </summary>
    private sealed class Twins
    {
        public Engine Engine = null!;
        public Transform Camera = null!, Target = null!;
        public Animator Always = null!, Culled = null!;
        public SwingRig AlwaysRig = null!, CulledRig = null!;
        public LookAtConstraint CulledHead = null!;
    }

    /// <summary>Two like figures ten units in front of the camera, one that may be culled and one that may not.</summary>
    private static Twins Build(bool withCamera)
    {
        var t = new Twins { Engine = new Engine() };
        t.Engine.RegisterScene(0, s =>
        {
            var cam = s.CreateObject("camera");
            cam.AddComponent<Camera>();
            // The camera exists either way; only the tag makes it the main one, so the case
            // without a camera is really one without a main camera.
            if (withCamera) cam.Tag = Camera.MainCameraTag;
            t.Camera = cam.Transform;
            t.Target = s.CreateObject("target").Transform;
            t.Target.Position = new Vector3(0, 0, 10);

            (Animator, SwingRig, LookAtConstraint) Figure(float x, AnimatorCullingMode mode)
            {
                var fig = s.CreateObject("figure");
                // The twins stand at x -1 and 1 and share the same depth, so they differ in
                // culling mode and hardly in what the camera sees.
                fig.Transform.Position = new Vector3(x, 0, 10);
                var arm = fig.CreateChild("arm", new Vector3(0, 1, 0));
                arm.AddComponent<MeshRenderer>();
                var head = fig.CreateChild("head", new Vector3(0, 2, 0));
                head.AddComponent<MeshRenderer>();
                var look = head.AddComponent<LookAtConstraint>();
                look.AddSource(new ConstraintSource(t.Target, 1f));
                look.ConstraintActive = true;
                var rig = fig.AddComponent(new SwingRig { Arm = arm.Transform }) as SwingRig;
                var animator = fig.AddComponent(new Animator { CullingMode = mode }) as Animator;
                // No source state is given, so the trigger can be taken from the state the figure
                // starts in.
                animator!.AddTriggerTransition("Fall", "Down", 0.1f);
                return (animator, rig!, look);
            }
            (t.Always, t.AlwaysRig, _) = Figure(-1, AnimatorCullingMode.AlwaysAnimate);
            (t.Culled, t.CulledRig, t.CulledHead) = Figure(1, AnimatorCullingMode.CullUpdateTransforms);
        });
        t.Engine.LoadScene(0);
        t.Engine.RunFrame(1 / 60f);
        return t;
    }

    private static void Frames(Twins t, int n)
    {
        for (int i = 0; i < n; i++) t.Engine.RunFrame(1 / 60f);
    }

    [Fact]
    public void Out_of_view_the_pose_and_look_are_kept_while_states_go_on_and_back_in_view_it_matches_an_always_posed_twin()
    {
        var t = Build(withCamera: true);
        Frames(t, 10);
        Assert.False(t.Culled.IsCulled);
        Assert.Equal(t.AlwaysRig.Arm.LocalRotation, t.CulledRig.Arm.LocalRotation);

        // the camera turns its back on them
        t.Camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Culling is judged while a frame runs, so the turned camera shows in IsCulled only after
        // this step.
        Frames(t, 1);
        Assert.True(t.Culled.IsCulled);
        Assert.False(t.Always.IsCulled);
        // Read after the frame that culled the figure, so these are the last poses made in view.
        // The twenty frames below must leave them exactly as they are.
        var keptArm = t.CulledRig.Arm.LocalRotation;
        var keptHead = t.CulledHead.Transform.Rotation;
        // Moving the target gives the head a reason to turn; without this an unchanged head would
        // prove nothing.
        t.Target.Position = new Vector3(5, 2, 20);
        t.Always.SetTrigger("Fall");
        t.Culled.SetTrigger("Fall");
        // Twenty frames are a third of a second, well past the 0.1 s fade into Down.
        Frames(t, 20);

        Assert.Equal(keptArm, t.CulledRig.Arm.LocalRotation);
        Assert.Equal(keptHead, t.CulledHead.Transform.Rotation);
        // The control: the same frames did move the arm of the twin, so the kept arm comes from
        // culling and not from a rig at rest.
        Assert.NotEqual(keptArm, t.AlwaysRig.Arm.LocalRotation);
        Assert.True(t.Culled.IsInState("Down"));
        Assert.False(t.Culled.GetTrigger("Fall"));
        // Compared exactly, since both twins must add the same steps and enter Down in the same
        // frame.
        Assert.Equal(t.Always.StateTime, t.Culled.StateTime);

        t.Camera.Rotation = Quaternion.Identity;
        // One frame has to be enough to catch up, or the figure would come into view in a stale
        // pose.
        Frames(t, 1);
        Assert.False(t.Culled.IsCulled);
        Assert.Equal(t.AlwaysRig.Arm.LocalRotation, t.CulledRig.Arm.LocalRotation);
        // The head is at (1, 2, 10) and the target at (5, 2, 20), so forward must be (4, 0, 10)
        // normalised, about (0.37, 0, 0.93).
        var toTarget = Vector3.Normalize(t.Target.Position - t.CulledHead.Transform.Position);
        Assert.True(Vector3.Distance(toTarget, t.CulledHead.Transform.Forward) < 1e-4f);
    }

    [Theory]
    [InlineData(true, 0f, 0f, 40f, false)]    // well ahead
    [InlineData(true, 0f, 0f, -10f, true)]    // behind the camera
    [InlineData(true, 60f, 0f, 10f, true)]    // far off to the side
    [InlineData(true, 7.5f, 0f, 10f, false)]  // just outside the view, but its margin reaches in
    [InlineData(false, 0f, 0f, -10f, false)]  // with no main camera nothing is judged out of view
    public void A_figure_is_culled_only_when_wholly_out_of_the_main_cameras_view(bool withCamera, float x, float y, float z, bool culled)
    {
        var t = Build(withCamera);
        // Only the figure that may be culled is moved. Its twin stays ahead of the camera and
        // serves as a check that AlwaysAnimate is never reported as culled.
        t.Culled.Transform.Position = new Vector3(x, y, z);
        Frames(t, 2);
        Assert.Equal(culled, t.Culled.IsCulled);
        Assert.False(t.Always.IsCulled);
    }

    /// <summary>
    /// Each row gives a distance and the number of frames from one pose to the next. The figure
    /// stays in view throughout, so a skipped pose here comes from its small size and must not be
    /// reported as culling.
    /// </summary>
    [Theory]
    // the figure's bounds reach about 3.6 units: some 500, 240, 120 and 15 reference pixels at these distances
    [InlineData(12f, 1)]    // near: every frame
    [InlineData(25f, 2)]
    [InlineData(50f, 3)]
    [InlineData(400f, 4)]   // a speck far down the course
    public void A_small_figure_far_off_poses_every_few_frames_at_the_moment_it_is_posed(float distance, int interval)
    {
        var t = Build(withCamera: true);
        // The far plane lies well beyond the 400 units of the last row, so distance alone can't
        // take the figure out of view.
        t.Camera.GameObject.GetComponent<Camera>()!.FarClip = 2000f;
        t.Always.Transform.Position = new Vector3(-1, 0, distance);
        t.Culled.Transform.Position = new Vector3(1, 0, distance);
        Frames(t, 90); // past the first second of its state, which always poses

        int posed = 0;
        // State time grows every frame, so the rig gives a new rotation whenever it poses.
        // Comparing with the last one seen therefore counts poses without asking the animator.
        var before = t.CulledRig.Arm.LocalRotation;
        for (int f = 0; f < 12; f++)
        {
            Frames(t, 1);
            Assert.False(t.Culled.IsCulled);
            Assert.Equal(t.Always.StateTime, t.Culled.StateTime);
            var now = t.CulledRig.Arm.LocalRotation;
            if (now == before) continue;
            posed++;
            // a pose it makes is of the present moment, not a late one
            Assert.Equal(t.AlwaysRig.Arm.LocalRotation, now);
            before = now;
        }
        // Twelve divides by 1, 2, 3 and 4, giving 12, 6, 4 and 3 poses, so the count is the same
        // wherever in its cycle the figure starts.
        Assert.Equal(12 / interval, posed);
    }

    [Fact]
    public void A_figure_far_off_poses_every_frame_while_its_hands_hold_something_or_a_state_has_just_begun()
    {
        var t = Build(withCamera: true);
        t.Camera.GameObject.GetComponent<Camera>()!.FarClip = 2000f;
        // At 400 units the figure would otherwise pose only one frame in four, so each frame posed
        // below is owed to the new state or the hand.
        t.Culled.Transform.Position = new Vector3(1, 0, 400);
        Frames(t, 90);
        t.Culled.SetTrigger("Fall");
        // Lets the trigger be taken first. With the loop this makes 21 frames, 0.35 s, inside the
        // first second in which a state always poses.
        Frames(t, 1);
        for (int f = 0; f < 20; f++)
        {
            Frames(t, 1);
            Assert.True(t.Culled.PoseThisFrame, $"frame {f} of a new state was skipped");
        }

        // Gets past the first second of Down, so that from here only the hand's weight can force a
        // pose.
        Frames(t, 90);
        t.Culled.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        for (int f = 0; f < 8; f++)
        {
            Frames(t, 1);
            Assert.True(t.Culled.PoseThisFrame, $"frame {f} of a holding figure was skipped");
        }

        // what it holds moves with its own pose: holding is no reason to pose every frame
        t.Culled.IKTargetsFollowPose = true;
        int posed = 0;
        for (int f = 0; f < 8; f++)
        {
            Frames(t, 1);
            if (t.Culled.PoseThisFrame) posed++;
        }
        // Back at one pose in four frames: 8 / 4 = 2, though the hand's weight is still 1.
        Assert.Equal(2, posed);
    }
}
