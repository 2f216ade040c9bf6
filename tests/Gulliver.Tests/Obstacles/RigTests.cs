/*
 * Checks two scene components in small hand-built scenes: SetIk, which pins a figure's hands to
 * two grips, and LookAtAssigner, which points a LookAtConstraint at the main camera. Holder and
 * Watchers register a scene, load it, run a frame, and hand back the engine with the objects the
 * scene builder captured. Tests then step the engine by 1/60 s and read weights, positions or
 * rotations. SetIk.PlayerIk and Debugger.Printed are static, so what a test does to them reaches
 * beyond its own engine.
 */
using System.Numerics;
using Gulliver.Logging;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;
using Gulliver.Player;

namespace Gulliver.Tests.Obstacles;

public class RigTests
{
    /// <summary>
    /// Plays the part of an animated skeleton. Pose resets all six joints, so a hand found away
    /// from the hanging pose after a frame was moved there by IK and not left over from an earlier
    /// frame.
    /// </summary>
    private sealed class Arms : AnimationRig
    {
        public Transform ShoulderL = null!, ElbowL = null!, HandL = null!, ShoulderR = null!, ElbowR = null!, HandR = null!;

        // arms hang straight down every frame, whatever the IK did to them last frame
        protected internal override void Pose(Animator animator)
        {
            ShoulderL.LocalRotation = ShoulderR.LocalRotation = Quaternion.Identity;
            ElbowL.LocalRotation = ElbowR.LocalRotation = Quaternion.Identity;
            HandL.LocalRotation = HandR.LocalRotation = Quaternion.Identity;
        }

        public override IKChain GetIKChain(AvatarIKGoal goal) => goal switch
        {
            AvatarIKGoal.LeftHand => new IKChain(ShoulderL, ElbowL, HandL),
            AvatarIKGoal.RightHand => new IKChain(ShoulderR, ElbowR, HandR),
            _ => default,
        };
    }

    /// <summary>
    /// Both goals must lie within the arm's reach of 0.32 + 0.3 = 0.62, or no hand could meet them
    /// to 1e-3. The left one is about 0.53 from its shoulder at (-0.4, 1.6, 0), the right one about
    /// 0.34 from (0.4, 1.6, 0).
    /// </summary>
    private static readonly Vector3 LeftGoal = new(-0.35f, 1.2f, 0.35f), RightGoal = new(0.4f, 1.45f, 0.3f);
    /// <summary>
    /// The turns are about different axes, so a hand given the other one's grip would fail the
    /// rotation check.
    /// </summary>
    private static readonly Quaternion LeftTurn = MathX.FromEuler(new Vector3(0, 0, 40)), RightTurn = MathX.FromEuler(new Vector3(30, 0, 0));

