/*
 * Checks how posing is shared between worker threads and the thread that runs the frame. Crowd
 * builds figures whose animators are marked PosedAlone and gives the runner two workers; the tests
 * step frames and read the runner's count of figures posed side by side. One test follows an
 * exception from a rig back to the caller of RunFrame, the other shows that a physics volume keeps
 * a figure off the workers.
 */
using System.Numerics;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;

namespace Gulliver.Tests.Platform.Animation;

public class PoseWorkersTests
{
    /// <summary>Swings its arm by the state time, and fails once the state time passes <see cref="FailAfter"/>.</summary>
    private sealed class FailingRig : AnimationRig
    {
        public Transform Arm = null!;
        public float FailAfter = float.MaxValue;
        protected internal override void Pose(Animator animator)
        {
            // The figure's name is put in the message so that the test can tell which rig failed.
            if (animator.StateTime > FailAfter) throw new InvalidOperationException("rig failed on " + GameObject.Name);
            Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, animator.StateTime);
        }
    }

    /// <summary>
    /// Returns before any frame has run, so state times start with the caller's first RunFrame.
    /// Figure 5 fails in every crowd that has one, once its state time passes 0.1 s.
    /// </summary>
    private static (Engine engine, List<Animator> figures) Crowd(int count, Action<GameObject, int>? dress = null)
    {
        var engine = new Engine();
        engine.Animators.Workers = 2;
        var figures = new List<Animator>();
        engine.RegisterScene(0, s =>
        {
            for (int i = 0; i < count; i++)
            {
                var fig = s.CreateObject("figure " + i);
                var arm = fig.CreateChild("arm", new Vector3(0, 1, 0));
                fig.AddComponent(new FailingRig { Arm = arm.Transform, FailAfter = i == 5 ? 0.1f : float.MaxValue });
                // Called when the arm exists, so a callback can reach it as child 0, but before
                // the animator is added.
                dress?.Invoke(fig, i);
                figures.Add((Animator)fig.AddComponent(new Animator { PosedAlone = true }));
            }
        });
        engine.LoadScene(0);
        return (engine, figures);
    }

    [Fact]
    public void A_rig_failing_on_a_worker_fails_the_frame_on_the_frames_thread()
    {
        var (engine, _) = Crowd(12);
        using (engine)
        {
            // Five frames are about 0.083 s, short of the failure, so the count below comes from
            // frames that went well.
            for (int i = 0; i < 5; i++) engine.RunFrame(1 / 60f);
            Assert.True(engine.Animators.PosedSideBySide > 0);
            // The next frames pass 0.1 s. Assert.Throws wants this exact type, so an exception
            // wrapped on its way from the worker would not do.
            var e = Assert.Throws<InvalidOperationException>(() => { for (int i = 0; i < 10; i++) engine.RunFrame(1 / 60f); });
            Assert.Equal("rig failed on figure 5", e.Message);
        }
    }

    [Fact]
    public void A_figure_carrying_a_physics_volume_is_posed_on_the_frames_thread()
    {
        // every figure but one carries a volume on its arm: too few are left to hand to workers
        var (engine, figures) = Crowd(12, (fig, i) => { if (i != 0) fig.Transform.GetChild(0).GameObject.AddComponent<BoxCollider>(); });
        using (engine)
        {
            // Stops before 0.1 s, since figure 5 would fail in this crowd too.
            for (int i = 0; i < 5; i++) engine.RunFrame(1 / 60f);
            Assert.Equal(0, engine.Animators.PosedSideBySide);
            // True although nothing was posed side by side, so the flag alone is no proof that a
            // worker did the posing.
            Assert.True(figures[0].PosedOffThread);
            Assert.All(figures.Skip(1), f => Assert.False(f.PosedOffThread));
        }
    }
}
