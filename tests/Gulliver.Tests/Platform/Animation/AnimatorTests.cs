/*
 * Checks the animator's state machine: triggers, bools, parameters addressed by name or hash, and
 * the life of the component. Figure builds a scene with a single animator, lets the caller add
 * transitions while the scene is set up, and runs one frame. The tests then set parameters and run
 * more frames, because transitions are taken while a frame runs and not when a parameter is set.
 */
using Gulliver.Platform.Animation;
using Gulliver.Platform.Hosting;

namespace Gulliver.Tests.Platform.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The callback runs before the first frame, so the transitions are in place when the animator
    /// first updates. Without it the figure has no transitions added.
    /// </summary>
    private static (Engine engine, Animator animator) Figure(Action<Animator>? setUp = null)
    {
        Animator? animator = null;
        var e = new Engine();
        e.RegisterScene(0, s =>
        {
            animator = s.CreateObject("figure").AddComponent<Animator>();
            setUp?.Invoke(animator);
        });
        e.LoadScene(0);
        e.RunFrame(1 / 60f);
        return (e, animator!);
    }

    [Fact]
    public void Trigger_is_consumed_by_its_transition_and_the_state_is_entered_once()
    {
        var (e, a) = Figure(a => a.AddTriggerTransition("Dance", "Dance", fadeSeconds: 0.1f));

        a.SetTrigger("Dance");
        e.RunFrame(1 / 60f);
        Assert.True(a.IsInState("Dance"));
        Assert.False(a.GetTrigger("Dance"));
        Assert.Equal("Idle", a.PreviousStateName);

        // Thirty frames add 0.5 s. Had the state been entered again on the way, its time would
        // have started over and fallen below the range checked.
        for (int i = 0; i < 30; i++) e.RunFrame(1 / 60f);
        Assert.True(a.IsInState("Dance"));
        Assert.InRange(a.StateTime, 0.45f, 0.55f); // entered once, then left to run
        // The fade of 0.1 s is long over, so the new state must carry the full weight.
        Assert.False(a.IsInTransition);
        Assert.Equal(1f, a.BlendWeight);
    }

    [Fact]
    public void Trigger_waits_until_the_figure_is_in_a_state_that_takes_it()
    {
        // Only Run takes this trigger and the figure starts in Idle, so it must stay pending and
        // not be dropped.
        var (e, a) = Figure(a => a.AddTriggerTransition("Balance", "Balance", fromState: "Run"));

        // Set by hash and read back by name below, so the two must lead to the same trigger.
        a.SetTrigger(Animator.StringToHash("Balance"));
        for (int i = 0; i < 5; i++) e.RunFrame(1 / 60f);
        Assert.True(a.IsInState("Idle"));
        Assert.True(a.GetTrigger("Balance"));

        a.Play("Run");
        // The trigger set frames ago is taken on the first frame in which Run is the current
        // state.
        e.RunFrame(1 / 60f);
        Assert.True(a.IsInState("Balance"));
        Assert.False(a.GetTrigger("Balance"));
    }

    [Fact]
    public void Bool_transition_enters_its_state_while_the_bool_holds_and_leaves_by_the_opposite_one()
    {
        var (e, a) = Figure(a =>
        {
            // This transition names no source state, so its condition still holds once SpikesWalk
            // is entered. It must not fire again from its own target.
            a.AddBoolTransition("SpikesWalk", true, "SpikesWalk");
            a.AddBoolTransition("SpikesWalk", false, "Run", fromState: "SpikesWalk");
        });

        a.SetBool("SpikesWalk", true);
        // Twenty frames are about 0.33 s; entering again each frame would keep the state time near
        // zero.
        for (int i = 0; i < 20; i++) e.RunFrame(1 / 60f);
        Assert.True(a.IsInState("SpikesWalk"));
        Assert.True(a.StateTime > 0.3f); // not re-entered every frame

        a.SetBool("SpikesWalk", false);
        e.RunFrame(1 / 60f);
        Assert.True(a.IsInState("Run"));
    }

    /// <summary>
    /// The first two rows write one way and read the other, which fails if names and hashes are
    /// stored apart.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Name_and_hash_address_the_same_parameter(bool writeByName, bool readByName)
    {
        var (_, a) = Figure();
        int running = Animator.StringToHash("Running"), blend = Animator.StringToHash("RunningBlend");

        if (writeByName) { a.SetBool("Running", true); a.SetFloat("RunningBlend", 0.7f); }
        else { a.SetBool(running, true); a.SetFloat(blend, 0.7f); }

        Assert.True(readByName ? a.GetBool("Running") : a.GetBool(running));
        Assert.Equal(0.7f, readByName ? a.GetFloat("RunningBlend") : a.GetFloat(blend));
        Assert.NotEqual(running, blend);
        Assert.False(a.GetBool("RunningBlend")); // a float does not leak into a different name's bool
    }

    [Fact]
    public void Disabled_animator_stands_still_and_a_destroyed_one_leaves_the_runner()
    {
        var (e, a) = Figure();
        // State time must not move at all in the ten frames that follow, so it is compared
        // exactly.
        a.Enabled = false;
        float before = a.StateTime;
        for (int i = 0; i < 10; i++) e.RunFrame(1 / 60f);
        Assert.Equal(before, a.StateTime);

        a.Enabled = true;
        e.RunFrame(1 / 60f);
        Assert.True(a.StateTime > before);

        e.Scene.Destroy(a.GameObject);
        // The count is read after one more frame, which gives the runner its chance to drop the
        // destroyed animator.
        e.RunFrame(1 / 60f);
        Assert.Equal(0, e.Animators.AnimatorCount);
    }
}