    /// <summary>A two-armed figure holding a bar at two grip points.</summary>
    private static (Engine, SetIk, Animator, Arms) Holder(bool holding)
    {
        // Filled in by the scene builder, which runs only once the scene is loaded; until then
        // they are null, hence the null-forgiving return at the end.
        SetIk? ik = null;
        Animator? anim = null;
        Arms? arms = null;
        var e = BareRun.On(new Engine());
        e.RegisterScene(0, s =>
        {
            var fig = s.CreateObject("figure");
            // Chains shoulder, elbow and hand as children, so each offset is relative to its
            // parent: 1.6 - 0.32 - 0.3 leaves an unbent hand at height 0.98, the value the tests
            // compare with.
            Transform Arm(string side, float x, out Transform elbow, out Transform hand)
            {
                var shoulder = fig.CreateChild("Shoulder" + side, new Vector3(x, 1.6f, 0));
                elbow = shoulder.CreateChild("Elbow" + side, new Vector3(0, -0.32f, 0)).Transform;
                hand = elbow.GameObject.CreateChild("Hand" + side, new Vector3(0, -0.3f, 0)).Transform;
                return shoulder.Transform;
            }
            arms = new Arms();
            arms.ShoulderL = Arm("L", -0.4f, out arms.ElbowL, out arms.HandL);
            arms.ShoulderR = Arm("R", 0.4f, out arms.ElbowR, out arms.HandR);
            fig.AddComponent(arms);
            var gripL = s.CreateObject("gripL");
            gripL.Transform.Position = LeftGoal;
            gripL.Transform.Rotation = LeftTurn;
            var gripR = s.CreateObject("gripR");
            gripR.Transform.Position = RightGoal;
            gripR.Transform.Rotation = RightTurn;
            // The animator goes on before SetIk and is not assigned to it here; the holding test
            // expects ik.anim to be this same one.
            anim = fig.AddComponent<Animator>();
            ik = fig.AddComponent(new SetIk { leftHandIk = gripL.Transform, rightHandIk = gripR.Transform, isHolding = holding }) as SetIk;
            ik!.OnValidate();
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        return (e, ik!, anim!, arms!);
    }

    /// <summary>
    /// Adds up the position and rotation weights of both hands. With weights from 0 to 1, a sum of
    /// 4 means all are full and 0 means none is in force.
    /// </summary>
    private static float Weights(Animator a) =>
        a.GetIKPositionWeight(AvatarIKGoal.LeftHand) + a.GetIKPositionWeight(AvatarIKGoal.RightHand)
        + a.GetIKRotationWeight(AvatarIKGoal.LeftHand) + a.GetIKRotationWeight(AvatarIKGoal.RightHand);

    [Fact]
    public void Holding_pins_both_hands_to_their_grips_fully_and_letting_go_hands_them_back_to_the_animation()
    {
        var (e, ik, anim, arms) = Holder(holding: true);
        Assert.Same(anim, ik.anim);
        Assert.Equal(4f, Weights(anim));
        Assert.True(Vector3.Distance(LeftGoal, arms.HandL.Position) < 1e-3f, $"left hand at {arms.HandL.Position}");
        Assert.True(Vector3.Distance(RightGoal, arms.HandR.Position) < 1e-3f, $"right hand at {arms.HandR.Position}");
        // A quaternion and its negative are the same turn, so the sign of the dot product is
        // dropped; a value near 1 means the rotations match.
        Assert.True(MathF.Abs(Quaternion.Dot(LeftTurn, arms.HandL.Rotation)) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(RightTurn, arms.HandR.Rotation)) > 0.9999f);

        ik.isHolding = false;
        e.RunFrame(1 / 60f);
        Assert.Equal(0f, Weights(anim));
        // the hanging pose: hands straight below the shoulders
        Assert.True(Vector3.Distance(new Vector3(-0.4f, 0.98f, 0), arms.HandL.Position) < 1e-4f);

        // and back on at the very next pass, in full: no blend in
        ik.isHolding = true;
        e.RunFrame(1 / 60f);
        Assert.Equal(4f, Weights(anim));
        Assert.True(Vector3.Distance(RightGoal, arms.HandR.Position) < 1e-3f);
    }

    /// <summary>
    /// Weights are set from outside before each frame, on a different channel for each hand. The
    /// goal position is set too, so a weight that survived would pull the left hand visibly off its
    /// hanging pose.
    /// </summary>
    [Fact]
    public void Not_holding_keeps_every_weight_at_zero_even_after_something_else_set_them()
    {
        var (e, _, anim, arms) = Holder(holding: false);
        for (int i = 0; i < 3; i++)
        {
            anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1);
            anim.SetIKRotationWeight(AvatarIKGoal.RightHand, 1);
            anim.SetIKPosition(AvatarIKGoal.LeftHand, LeftGoal);
            e.RunFrame(1 / 60f);
            Assert.Equal(0f, Weights(anim));
            Assert.True(Vector3.Distance(new Vector3(-0.4f, 0.98f, 0), arms.HandL.Position) < 1e-4f);
        }
    }

    [Fact]
    public void Last_created_rig_is_the_players_rig()
    {
        var (_, first, _, _) = Holder(holding: true);
        Assert.Same(first, SetIk.PlayerIk);
        // The second figure is not holding, which shows that the static reference follows creation
        // and not the holding flag.
        var (_, second, _, _) = Holder(holding: false);
        Assert.Same(second, SetIk.PlayerIk);
    }

    /// <summary>Figures that appear together, each with an authored look it should lose.</summary>
    private static (Engine, Transform camera, List<LookAtConstraint>) Watchers(int count, bool withCamera, int seed)
    {
        var looks = new List<LookAtConstraint>();
        Transform? camera = null;
        var e = BareRun.On(new Engine(new AppServices(seed: seed)));
        e.RegisterScene(0, s =>
        {
            var cam = s.CreateObject("camera");
            if (withCamera) cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 8, -12);
            camera = cam.Transform;
            var elsewhere = s.CreateObject("authored target").Transform;
            for (int i = 0; i < count; i++)
            {
                var fig = s.CreateObject("watcher");
                fig.Transform.Position = new Vector3(i, 1, 10);
                var look = fig.AddComponent<LookAtConstraint>();
                // Gives the constraint a source that must be replaced, not added to: the test
                // later expects a single source, the camera.
                look.AddSource(new ConstraintSource(elsewhere, 1f));
                fig.AddComponent<LookAtAssigner>();
                looks.Add(look);
            }
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f); // the scene is built at the end of this frame
        return (e, camera!, looks);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Figures_made_together_turn_to_the_camera_at_their_own_moments_within_the_window(int seed)
    {
        var (e, camera, looks) = Watchers(8, withCamera: true, seed);
        // Taken after the building frame, so the times below count from when the figures exist.
        double created = e.Time.GameTimeExact;
        var since = new double[looks.Count];
        for (int frame = 1; frame <= 40; frame++)
        {
            e.RunFrame(1 / 60f);
            // Zero stands for "not turned yet", so only the first active frame is recorded for
            // each figure.
            for (int i = 0; i < looks.Count; i++)
                if (since[i] == 0 && looks[i].ConstraintActive) since[i] = e.Time.GameTimeExact - created;
        }

        // Activation is seen only after a whole frame, so the upper bound allows one frame beyond
        // 0.5 s. The 40 frames run above cover about 0.67 s, enough to pass the window's end.
        Assert.All(since, t => Assert.InRange(t, 0.1, 0.5 + 1 / 60.0));
        // Times are rounded to frames, so some of the eight may coincide; four different ones are
        // enough to show they do not turn together.
        Assert.True(since.Distinct().Count() >= 4, "the turns are spread out: " + string.Join(", ", since));
        foreach (var look in looks)
        {
            Assert.Equal(1, look.SourceCount);
            Assert.Equal(new ConstraintSource(camera, 1f), look.GetSource(0));
            Assert.Null(look.GetComponent<LookAtAssigner>());
            Assert.False(look.GameObject.IsDestroyed);
            var toCamera = Vector3.Normalize(camera.Position - look.Transform.Position);
            Assert.True(Vector3.Distance(toCamera, look.Transform.Forward) < 1e-4f);
        }
    }

    [Fact]
    public void Figures_turn_to_the_camera_without_allocating()
    {
        // a first crowd turns in full, so what is left to measure is a later crowd's turning alone
        var (e, _, _) = Watchers(8, withCamera: true, seed: 1);
        for (int frame = 0; frame < 40; frame++) e.RunFrame(1 / 60f);
        // made as a crowd's are, by copying a figure with no source yet
        var template = e.Scene.CreateObject("late watcher");
        template.AddComponent<LookAtConstraint>();
        template.AddComponent<LookAtAssigner>();
        var looks = new List<LookAtConstraint> { template.GetComponent<LookAtConstraint>()! };
        for (int i = 0; i < 8; i++) looks.Add(e.Scene.Instantiate(template).GetComponent<LookAtConstraint>()!);
        // Lets the new figures start up outside the measurement. One frame is about 0.017 s, well
        // short of the 0.1 s at which the earliest turn is expected, so the turning still falls
        // inside the measured frames.
        e.RunFrame(1 / 60f);

        // Counts only this thread's allocations, so other tests running in parallel do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 40; frame++) e.RunFrame(1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(looks, look => Assert.True(look.ConstraintActive));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Without_a_main_camera_the_figure_is_left_alone_and_the_scene_error_is_reported()
    {
        var notes = new List<string>();
        void OnPrint(string m, string c) => notes.Add(m);
        // The event is static, so the handler is removed in the finally block even when an
        // assertion throws; otherwise it would go on collecting messages from later tests.
        Debugger.Printed += OnPrint;
        try
        {
            var (e, _, looks) = Watchers(1, withCamera: false, seed: 3);
            for (int frame = 0; frame < 40; frame++) e.RunFrame(1 / 60f);
            // The window has passed by now, so an unchanged rotation means the figure was never
            // turned, while the assigner has still removed itself.
            Assert.Equal(Quaternion.Identity, looks[0].Transform.Rotation);
            Assert.Null(looks[0].GetComponent<LookAtAssigner>());
        }
        finally { Debugger.Printed -= OnPrint; }
        Assert.Contains(notes, n => n.Contains("MainCamera"));
    }
}
